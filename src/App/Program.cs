using Heartstrings.App;
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;


public static partial class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var o = Options.Parse(args);
            return o.Command switch
            {
                Command.Validate => o.Pack != null ? ValidatePack(o) : Validate(o),
                Command.Edit => Edit(o),
                Command.Prefs => PrintPrefs(o),
                Command.Bench => Bench.Run(o),
                Command.Reset => Reset(o),
                _ => Play(o),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message.Split('\n')[0]);
            return 2;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine(e.Message.Split('\n')[0]);
            return 2;
        }
    }

    static int Validate(Options o)
    {
        var content = GameSession.OpenContent(o.ContentOrDefault);
        var errors = content.ValidateAll();
        foreach (var e in errors) Console.WriteLine(e);
        if (errors.Count == 0) Console.WriteLine($"ok: {content.SceneCount} scenes");
        return errors.Count == 0 ? 0 : 1;
    }

    static int PrintPrefs(Options o)
    {
        string path = Path.Combine(o.DataDirOrDefault, "prefs.json");
        var log = new GameLog();
        var store = new PreferencesStore(File.Exists(path) ? path : null, log);
        foreach (var line in log.Lines) Console.Error.WriteLine(line);
        foreach (var line in store.Describe()) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Plays, and plays the bonus pack after it when the player chose it on the last level's card.</summary>
    static int Play(Options o)
    {
        int code = PlayOnce(o, out string? next);
        if (next == null) return code;
        Console.Error.WriteLine($"play: on to the bonus levels ({next})");
        return PlayOnce(o with { Pack = next, Level = null, Replay = null, Record = null }, out _);
    }

    static int PlayOnce(Options o, out string? nextPack)
    {
        nextPack = null;
        ReplayFile? replay = null;
        if (o.Replay != null)
        {
            var names = Enum.GetNames<GameState>();
            replay = ReplayFile.Parse(ReadReplay(o.Replay), o.Replay, names);
        }
        if (!o.Headless && !Heartstrings.Window.WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("play: no display to open a window on (DISPLAY is not set); run with --headless to play without a window");
            return 2;
        }
        // Bad content stops the start with one line naming the file, rather than a half-built game.
        GameSession.CheckContent(o.ContentOrDefault);
        var pack = o.Pack != null ? PackSession(o) : default;
        using var runtime = GameSession.Create(new SessionOptions
        {
            Library = pack.Library,
            PrefsPath = pack.PrefsPath,
            ContentDir = o.ContentOrDefault,
            DataDir = o.DataDirOrDefault,
            Seed = o.Seed,
            Level = o.Level ?? replay?.Level,
            LogToStdout = o.Headless,
        });
        var door = o.Pack == null ? BonusDoor.Attach(runtime, o.ContentOrDefault) : null;
        var driver = replay != null ? new ReplayDriver(runtime, replay) : null;
        using var recorder = o.Record != null ? new ReplayRecorder(runtime) : null;
        Action<float>? beforeFrame = driver == null && recorder == null ? null : dt =>
        {
            recorder?.Sync();
            driver?.BeforeFrame(dt);
        };
        if (o.Headless)
        {
            HeadlessHost.Run(runtime, driver, o.Seconds, beforeFrame: recorder == null ? null : recorder.Sync);
        }
        else
        {
            Heartstrings.Window.WindowHost.Run(runtime, new Heartstrings.Window.WindowHostOptions
            {
                MaxSeconds = o.Seconds,
                ScreenshotPath = o.Screenshot,
                ContentDir = o.ContentOrDefault,
                ScreenshotAtSeconds = o.Seconds is double s ? Math.Max(0, s - 0.1) : 3,
                BeforeFrame = beforeFrame,
                SettingsPath = Path.Combine(o.DataDirOrDefault, WindowFile),
            });
        }
        if (recorder != null && o.Record != null)
        {
            try
            {
                recorder.Save(o.Record);
                Console.Error.WriteLine($"record: wrote {o.Record} ({recorder.Steps.Count} steps, level {recorder.Level})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--record: {o.Record}: cannot write: {e.Message}");
                return 2;
            }
        }
        runtime.Prefs.FlushIfDirty();
        string state = GameSession.StateName();
        if (driver?.Error != null) Console.Error.WriteLine($"{o.Replay}: {driver.Error}");
        Console.WriteLine("state: " + state);
        nextPack = door?.Requested;
        if (replay?.Expect != null && replay.Expect != state) return 1;
        return driver?.Error != null ? 1 : 0;
    }

    public const string WindowFile = "window.json";

    /// <summary>Deletes what the game keeps in the data folder (preferences and their leftovers, the log, analytics
    /// events, the window's place) without asking, one line per file removed.</summary>
    static int Reset(Options o)
    {
        string dir = o.DataDirOrDefault;
        if (!Directory.Exists(dir))
        {
            Console.WriteLine($"reset: nothing to remove ({dir} does not exist)");
            return 0;
        }
        var names = new[] { "prefs.json", "prefs.json.tmp", "heartstrings.log", AnalyticsLog.FileName, WindowFile, WindowFile + ".tmp" };
        var files = names.Select(n => Path.Combine(dir, n)).Where(File.Exists)
            .Concat(Directory.EnumerateFiles(dir, "prefs.json.broken-*").Order(StringComparer.Ordinal))
            .Concat(PackProgressFiles(dir)).ToList();
        int failed = 0;
        foreach (var f in files)
        {
            try
            {
                File.Delete(f);
                Console.WriteLine("removed " + f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"reset: {f}: cannot remove: {e.Message}");
                failed++;
            }
        }
        if (files.Count == 0) Console.WriteLine($"reset: nothing to remove in {dir}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>What level packs keep in the data folder: their own progress and proof notes.</summary>
    static IEnumerable<string> PackProgressFiles(string dir)
    {
        var packs = Path.Combine(dir, "packs");
        if (!Directory.Exists(packs)) return [];
        return Directory.EnumerateDirectories(packs).Order(StringComparer.Ordinal)
            .SelectMany(d => new[] { "prefs.json", "prefs.json.tmp", "proven" }.Select(n => Path.Combine(d, n))
                .Concat(Directory.EnumerateFiles(d, "prefs.json.broken-*").Order(StringComparer.Ordinal)))
            .Where(File.Exists).ToList();
    }

    static string ReadReplay(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException e) { throw new UsageException($"{path}: cannot read: {e.Message}"); }
    }
}
