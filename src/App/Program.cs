/*
 * Turns the command line into one command and its outcome into an exit code. Main parses the
 * options and dispatches; expected exceptions thrown below it become one stderr line and exit code
 * 2, while anything else goes through Unexpected to the log file and exit code 3. A normal run
 * goes from Play to PlayOnce, which builds one runtime, drives it headless or in a window, and may
 * hand back a request for another session that Play then starts. In the commands here, 1 means the
 * work was done but the answer is bad: invalid content, a replay that went wrong, or a file that
 * could not be removed.
 */
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.App;

public static partial class Program
{
    /// <summary>Exit code of an error nobody planned for; its details go to the log file.</summary>
    public const int UnexpectedErrorExit = 3;

    public static int Main(string[] args)
    {
        // The list pattern matches only when this is the sole argument; with anything beside it,
        // the arguments go on to the help check and the parser.
        if (args is ["--version"]) { Console.WriteLine("heartstrings " + AppVersion.Text); return 0; }
        if (Options.IsHelp(args))
        {
            foreach (var line in Options.Help) Console.WriteLine(line);
            return 0;
        }
        // Declared outside the try so the last catch can log to the folder the user named. If
        // parsing itself threw, this is still null and the default data folder is used.
        Options? o = null;
        try
        {
            o = Options.Parse(args);
            // Commands without an arm of their own fall through to Play. Validate checks a level
            // pack when one was given, else the game content.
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
        catch (UsageException e) { return Fail(e.Message); }
        catch (ContentException e) { return Fail(e.Message); }
        catch (DataFolderException e) { return Fail(e.Message); }
        catch (FileRefusedException e) { return Fail(e.Message); }
        catch (PackException e) { return Fail(e.Message); }
        catch (Heartstrings.Editor.EditorException e) { return Fail(e.Message); }
        catch (Exception e) { return Unexpected(e, o?.DataDir is { Length: > 0 } d ? d : new Options().DataDirOrDefault, Console.Error); }
    }

    /// <summary>
    /// Ends a run on an expected error. Only the first line of the message is shown, so a
    /// ContentException listing several problems prints just one here, while Validate prints each.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message.Split('\n')[0]);
        return 2;
    }

