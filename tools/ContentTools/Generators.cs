/*
 * Turns the prefab trees, the level scenes and the levels document into text and hands each to
 * GeneratedFiles under a path relative to its root. Characters and Hazards follow one pattern;
 * PlaceCharacters and LevelsDoc both start from LevelFiles, which takes the level list from the
 * content library.
 */
using Heartstrings.Engine;

namespace Heartstrings.ContentTools;

/// <summary>Each generator: what it reads and the files it writes.</summary>
static class Generators
{
    const string Header = "// Written by tools/ContentTools (dotnet run --project tools/ContentTools); edit the generator, not this file.\n";

    public static void Characters(GeneratedFiles files)
    {
        foreach (var (key, root) in Figures.All())
            files.Text($"content/prefabs/{key}.json", Header + PyJson.Write(root, 1) + "\n");
    }

    public static void Hazards(GeneratedFiles files)
    {
        foreach (var (name, root) in HazardPrefabs.All())
            files.Text($"content/prefabs/{name}.json", Header + PyJson.Write(root, 1) + "\n");
    }

    /// <summary>The level scenes of the build list.</summary>
    static IEnumerable<string> LevelFiles(string root)
    {
        var library = new ContentLibrary(Path.Combine(root, "content"));
        // every scene after the boot scene is a level
        for (int i = 1; i < library.SceneCount; i++) yield return "content/" + library.SceneFile(i);
    }

    public static void PlaceCharacters(GeneratedFiles files)
    {
        foreach (var file in LevelFiles(files.Root))
        {
            string text = File.ReadAllText(Path.Combine(files.Root, file));
            // When Fix returns null, the scene is not passed on at all. The old text's final
            // newline, or its absence, is carried over.
            if (ContentTools.PlaceCharacters.Fix(text, file) is { } fixedScene)
                files.Text(file, PyJson.Write(fixedScene, 2) + (text.EndsWith('\n') ? "\n" : ""));
        }
    }

    public static void LevelsDoc(GeneratedFiles files, bool pictures, TextWriter log)
    {
        int count = LevelFiles(files.Root).Count();
        // The pictures do not go through files.Text, so the Check test has to be made here.
        if (pictures && !files.Check)
            foreach (var p in ContentTools.LevelsDoc.CopyPictures(files.Root, count)) log.WriteLine("copied " + Path.GetRelativePath(files.Root, p));
        files.Text("docs/levels.md", ContentTools.LevelsDoc.Build(files.Root, count));
    }
}
