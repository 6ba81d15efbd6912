/*
 * Assembles the text of the levels page in memory and, as a separate step, fills the folder of
 * pictures it links to. Build writes no file and links a picture if it is already there, so
 * CopyPictures has to run first for new pictures to show. CopyPictures tries Shrink on each
 * picture and falls back to a plain copy. Both walk levels 1 to levelCount and put two-digit
 * numbers in file names.
 */
using System.Diagnostics;

namespace Heartstrings.ContentTools;

/// <summary>docs/levels.md from docs/levels/intro.md, each level's notes (docs/levels/NN.md) and its opening view
/// (docs/img/levels/levelNN.png, shrunk from the window tests' artifacts/levels/ when asked to).</summary>
static class LevelsDoc
{
    /// <summary>
    /// The index is the number: 20 gives "twenty", and from 21 on the heading in Build uses digits.
    /// </summary>
    static readonly string[] Words = ("zero one two three four five six seven eight nine ten eleven twelve thirteen fourteen " +
        "fifteen sixteen seventeen eighteen nineteen twenty").Split(' ');

    public static string Build(string root, int levelCount)
    {
        string docs = Path.Combine(root, "docs");
        var parts = new List<string>
        {
            $"# The {(levelCount < Words.Length ? Words[levelCount] : levelCount.ToString(System.Globalization.CultureInfo.InvariantCulture))} levels\n",
            File.ReadAllText(Path.Combine(docs, "levels", "intro.md")).Trim() + "\n",
        };
        for (int n = 1; n <= levelCount; n++)
        {
            string md = Path.Combine(docs, "levels", $"{n:00}.md");
            if (!File.Exists(md))
            {
                parts.Add($"## Level {n}\n\nNot built yet: the scene is still a placeholder.\n");
                continue;
            }
            // Fragments start at "#"; here they sit one level down.
            var lines = File.ReadAllText(md).Trim().ReplaceLineEndings("\n").Split('\n').Select(l => l.StartsWith('#') ? "#" + l : l);
            string text = string.Join("\n", lines);
            string img = $"img/levels/level{n:00}.png";
            // The path is relative to docs, so one string serves both the existence check and the
            // link in a page kept there.
            if (File.Exists(Path.Combine(docs, img))) text += $"\n\n<img src=\"{img}\" alt=\"Opening view of level {n}\" width=\"270\">";
            parts.Add(text + "\n");
        }
        // Each part already ends in a newline, so the join leaves a blank line between parts.
        return string.Join("\n", parts);
    }

    /// <summary>Copies the opening views the window tests saved into docs/img/levels/, 270 px wide; returns those copied.</summary>
    public static List<string> CopyPictures(string root, int levelCount)
    {
        string shots = Path.Combine(root, "artifacts", "levels"), into = Path.Combine(root, "docs", "img", "levels");
        Directory.CreateDirectory(into);
        var done = new List<string>();
        for (int n = 1; n <= levelCount; n++)
        {
            string shot = Path.Combine(shots, $"level{n:00}.png"), to = Path.Combine(into, $"level{n:00}.png");
            if (!File.Exists(shot)) continue;
            // False means convert did not start, and the picture is then copied at full size; a
            // convert that ran and failed throws and ends the loop.
            if (!Shrink(shot, to)) File.Copy(shot, to, overwrite: true);
            done.Add(to);
        }
        return done;
    }

    /// <summary>ImageMagick's convert, where there is one.</summary>
    static bool Shrink(string from, string to)
    {
        try
        {
            // "270x" fixes the width and lets the height follow in proportion.
            using var p = Process.Start(new ProcessStartInfo("convert", [from, "-resize", "270x", to]) { UseShellExecute = false });
            if (p == null) return false;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ToolException($"convert {from}: exit {p.ExitCode}");
            return true;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
