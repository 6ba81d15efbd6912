using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;


namespace Heartstrings.App;

public sealed record SessionOptions
{
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Null keeps preferences, log and analytics in memory.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Level to play as practice after the boot sequence, instead of the saved one: its own label, tutorial
    /// and hint, and the saved progress stays as it was.</summary>
    public int? Level { get; init; }
    /// <summary>Boot as if the saved progress resumed this level (tests, screenshots): it is played as the main run,
    /// unlike <see cref="Level"/>, which plays it as practice.</summary>
    public int? ResumeAt { get; init; }
    public bool LogToStdout { get; init; }
    public bool StrictErrors { get; init; }
    /// <summary>Scenes to play instead of the content folder's build list (a level pack); prefabs still come from it.</summary>
    public ContentLibrary? Library { get; init; }
    /// <summary>Preferences file instead of the data folder's (a pack's own progress).</summary>
    public string? PrefsPath { get; init; }
    /// <summary>The level pack's name, shown under the level label.</summary>
    public string? PackName { get; init; }
}

/// <summary>Builds a runtime that runs the game: content, game types, a fresh game run, and the boot scene.</summary>
public static class GameSession
{
    public const float FrameStep = 1f / 60f;

    public static Runtime Create(SessionOptions o)
    {
        var content = o.Library ?? OpenContent(o.ContentDir);
        if (o.Level is int lvl && (lvl < 1 || lvl >= content.SceneCount))
            throw new UsageException($"--level: {lvl} is not a level of {o.ContentDir} (1 to {content.SceneCount - 1})");
        // the level count follows the build list, so a pack goes on to random levels of its own after its last one
        var runtime = GameRunState.NewRuntime(new RuntimeOptions
        {
            DataDir = o.DataDir,
            Seed = o.Seed ?? Environment.TickCount,
            LogToStdout = o.LogToStdout,
            StrictErrors = o.StrictErrors,
            PrefsPath = o.PrefsPath,
        }, content);
        BKConstant.CheckStoredKinds(runtime.Prefs);
        BKConstant.PackName = o.PackName is { } name ? SafeFiles.Cut(name, 32) : null;
        // the tutorial hand's routes belong to the game's first levels; a pack's levels would get them by number
        if (o.Library != null && !runtime.Prefs.HasKey(UIController.TutorialCompleteKey))
            runtime.Prefs.SetInt(UIController.TutorialCompleteKey, 1);
        runtime.SetService(content);
        runtime.Input.Overlay = new OverlayInput(runtime);
        LoadFailureNotice.Attach(runtime);
        SaveFailureNotice.Attach(runtime);
        // A practice run of this level: the boot restores the progress, and the run leaves it as it was.
        if (o.Level is int level) BKConstant.StartPractice(level);
        if (o.ResumeAt is int resume)
        {
            if (resume < 1 || resume >= content.SceneCount)
                throw new UsageException($"level {resume} is not a level of {o.ContentDir} (1 to {content.SceneCount - 1})");
            runtime.Prefs.SetInt("NextLevel", resume);
            runtime.Prefs.SetInt("CurrentLevel", resume);
        }
        runtime.Scenes.LoadScene(0);
        runtime.Scenes.ApplyPendingNow();
        return runtime;
    }

    /// <summary>The content folder with the game's component types registered.</summary>
    public static ContentLibrary OpenContent(string dir)
    {
        if (!File.Exists(Path.Combine(dir, "scenes", "build.json")))
            throw new UsageException($"{Path.Combine(dir, "scenes", "build.json")}: no build list (is {dir} a content folder?)");
        return new ContentLibrary(dir, new ComponentTypes(typeof(gameManager).Assembly));
    }

    /// <summary>Every problem of a content folder, one line each, as <c>validate</c> prints them and play refuses to
    /// start on: every scene of the build list and every prefab reads and checks, the build list holds the levels the
    /// game plays with what each needs, the font is there, and every overlay picture a scene names is one the window
    /// can draw.</summary>
    public static List<string> ContentErrors(ContentLibrary content)
    {
        var errors = content.ValidateAll();
        errors.AddRange(ContentCheck.GameRequirements(content));
        errors.AddRange(ContentCheck.MissingAssets(content.Folder));
        return errors;
    }

    /// <summary>Start-up check of a content folder (<see cref="ContentErrors"/>). Throws a <see cref="ContentException"/>
    /// whose first line names the file and the problem.</summary>
    public static void CheckContent(string dir)
    {
        var content = OpenContent(dir);
        var errors = ContentErrors(content);
        if (errors.Count == 0) return;
        string more = errors.Count > 1 ? $" (and {errors.Count - 1} more; see heartstrings validate)" : "";
        throw new ContentException(errors[0].Split('\n')[0] + more);
    }

    /// <summary>The name of the level's game state, "NONE" before a level has come up.</summary>
    public static string StateName() =>
        gameManager.instance is { IsAlive: true } gm ? gm.GameState.ToString() : GameState.NONE.ToString();
}