    /// <summary>The last guard: one line on stderr, the whole story in the log file, a non-zero exit.</summary>
    public static int Unexpected(Exception e, string dir, TextWriter stderr)
    {
        string first = SafeFiles.Cut(e.Message.Split('\n')[0], 200);
        string where;
        // A failure to log must not hide the first error, so whatever goes wrong in here becomes
        // the text in brackets at the end of the stderr line.
        try
        {
            string log = Path.Combine(dir, "heartstrings.log");
            // A missing folder is not created just for the log; the throw lands in the catch below
            // and becomes the stated reason.
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"{dir} does not exist");
            using (var fs = SafeFiles.OpenForAppend(log))
                SafeFiles.AppendWhole(fs, System.Text.Encoding.UTF8.GetBytes($"error: unexpected {e}\n"));
            where = $"details in {log}";
        }
        catch (Exception le) { where = $"no log file for the details: {SafeFiles.Cut(le.Message.Split('\n')[0], 120)}"; }
        // A closed stderr must not cost the caller its exit code.
        try { stderr.WriteLine($"heartstrings: unexpected error: {e.GetType().Name}: {first} ({where})"); }
        catch (IOException) { }
        return UnexpectedErrorExit;
    }

    /// <summary>
    /// Lists content errors on stdout and returns 1 if there are any. Content and usage exceptions
    /// are caught here and counted as findings, so they do not reach Main and its exit code 2.
    /// </summary>
    static int Validate(Options o)
    {
        // Everything play checks before it starts, so that what passes here also plays.
        List<string> errors;
        int scenes = 0;
        try
        {
            var content = GameSession.OpenContent(o.ContentOrDefault);
            scenes = content.SceneCount;
            errors = GameSession.ContentErrors(content);
        }
        catch (ContentException e) { errors = e.Message.Split('\n').ToList(); }
        catch (UsageException e) { errors = [e.Message]; }
        foreach (var e in errors) Console.WriteLine(e);
        if (errors.Count == 0) Console.WriteLine($"ok: {scenes} scenes");
        return errors.Count == 0 ? 0 : 1;
    }

    static int PrintPrefs(Options o)
    {
        // Only reads: a broken file is reported and left where it is, for the game to deal with.
        string? dir = DataFolder.CheckForReading(o.DataDirOrDefault);
        var log = new GameLog();
        // With no folder to read, the store gets a null path and what it describes is still
        // printed. Its log lines go to stderr, which keeps stdout to the preferences alone.
        var store = new PreferencesStore(dir == null ? null : Path.Combine(dir, "prefs.json"), log, readOnly: true);
        foreach (var line in log.Lines) Console.Error.WriteLine(line);
        foreach (var line in store.Describe()) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Plays, and goes on with the session the player chose on the way: the bonus pack from the last level's
    /// card, or a level of another session on the level map.</summary>
    static int Play(Options o)
    {
        // The loop runs on whether a session wants a successor, not on its exit code. The last
        // session's code is the one returned: a first run ending in 1 followed by one ending in 0
        // gives 0.
        int code = PlayOnce(o, null, out var next);
        while (next != null)
        {
            // without a window, only a run with an end of its own may go on
            if (o.Headless && o.Seconds == null) return code;
            // Full paths are compared so that a relative and an absolute spelling of the bonus
            // folder are recognised as the same.
            string what = next.Pack == null ? "the game's own levels"
                : Path.GetFullPath(next.Pack) == Path.GetFullPath(Path.Combine(o.ContentOrDefault, BonusDoor.PackFolder)) ? $"the bonus levels ({next.Pack})" : next.Pack;
            Console.Error.WriteLine(next.Practice is int n ? $"play: on to level {n} of {what}, as practice" : $"play: on to {what}");
            // Replay and Record are cleared because they belong to the first session: the old
            // replay would clash with the new level, and the recording would be written again.
            // Other options carry over, so a Seconds limit applies afresh to each session.
            code = PlayOnce(o with { Pack = next.Pack, Level = next.Practice, Replay = null, Record = null }, next.ReturnTo, out next);
        }
        return code;
    }

    static int PlayOnce(Options o, SessionRequest? returnTo, out SessionRequest? next)
    {
        // Stays null on each early return before the run has ended, which stops the loop in Play.
        next = null;
        ReplayFile? replay = null;
        if (o.Replay != null)
        {
            var names = Enum.GetNames<GameState>();
            replay = ReplayFile.Parse(ReplayFile.ReadText(o.Replay), o.Replay, names);
            if (o.Level is int level && level != replay.Level)
                throw new UsageException($"--level {level}: {SafeFiles.Cut(o.Replay)} is a replay of level {replay.Level}; give one or the other");
        }
        if (!o.Headless && !Heartstrings.Window.WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("play: no display to open a window on (DISPLAY is not set); run with --headless to play without a window");
            return 2;
        }
        // Bad content stops the start with one line naming the file, rather than a half-built game.
        GameSession.CheckContent(o.ContentOrDefault);
        // Without a pack the default tuple holds only nulls, and those go into the session options
        // as they are.
        var pack = o.Pack != null ? PackSession(o) : default;
        using var runtime = GameSession.Create(new SessionOptions
        {
            Library = pack.Library,
            PrefsPath = pack.PrefsPath,
            PackName = pack.Pack?.Name,
            ContentDir = o.ContentOrDefault,
            DataDir = o.DataDirOrDefault,
            Seed = o.Seed ?? replay?.Seed,
            Level = o.Level ?? replay?.Level,
            LogToStdout = o.Headless,
        });
        var door = o.Pack == null ? BonusDoor.Attach(runtime, o.ContentOrDefault) : null;
        // The opened pack is discarded and the listed errors are swallowed, so a bonus pack that
        // cannot be opened does not end the game that is running.
        if (door != null) door.Prepare = path =>
        {
            try { OpenProvenPack(path, o.ContentOrDefault, p => p.ProgressFolder(o.DataDirOrDefault)); }
            catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or UsageException) { }
        };
        var map = LevelMapHost.Attach(runtime, o.ContentOrDefault, runtime.DataFolder?.Path ?? o.DataDirOrDefault, o.Pack, returnTo);
        var driver = replay != null ? new ReplayDriver(runtime, replay) : null;
        using var recorder = o.Record != null ? new ReplayRecorder(runtime) : null;
        // Null while no write has failed; otherwise the exit code WriteRecord gave, kept until the
        // run is over.
        int? recordFailed = null;
        bool recordWritten = false;
        // Written as soon as the level is left, so a run that dies later still keeps it; else at the end of the run.
        void SyncRecorder()
        {
            if (recorder == null) return;
            recorder.Sync();
            if (recorder.Ended && !recordWritten) recordFailed = WriteRecord(recorder, o.Record!, ref recordWritten);
        }
        // The window host is not given the driver, so this delegate must step it each frame. The
        // headless host receives the driver directly and gets only SyncRecorder.
        Action<float>? beforeFrame = driver == null && recorder == null ? null : dt =>
        {
            SyncRecorder();
            driver?.BeforeFrame(dt);
        };
        // Only the headless host changes this, so a windowed run never counts as cut off.
        var end = HeadlessEnd.Quit;
        if (o.Headless)
        {
            // An Fps of 50 gives a fixed step of 0.02 s.
            end = HeadlessHost.Run(runtime, driver, o.Seconds, beforeFrame: recorder == null ? null : SyncRecorder,
                                   frameStep: o.Fps is int fps ? 1f / fps : GameSession.FrameStep);
        }
        else
        {
            // The screenshot is due just before the end: at 4.9 s for a 5 s run, at 0 for a run
            // under 0.1 s, and at 3 s when no length was given.
            Heartstrings.Window.WindowHost.Run(runtime, new Heartstrings.Window.WindowHostOptions
            {
                MaxSeconds = o.Seconds,
                ScreenshotPath = o.Screenshot,
                ContentDir = o.ContentOrDefault,
                ScreenshotAtSeconds = o.Seconds is double s ? Math.Max(0, s - 0.1) : 3,
                BeforeFrame = beforeFrame,
                SettingsPath = Path.Combine(runtime.DataFolder?.Path ?? o.DataDirOrDefault, WindowFile),
            });
        }
        // Catches a run that stopped before the recorder saw its level end. A write that already
        // failed is not tried again.
        if (recorder != null && !recordWritten) recordFailed = WriteRecord(recorder, o.Record!, ref recordWritten);
        // Must come before the IsDirty test below, where still being dirty means the save did not
        // succeed. It also precedes the return for a failed recording, so progress is flushed in
        // that case too.
        runtime.Prefs.FlushIfDirty();
        if (recordFailed is int failed) return failed;
        string state = GameSession.StateName();
        Console.WriteLine("state: " + state);
        // A choice on the level map wins over the bonus door.
        next = map.Requested ?? (door?.Requested is { } bonus ? new SessionRequest(bonus) : null);
        // One line for the run's one problem, the worst first: lost progress, then a replay that went wrong.
        if (runtime.Prefs.IsDirty && runtime.Prefs.WriteProblem is { } problem)
        {
            Console.Error.WriteLine($"{runtime.Prefs.Path}: the progress could not be saved ({SafeFiles.Reason(problem)}); the file keeps what was last saved");
            return 2;
        }
        if (driver?.Error != null)
        {
            Console.Error.WriteLine($"{SafeFiles.Cut(o.Replay)}: {driver.Error}");
            return 1;
        }
        if (end == HeadlessEnd.CutOff)
        {
            Console.Error.WriteLine($"{SafeFiles.Cut(o.Replay)}: the replay had not ended after {HeadlessHost.ReplayLimit:0} s of game time and was cut off");
            return 1;
        }
        // A mismatch has no message of its own; the state line above shows what was reached.
        // Expecting LEVELFAIL and ending in LEVELCOMPLET returns 1, and a replay without an
        // expectation passes.
        if (replay?.Expect != null && replay.Expect != state) return 1;
        return 0;
    }

    public const string WindowFile = "window.json";

    /// <summary>Deletes what the game keeps in the data folder (preferences and their leftovers, the log, analytics
    /// events, the window's place) without asking, one line per file removed. Only regular files are ours to remove.</summary>
    /// <summary>Writes the recorded replay once; null when written, else the exit code after the line naming why.</summary>
    static int? WriteRecord(ReplayRecorder recorder, string path, ref bool written)
    {
        // Set before the attempt, so a failed save counts as done and its error is printed once.
        written = true;
        try
        {
            recorder.Save(path);
            Console.Error.WriteLine($"record: wrote {path} ({recorder.Steps.Count} steps, level {recorder.Level})");
            return null;
        }
        catch (FileRefusedException e)
        {
            Console.Error.WriteLine($"--record: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--record: {SafeFiles.Cut(path)}: cannot write: {e.Message}");
        }
        return 2;
    }

    /// <summary>
    /// Removes known files by name and leaves the rest of the folder alone. A missing folder is a
    /// success, but something else standing at that path is refused.
    /// </summary>
    static int Reset(Options o)
    {
        string dir = o.DataDirOrDefault;
        if (!Directory.Exists(dir))
        {
            if (SafeFiles.KindOf(dir, followLinks: true) is var kind && kind != PathKind.Missing)
                throw new DataFolderException($"{SafeFiles.Cut(dir)}: is {SafeFiles.Describe(kind)}, not a folder");
            Console.WriteLine($"reset: nothing to remove ({dir} does not exist)");
            return 0;
        }
        // Checked before the first deletion, so a refusal leaves the folder untouched.
        if (DataFolder.IsHeldByAnother(dir))
            throw new DataFolderException($"{dir}: a copy of the game is using this data folder; close it before resetting");
        var names = new[] { "prefs.json", "heartstrings.log", AnalyticsLog.FileName, WindowFile };
        // The fixed names are not checked for existence; the final KindOf filter drops those that
        // are missing or not regular files. ToList finishes the listing before deletion begins.
        var files = names.Select(n => Path.Combine(dir, n))
            .Concat(Directory.EnumerateFiles(dir).Where(f => Path.GetFileName(f) is var n
                && (n.StartsWith("prefs.json.broken-", StringComparison.Ordinal) || SafeFiles.IsTempOf(n, "prefs.json") || SafeFiles.IsTempOf(n, WindowFile)))
                .Order(StringComparer.Ordinal))
            .Concat(PackProgressFiles(dir))
            .Where(f => SafeFiles.KindOf(f) == PathKind.RegularFile).ToList();
        // One file that cannot be removed does not stop the others; it only turns the exit code
        // into 1.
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
    static List<string> PackProgressFiles(string dir)
    {
        // Looks one level deep, at files directly inside each pack's folder. Reset applies its
        // regular-file filter to the result.
        var packs = Path.Combine(dir, "packs");
        if (!Directory.Exists(packs)) return [];
        return Directory.EnumerateDirectories(packs).Order(StringComparer.Ordinal)
            .SelectMany(d => Directory.EnumerateFiles(d).Where(f => Path.GetFileName(f) is var n
                && (n is "prefs.json" or "proven" || n.StartsWith("prefs.json.broken-", StringComparison.Ordinal) || SafeFiles.IsTempOf(n, "prefs.json")))
                .Order(StringComparer.Ordinal))
            .ToList();
    }
}
