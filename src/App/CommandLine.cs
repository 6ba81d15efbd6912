/*
 * Turns the words of the command line into one Options value, or throws UsageException with the
 * message for the user. Parse reads an optional command, then flag by flag, each flag making a
 * changed copy of the options. Check runs only when all of them are read, so the order of the
 * flags does not matter when it tests how they go together. A null option means its flag was not
 * given, and the OrDefault properties fill in the fallback folders when they are read. Parse knows
 * neither the help words nor --version, so a caller has to answer those first.
 */
using System.Globalization;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>
/// A new command also needs an entry in the commands table, in the unknown-command message and in
/// Help, which repeat the names by hand.
/// </summary>
public enum Command { Play, Validate, Prefs, Bench, Reset, Edit }

/// <summary>
/// Flag properties stay null or false until their flag is read. A default given here, say 60 for
/// Seconds, would look to Check like a flag the user wrote and make it refuse bench or validate.
/// </summary>
public sealed record Options
{
    public Command Command { get; init; } = Command.Play;
    /// <summary>
    /// Null when the flag is absent; 0 is a value of its own, which Parse accepts and Check refuses
    /// only together with a pack.
    /// </summary>
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public string? Replay { get; init; }
    public double? Seconds { get; init; }
    public int? Seed { get; init; }
    public string? Content { get; init; }
    public string? Screenshot { get; init; }
    public string? Record { get; init; }
    /// <summary>Headless frame rate: a fixed frame step of 1/Fps s (default 60).</summary>
    public int? Fps { get; init; }
    public bool Soak { get; init; }
    /// <summary>A level pack (folder or zip) to play or validate.</summary>
    public string? Pack { get; init; }
    /// <summary>What `edit` opens: a level file or a pack folder (made when it does not exist).</summary>
    public string? EditPath { get; init; }
    /// <summary>Hidden: levels of a soak (default 500).</summary>
    public int? SoakLevels { get; init; }
    /// <summary>Hidden: the soak saves on every frame and prints "saved N" after each completed write (crash tests).</summary>
    public bool SoakTrace { get; init; }

