using Heartstrings.App;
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
                Command.Validate => Validate(o),
                Command.Prefs => PrintPrefs(o),
                Command.Bench => Bench.Run(o),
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

    static int Play(Options o)
    {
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
        using var runtime = GameSession.Create(new SessionOptions
        {
            ContentDir = o.ContentOrDefault,
            DataDir = o.DataDirOrDefault,
            Seed = o.Seed,
            Level = o.Level ?? replay?.Level,
            LogToStdout = o.Headless,
        });
        var driver = replay != null ? new ReplayDriver(runtime, replay) : null;
        if (o.Headless)
        {
            HeadlessHost.Run(runtime, driver, o.Seconds);
        }
        else
        {
            Heartstrings.Window.WindowHost.Run(runtime, new Heartstrings.Window.WindowHostOptions
            {
                MaxSeconds = o.Seconds,
                ScreenshotPath = o.Screenshot,
                ContentDir = o.ContentOrDefault,
                ScreenshotAtSeconds = o.Seconds is double s ? Math.Max(0, s - 0.1) : 3,
                BeforeFrame = driver == null ? null : driver.BeforeFrame,
            });
        }
        runtime.Prefs.FlushIfDirty();
        string state = GameSession.StateName();
        if (driver?.Error != null) Console.Error.WriteLine($"{o.Replay}: {driver.Error}");
        Console.WriteLine("state: " + state);
        if (replay?.Expect != null && replay.Expect != state) return 1;
        return driver?.Error != null ? 1 : 0;
    }

    static string ReadReplay(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException e) { throw new UsageException($"{path}: cannot read: {e.Message}"); }
    }
}