    /// <summary>
    /// DoNotVerify yields the path even when the folder does not exist yet; without it the lookup
    /// can come back empty, and the data would land in a folder relative to the current directory.
    /// </summary>
    public string DataDirOrDefault => DataDir ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "heartstrings");

    /// <summary>
    /// Looked up beside the program, not in the current directory, so the shipped content is found
    /// wherever the program is started from.
    /// </summary>
    public string ContentOrDefault => Content ?? Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The lookup is case-sensitive: "play" is found, "Play" is refused as unknown.
    /// </summary>
    static readonly Dictionary<string, Command> commands = new()
    {
        ["play"] = Command.Play, ["validate"] = Command.Validate, ["prefs"] = Command.Prefs, ["bench"] = Command.Bench,
        ["reset"] = Command.Reset, ["edit"] = Command.Edit,
    };

    /// <summary>What --help prints: the commands, then the flags, one line each.</summary>
    public static readonly IReadOnlyList<string> Help =
    [
        "usage: heartstrings [COMMAND] [FLAGS]",
        "commands:",
        "  play                  open the window and play from the saved level (the default)",
        "  validate              check every scene the game plays; print each error, exit 1 on any",
        "  prefs                 print the stored preferences as sorted key=value lines",
        "  bench                 print speed and allocation figures as name: value unit lines",
        "  reset                 delete the saved progress and settings, the log and the analytics events",
        "  edit [PATH]           open the level editor on a level file or a pack folder",
        "  help, --help, -h      print this list and exit",
        "  --version             print the version and exit",
        "flags:",
        "  --level N             (play) play level N as practice: the saved progress stays as it was",
        "  --data-dir DIR        where preferences, the log file and analytics events live",
        "  --headless            (play) no window, a fixed 1/60 s frame step, log lines to stdout",
        "  --fps N               (play --headless) a fixed frame step of 1/N s, N from 20 to 240",
        "  --replay FILE         (play) play the input of a replay file",
        "  --record FILE         (play) write what you do in the first level you play as a replay file",
        "  --seconds S           (play) stop after S seconds of game time",
        "  --seed N              (play) seed of the random draws",
        "  --content DIR         read scenes and prefabs from DIR instead of the shipped content",
        "  --screenshot FILE     (play, window) save a PNG of the frame shortly before --seconds ends",
        "  --pack PATH           (play, validate) a level pack, a folder or a .zip",
        "  --soak                (bench) play 500 levels in a row headless and print the closing figures",
    ];

    /// <summary>The command line asks for the help: a help flag anywhere, or the help command.</summary>
    public static bool IsHelp(IReadOnlyList<string> args) =>
        args.Count > 0 && args[0] == "help" || args.Any(a => a is "--help" or "-h");

    /// <summary>
    /// Throws UsageException at the first word that does not fit. With no arguments at all the
    /// result is plain play with nothing set, provided Check agrees.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        int i = 0;
        // A first word with a leading dash is a flag: the command stays Play and the loop starts
        // at index 0, so "--level 3" alone plays level 3.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            if (!commands.TryGetValue(args[0], out var cmd))
                throw new UsageException($"unknown command '{SafeFiles.Cut(args[0], 60)}' (commands: play, validate, prefs, bench, reset, edit; see heartstrings --help)");
            o = o with { Command = cmd };
            i = 1;
            // Only the word right after edit can be its path. The test is for two dashes, so a
            // file called -a.json can still be opened, while "edit --content DIR" goes on to the
            // flags.
            if (cmd == Command.Edit && args.Count > 1 && !args[1].StartsWith("--"))
            {
                o = o with { EditPath = args[1] };
                i = 2;
            }
        }
        // The local functions below share i with this loop and move it over the values they take.
        for (; i < args.Count; i++)
        {
            string flag = args[i];
            string Value()
            {
                // A value that starts like a flag is a forgotten value, except a negative number.
                if (i + 1 >= args.Count || args[i + 1].StartsWith('-') && !(args[i + 1].Length > 1 && char.IsAsciiDigit(args[i + 1][1])))
                    throw new UsageException($"{flag} needs a value");
                // Steps onto the value, and the loop's own i++ then steps past it. In "play --seed
                // -5 --headless", i is 1 at --seed, becomes 2 here for -5 (a dash and a digit pass
                // the test above), and the loop goes on at 3.
                return args[++i];
            }
            // Stricter than Value, which lets a word such as -5 through as a number; as a path it
            // is refused, with the advice to write ./-5.
            string PathValue()
            {
                var v = Value();
                if (v.Length == 0) throw new UsageException($"{flag}: the path is empty");
                if (v.StartsWith('-')) throw new UsageException($"{flag}: '{SafeFiles.Cut(v, 60)}' looks like a flag, not a path (write ./{SafeFiles.Cut(v, 60)} for a file of that name)");
                return v;
            }
            // Both bounds are included. A number too large for an int fails to parse and gets the
            // same message as one out of range.
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException($"{flag}: '{SafeFiles.Cut(v, 60)}' is not a whole number from {min} to {max}");
                return n;
            }
            // Only the chosen arm runs, so a value is taken just for flags that need one. When a
            // flag is repeated, the later value replaces the earlier.
            o = flag switch
            {
                "--level" => o with { Level = Int(0, 1000) },
                "--data-dir" => o with { DataDir = PathValue() },
                "--headless" => o with { Headless = true },
                "--replay" => o with { Replay = PathValue() },
                "--seconds" => o with { Seconds = PositiveSeconds(flag, Value()) },
                "--seed" => o with { Seed = Int(int.MinValue, int.MaxValue) },
                "--content" => o with { Content = PathValue() },
                "--screenshot" => o with { Screenshot = PathValue() },
                "--record" => o with { Record = PathValue() },
                "--fps" => o with { Fps = Int(20, 240) },
                "--soak" => o with { Soak = true },
                "--soak-levels" => o with { SoakLevels = Int(1, 10_000_000) },
                "--soak-trace" => o with { SoakTrace = true },
                "--pack" => o with { Pack = PathValue() },
                _ => throw new UsageException($"unknown flag '{SafeFiles.Cut(flag, 60)}' (see heartstrings --help)"),
            };
        }
        // Has to follow the loop: --fps may stand before the --headless it depends on.
        Check(o);
        return o;
    }

    /// <summary>The longest run <c>--seconds</c> asks for: a day of game time.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>
    /// Float style accepts forms such as 0.5 and 1e3 (1000 s), with a point as the decimal sign
    /// whatever the system's language.
    /// </summary>
    static double PositiveSeconds(string flag, string v)
    {
        // NaN is neither below nor above a limit, so the two comparisons would let it through;
        // IsFinite stops it. The limit itself, 86400, is accepted.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > MaxSeconds)
            throw new UsageException($"{flag}: '{SafeFiles.Cut(v, 60)}' is not a number of seconds above 0 and up to {MaxSeconds:0} (a day)");
        return s;
    }

    /// <summary>
    /// The rules run from top to bottom and the first one broken is the one reported. Several look
    /// at the disk, with relative paths taken from the current directory.
    /// </summary>
    static void Check(Options o)
    {
        // A new flag that only makes sense with play belongs in this list and in the message
        // below. --data-dir and --content are left out because they go with the other commands
        // too.
        bool playOnly = o.Level != null || o.Headless || o.Fps != null || o.Replay != null || o.Seconds != null || o.Seed != null || o.Screenshot != null || o.Record != null;
        if (o.Command != Command.Play && playOnly)
            throw new UsageException($"--level, --headless, --fps, --replay, --record, --seconds, --seed and --screenshot go with play, not {o.Command.ToString().ToLowerInvariant()}");
        // Compares full paths, so "run.json" and "./run.json" count as the same file; recording
        // onto the replay would overwrite the input being read.
        if (o.Record != null && o.Replay != null && Path.GetFullPath(o.Record) == Path.GetFullPath(o.Replay))
            throw new UsageException($"--record: {o.Record} is the replay being played");
        // GetDirectoryName gives null for a root such as "/", and the folder test is then skipped.
        if (o.Record != null && Path.GetDirectoryName(Path.GetFullPath(o.Record)) is { } rd && !Directory.Exists(rd))
            throw new UsageException($"--record: {SafeFiles.Cut(rd)}: no such folder");
        if (o.Fps != null && !o.Headless) throw new UsageException("--fps goes with --headless (a window runs at the display's rate)");
        if (o.Headless && o.Screenshot != null)
            throw new UsageException("--screenshot takes a picture of the window; it does not go with --headless");
        // --record does not count as an end, so "play --headless --record FILE" is still refused
        // without one of these two.
        if (o.Headless && o.Seconds == null && o.Replay == null)
            throw new UsageException("play --headless needs --seconds S or --replay FILE: a run without a window has nothing else to end it");
        // Targets are tested before anything runs, so a refused path is reported at once and not
        // after the run. The refusal is rethrown as a usage error that names the flag.
        foreach (var (flag, target) in new[] { ("--record", o.Record), ("--screenshot", o.Screenshot) })
        {
            if (target == null) continue;
            try { SafeFiles.CheckWriteTarget(target); }
            catch (FileRefusedException e) { throw new UsageException($"{flag}: {e.Message}"); }
        }
        if (o.Pack != null && o.Command is not (Command.Play or Command.Validate))
            throw new UsageException($"--pack goes with play or validate, not {o.Command.ToString().ToLowerInvariant()} (edit takes the pack as its PATH)");
        // Int allows 0 for --level, so the lower limit for packs has to be kept here.
        if (o.Pack != null && o.Level is int lv && lv < 1) throw new UsageException($"--level: {lv} is not a level of a pack (they count from 1)");
        if (o.Pack != null && !File.Exists(o.Pack) && !Directory.Exists(o.Pack)) throw new UsageException($"--pack: {SafeFiles.Cut(o.Pack)}: no such folder or zip file");
        if (o.Soak && o.Command != Command.Bench) throw new UsageException("--soak goes with bench");
        // Without this, "bench --soak-levels 50" would run the ordinary figures and silently
        // ignore the number.
        if ((o.SoakLevels != null || o.SoakTrace) && !o.Soak) throw new UsageException("--soak-levels and --soak-trace go with bench --soak");
        // Links are followed, so a link whose target is gone should count as missing too.
        if (o.Replay != null && SafeFiles.KindOf(o.Replay, followLinks: true) == PathKind.Missing) throw new UsageException($"--replay: {SafeFiles.Cut(o.Replay)}: no such file");
        if (o.Content != null && !Directory.Exists(o.Content)) throw new UsageException($"--content: {SafeFiles.Cut(o.Content)}: no such folder");
    }
}
