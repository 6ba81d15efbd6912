/*
 * Runs the program against a table of awkward situations and checks exit code, message and what is
 * left on disk. For each row, Each_case_ends_at_once_with_its_exit_code_and_one_line makes a Ctx,
 * lets Setup prepare the folder and return the arguments, runs the program, and calls Check before
 * the folder is deleted. Unprivileged builds the start information, stepping down from root
 * through setpriv where a row asks for it, and reports when that is impossible. One further test
 * calls Program.Unexpected directly, with no separate process.
 */
using System.Diagnostics;
using System.Reflection;
using Heartstrings.App;
using Heartstrings.Engine;
using Xunit.Sdk;

namespace Heartstrings.Game.Tests;

/// <summary>The program on an unfriendly machine, through its entry point: odd data folders, files of the wrong kind,
/// unreadable files, a second copy, runs that would never end. Each case ends at once with its exit code and exactly
/// one line (no stack trace), and changes nothing that is not the game's. Cases that need permissions to bite run as
/// an unprivileged user, since root reads and writes everything.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostileMachineTests
{
    /// <param name="Name">What the case is, as the test runner shows it.</param>
    /// <param name="Code">The exit code the program must end with.</param>
    /// <param name="Expect">Start of the one line, with {dir} for the case's folder and {data} for its data folder.</param>
    /// <param name="Setup">Makes the case in the folder and returns the program's arguments.</param>
    /// <param name="Check">What must hold afterwards (nothing of ours or theirs replaced).</param>
    /// <param name="AsUser">Run as an unprivileged user (root reads and writes everything).</param>
    /// <param name="OnStdout">The line comes on standard output instead of standard error.</param>
    public sealed record Case(string Name, int Code, string Expect, Func<Ctx, string[]> Setup, Action<Ctx>? Check = null,
        bool AsUser = false, bool OnStdout = false);

    /// <summary>
    /// Gives a headless run on the case's own folder but nothing that ends it, so callers add
    /// --seconds or --replay. The content path is read at the time of the call, so CopyContent must
    /// come first when a case alters content.
    /// </summary>
    static string[] Play(Ctx c, params string[] more) =>
        ["play", "--headless", "--content", c.Content, "--data-dir", c.Data, .. more];

    /// <summary>
    /// Half a second of game time is enough for cases that are expected to fail at the start or on
    /// saving.
    /// </summary>
    static string[] Seconds(Ctx c, params string[] more) => Play(c, ["--seconds", "0.5", .. more]);

    /// <summary>
    /// Names must be unique, since the test finds its row by name. Rows that need another data path
    /// swap it in the finished arguments, by comparing each with c.Data. Code 2 covers input or
    /// folders the program cannot use, 1 a failed replay or validation, and 0 a broken save that
    /// prefs merely reports. Mode 0x3FF is octal 1777: anyone may create files there, but the
    /// sticky bit keeps users from replacing a file that belongs to someone else. The 700 s wait
    /// outlasts the 600 s limit on a replay.
    /// </summary>
    public static readonly Case[] Cases =
    [
        new("data folder is a file", 2, "{data}: is a file, not a folder",
            c => { File.WriteAllText(c.Data, "mine"); return Seconds(c); }, c => Assert.Equal("mine", File.ReadAllText(c.Data))),
        new("data folder under a file", 2, "{dir}/file/data: cannot be made, {dir}/file is a file, not a folder",
            c => { File.WriteAllText(c.At("file"), "mine"); return Seconds(c).Select(a => a == c.Data ? c.At("file/data") : a).ToArray(); }),
        new("data folder given as an empty name", 2, "--data-dir: the path is empty", c => Seconds(c).Select(a => a == c.Data ? "" : a).ToArray()),
        new("log path is a folder", 2, "{data}/heartstrings.log: is a folder, not a regular file",
            c => { Directory.CreateDirectory(Path.Combine(c.Data, "heartstrings.log")); return Seconds(c); }),
        new("prefs.json is a folder", 2, "{data}/prefs.json: is a folder, not a regular file",
            c => { Directory.CreateDirectory(Path.Combine(c.Data, "prefs.json")); return Seconds(c); }),
        new("prefs.json is a named pipe", 2, "{data}/prefs.json: is a named pipe, not a regular file",
            c => { Directory.CreateDirectory(c.Data); c.Fifo(Path.Combine(c.Data, "prefs.json")); return Seconds(c); }),
        new("prefs.json of a newer version", 2, "{data}/prefs.json: was written by a newer version of the game",
            c => { Directory.CreateDirectory(c.Data); File.WriteAllText(c.Prefs, Newer); return Seconds(c); },
            c => Assert.Equal(Newer, File.ReadAllText(c.Prefs))),
        new("a second copy on the data folder", 2, "{data}: another copy of the game is using this data folder",
            c => { c.StartHolder(); return Seconds(c); }, c => c.KillHolderAndPlay()),
        new("replay is a named pipe", 2, "{dir}/replay.json: is a named pipe, not a regular file",
            c => { c.Fifo(c.At("replay.json")); return Play(c, "--replay", c.At("replay.json")); }),
        new("replay is a folder", 2, "{dir}/replay.json: is a folder, not a regular file",
            c => { Directory.CreateDirectory(c.At("replay.json")); return Play(c, "--replay", c.At("replay.json")); }),
        new("replay of another level than --level", 2, "--level 3: {dir}/replay.json is a replay of level 1",
            c => { File.WriteAllText(c.At("replay.json"), "{\"level\":1,\"steps\":[{\"wait\":1}]}"); return Play(c, "--level", "3", "--replay", c.At("replay.json")); }),
        new("replay cut off", 1, "{dir}/replay.json: the replay had not ended after 600 s of game time",
            c => { File.WriteAllText(c.At("replay.json"), "{\"level\":1,\"steps\":[{\"wait\":700}]}"); return Play(c, "--replay", c.At("replay.json")); }),
        new("scene path is a folder", 2, "scenes/level05.json: is a folder, not a file",
            c => { var content = c.CopyContent(); File.Delete(Path.Combine(content, "scenes/level05.json")); Directory.CreateDirectory(Path.Combine(content, "scenes/level05.json")); return Seconds(c); }),
        new("record target is a device", 2, "--record: /dev/null: is a device, not a regular file", c => Seconds(c, "--record", "/dev/null")),
        new("record target is a link", 2, "--record: {dir}/link.json: is a symbolic link, not a regular file",
            c => { File.WriteAllText(c.At("theirs"), "theirs"); File.CreateSymbolicLink(c.At("link.json"), c.At("theirs")); return Seconds(c, "--record", c.At("link.json")); },
            c => Assert.Equal("theirs", File.ReadAllText(c.At("theirs")))),
        new("seconds without end", 2, "--seconds: '1e308' is not a number of seconds", c => Play(c, "--seconds", "1e308")),
        new("headless with nothing to end it", 2, "play --headless needs --seconds S or --replay FILE", c => Play(c)),
        new("headless screenshot", 2, "--screenshot takes a picture of the window", c => Seconds(c, "--screenshot", c.At("shot.png"))),
        new("flag where a path goes", 2, "--content needs a value", c => ["play", "--headless", "--seconds", "1", "--content", "--data-dir", c.Data]),
        new("a flag name of 100,000 characters", 2, "unknown flag '--xxxxxxxx", c => ["--" + new string('x', 100_000)]),
        new("a press name of a megabyte", 1, "{dir}/replay.json: press: no active press control named 'yyyyyyyy",
            c => { File.WriteAllText(c.At("replay.json"), $"{{\"level\":1,\"steps\":[{{\"wait\":0.5}},{{\"press\":\"{new string('y', 1_000_000)}\"}}]}}"); return Play(c, "--replay", c.At("replay.json")); },
            c => Assert.True(new FileInfo(Path.Combine(c.Data, "heartstrings.log")).Length < 100_000, "the name went into the log whole")),
        new("validate with a broken build list", 1, "scenes/build.json: line 1: not JSON",
            c => { var content = c.CopyContent(); File.WriteAllText(Path.Combine(content, "scenes/build.json"), "{ \"scenes\": ["); return ["validate", "--content", content]; },
            OnStdout: true),
        new("reset on a data folder that is a file", 2, "{data}: is a file, not a folder",
            c => { File.WriteAllText(c.Data, "mine"); return ["reset", "--data-dir", c.Data]; }, c => Assert.Equal("mine", File.ReadAllText(c.Data))),
        new("reset while a copy plays", 2, "{data}: a copy of the game is using this data folder",
            c => { c.StartHolder(); return ["reset", "--data-dir", c.Data]; }, c => Assert.True(File.Exists(Path.Combine(c.Data, "heartstrings.log")))),
        new("prefs on a broken file", 0, "preferences file {data}/prefs.json could not be read",
            c => { Directory.CreateDirectory(c.Data); File.WriteAllText(c.Prefs, "{ broken"); return ["prefs", "--data-dir", c.Data]; },
            c => Assert.Equal(["prefs.json"], Directory.GetFiles(c.Data).Select(Path.GetFileName))),

        new("data folder cannot be written", 2, "{data}: cannot write in this folder (permission denied)",
            c => { Directory.CreateDirectory(c.Data); c.ReadOnlyFolder(c.Data); return Seconds(c); }, AsUser: true),
        new("data folder cannot be made", 2, "{dir}/locked/data: the folder cannot be made (permission denied)",
            c => { c.ReadOnlyFolder(c.At("locked")); return Seconds(c).Select(a => a == c.Data ? c.At("locked/data") : a).ToArray(); }, AsUser: true),
        new("prefs.json cannot be read", 2, "{data}/prefs.json: cannot be read",
            c => { c.UserFolder(c.Data); File.WriteAllText(c.Prefs, Saved); File.SetUnixFileMode(c.Prefs, 0); return Seconds(c); },
            c => { File.SetUnixFileMode(c.Prefs, UnixFileMode.UserRead); Assert.Equal(Saved, File.ReadAllText(c.Prefs)); }, AsUser: true),
        new("prefs.json belongs to someone else in a shared folder", 2, "{data}/prefs.json: the progress could not be saved",
            c => { c.UserFolder(c.Data); File.SetUnixFileMode(c.Data, (UnixFileMode)0x3FF); File.WriteAllText(c.Prefs, Saved); return Seconds(c); },
            c => Assert.Equal(Saved, File.ReadAllText(c.Prefs)), AsUser: true),
        new("log file cannot be written", 2, "{data}/heartstrings.log: the log cannot be written (permission denied)",
            c => { c.UserFolder(c.Data); File.WriteAllText(Path.Combine(c.Data, "heartstrings.log"), "old\n"); File.SetUnixFileMode(Path.Combine(c.Data, "heartstrings.log"), UnixFileMode.UserRead | UnixFileMode.OtherRead); return Seconds(c); },
            AsUser: true),
        new("replay cannot be read", 2, "{dir}/replay.json: cannot read (permission denied)",
            c => { File.WriteAllText(c.At("replay.json"), "{\"level\":1}"); File.SetUnixFileMode(c.At("replay.json"), 0); return Play(c, "--replay", c.At("replay.json")); }, AsUser: true),
        new("scene cannot be read", 2, "scenes/level05.json: cannot be read (permission denied)",
            c => { var content = c.CopyContent(); File.SetUnixFileMode(Path.Combine(content, "scenes/level05.json"), 0); return Seconds(c); }, AsUser: true),
    ];

    /// <summary>
    /// Besides version 2, the save holds a "long" of 5,000,000,000, which is beyond the int range.
    /// The case expects the file to be refused and left exactly as written.
    /// </summary>
    const string Newer = "{\"version\":2,\"values\":{\"Score\":{\"long\":5000000000}}}";
    /// <summary>
    /// A valid save in version 1, compared afterwards as a whole string, so any rewrite shows, even
    /// one that keeps the score.
    /// </summary>
    const string Saved = "{\"version\":1,\"values\":{\"Score\":{\"int\":77}}}";

    /// <summary>
    /// The two attributes split the table by AsUser, so that the rows needing an unprivileged user
    /// can be skipped while the others still run.
    /// </summary>
    [Theory]
    [HostileCases(asUser: false)]
    [HostileCases(asUser: true)]
    public void Each_case_ends_at_once_with_its_exit_code_and_one_line(string name)
    {
        // The theory passes a name and not the row itself, because a row holds delegates, which a
        // test runner cannot show or serialise usefully.
        var @case = Cases.Single(c => c.Name == name);
        // Disposed when the method ends, thus after Check, which still needs the files.
        using var ctx = new Ctx(@case.AsUser);
        // Setup has to finish before the run: it creates the obstacle, and may also switch the
        // content folder or start a first copy of the game.
        var args = @case.Setup(ctx);
        var (code, stdout, stderr) = ctx.Run(args);
        // Gathered once so that a failing assertion shows code and both outputs. They are
        // shortened because some cases feed in names of up to a megabyte.
        string where = $"{name}: exit {code}\nstdout: {Cut(stdout)}\nstderr: {Cut(stderr)}";
        Assert.True(@case.Code == code, where);
        // .NET starts each stack frame with three spaces and "at", so this text gives away a
        // printed stack trace.
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        // OnStdout picks the stream that must carry the single line. For those rows standard error
        // must then be empty; for the others standard output is left unchecked, as a run may
        // report its progress there.
        var lines = (@case.OnStdout ? stdout : stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, where);
        if (@case.OnStdout) Assert.True(stderr.Length == 0, where);
        // The folder names are random for each run, so the placeholders can be filled in only now.
        // StartsWith leaves the rest of the line free, such as a system error text.
        Assert.StartsWith(@case.Expect.Replace("{data}", ctx.Data).Replace("{dir}", ctx.Dir), lines[0]);
        // This catches names echoed in full: the flag of 100,000 characters must be cut to fit.
        Assert.True(lines[0].Length < 400, where);
        // Check can act as well as look: one restores read permission before comparing, another
        // kills the first copy and plays again.
        @case.Check?.Invoke(ctx);
    }

    /// <summary>
    /// Keeps failure messages readable: text of up to 2000 characters passes unchanged, longer text
    /// loses its tail.
    /// </summary>
    static string Cut(string s) => s.Length > 2000 ? s[..2000] + "..." : s;

    [Fact]
    public void The_last_guard_turns_an_unplanned_error_into_one_line_with_the_details_in_the_log()
    {
        using var ctx = new Ctx(asUser: false);
        Directory.CreateDirectory(ctx.Data);
        Exception thrown;
        // The exception is really thrown and caught because a stack trace is recorded only by
        // throwing, and the log is checked for it below. The message has two lines so that the
        // test can show that just the first one reaches the user.
        try { throw new InvalidOperationException("nobody saw this coming\nsecond line"); }
        catch (Exception e) { thrown = e; }
        var err = new StringWriter();
        // Called directly with a StringWriter in place of standard error, since an unplanned error
        // cannot be provoked from the command line on purpose. The data folder was made above so
        // that the log has somewhere to go.
        Assert.Equal(Program.UnexpectedErrorExit, Program.Unexpected(thrown, ctx.Data, err));
        string log = Path.Combine(ctx.Data, "heartstrings.log");
        Assert.Equal($"heartstrings: unexpected error: InvalidOperationException: nobody saw this coming (details in {log})", err.ToString().TrimEnd());
        var text = File.ReadAllText(log);
        Assert.Contains("error: unexpected System.InvalidOperationException: nobody saw this coming", text);
        // This method's own name can reach the log only through the stack trace, so finding it
        // proves that the details were written.
        Assert.Contains(nameof(The_last_guard_turns_an_unplanned_error_into_one_line_with_the_details_in_the_log), text);

        // Without a folder for the log the line still comes, saying the details are lost.
        err = new StringWriter();
        // The folder does not exist, so the log cannot be opened. The failure to log must not
        // replace the report or add a second line to it.
        Program.Unexpected(thrown, Path.Combine(ctx.Dir, "missing"), err);
        Assert.Contains("(no log file for the details:", Assert.Single(err.ToString().Trim().Split('\n')));
    }

    /// <summary>The cases of the table, as or not as the unprivileged user; those are skipped, saying why, where no
    /// such user can run the program.</summary>
    sealed class HostileCasesAttribute : DataAttribute
    {
        readonly bool asUser;

        public HostileCasesAttribute(bool asUser)
        {
            this.asUser = asUser;
            // Setting Skip here covers the attribute's rows together, with the reason from
            // Unprivileged. On a machine that is not running as root the program is started
            // directly, so the rows still run.
            if (asUser && Unprivileged.WhyNot is { } why) Skip = why;
        }

        /// <summary>
        /// Yields one argument list per matching row, holding just its name.
        /// </summary>
        public override IEnumerable<object[]> GetData(MethodInfo testMethod) =>
            Cases.Where(c => c.AsUser == asUser).Select(c => new object[] { c.Name });
    }

    /// <summary>One case's folder (world-readable, so the unprivileged user reaches it), its data folder, and the
    /// program run in it.</summary>
    public sealed class Ctx : IDisposable
    {
        readonly bool asUser;
        /// <summary>
        /// Set by StartHolder alone, and null in cases that need no second copy.
        /// </summary>
        Process? holder;
        /// <summary>
        /// Null until CopyContent runs; from then on Content returns the copy.
        /// </summary>
        string? content;

        public Ctx(bool asUser)
        {
            this.asUser = asUser;
            Dir = Path.Combine(Path.GetTempPath(), "hs-hostile-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(Dir);
            // Set explicitly because the process's umask would usually strip write permission for
            // others from a newly created folder.
            File.SetUnixFileMode(Dir, (UnixFileMode)0x1FF); // 0777: the unprivileged user makes its data folder here
            // Only the path is fixed here. The folder is not created, so that a case can put a
            // file in its place or leave the program to make it.
            Data = Path.Combine(Dir, "data");
        }

        public string Dir { get; }
        public string Data { get; }
        public string Prefs => Path.Combine(Data, "prefs.json");
        /// <summary>
        /// A private copy comes first. Otherwise an unprivileged case takes the content beside the
        /// program it runs, because the source tree may lie where that user cannot enter.
        /// </summary>
        public string Content => content ?? (asUser ? Unprivileged.Content : TestPaths.Content);
        public string At(string relative) => Path.Combine(Dir, relative);

        /// <summary>
        /// Cases that damage a scene or the build list do it in this copy, so that the other tests
        /// keep intact content. Setting the field also makes Play and Seconds pass the copy,
        /// provided they are called afterwards.
        /// </summary>
        public string CopyContent()
        {
            content = At("content");
            foreach (var d in Directory.GetDirectories(TestPaths.Content, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(d.Replace(TestPaths.Content, content));
            foreach (var f in Directory.GetFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
                File.Copy(f, f.Replace(TestPaths.Content, content));
            return content;
        }

        /// <summary>
        /// .NET has no call of its own for making a named pipe at a path, so the system tool does
        /// it.
        /// </summary>
        public void Fifo(string path) => Unprivileged.Exec("mkfifo", path);

        /// <summary>A folder the unprivileged user may write in.</summary>
        public void UserFolder(string path)
        {
            Directory.CreateDirectory(path);
            // 0x1FF is octal 0777. Setting it after creation gets round the umask, so the other
            // user can write although the folder belongs to whoever runs the tests.
            File.SetUnixFileMode(path, (UnixFileMode)0x1FF);
        }

        public void ReadOnlyFolder(string path)
        {
            Directory.CreateDirectory(path);
            // Read and enter for everyone, write for no one. Root would write here regardless,
            // which is why the cases using it set AsUser.
            File.SetUnixFileMode(path, (UnixFileMode)0x16D); // 0555
        }

        /// <summary>
        /// Runs the program to its end and returns exit code and outputs. The limit turns a hang,
        /// for instance on opening a named pipe, into a failed test.
        /// </summary>
        public (int Code, string Out, string Err) Run(IReadOnlyList<string> args, int timeoutSeconds = 120)
        {
            var psi = Unprivileged.Start(asUser, args);
            using var p = Process.Start(psi)!;
            // Both streams are read while the program runs. Otherwise it could block on a full
            // pipe and look like a hang.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                // The whole process tree is killed so that no child goes on holding the data
                // folder or the pipes after the failure.
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the program was still running after {timeoutSeconds} s: {string.Join(' ', args.Select(a => Cut(a)))}");
            }
            p.WaitForExit();
            // Result waits until each stream has reached its end, so output written just before
            // the exit is included.
            return (p.ExitCode, stdout.Result, stderr.Result);
        }

        /// <summary>A first copy that plays on the data folder until it is killed.</summary>
        public void StartHolder()
        {
            // 86400 is the largest value --seconds accepts, which keeps this copy playing far
            // longer than any case lasts.
            var psi = Unprivileged.Start(asUser, Play(this, "--seconds", "86400"));
            holder = Process.Start(psi)!;
            // Its first log line comes after it has taken the data folder.
            var first = holder.StandardOutput.ReadLineAsync();
            // A null line means that standard output closed before anything was written, so the
            // copy has failed. Its standard error is read only once it has exited, because
            // ReadToEnd on a running process would wait for its end.
            Assert.True(first.Wait(TimeSpan.FromSeconds(60)) && first.Result != null, "the first copy never started: " + (holder.HasExited ? holder.StandardError.ReadToEnd() : ""));
            // Confirms the starting point. Without a held folder, the case would fail for a reason
            // that has nothing to do with the second copy.
            Assert.True(DataFolder.IsHeldByAnother(Data));
        }

        /// <summary>The lock dies with its process, however it ends: the next start goes through.</summary>
        public void KillHolderAndPlay()
        {
            // A kill leaves the program no chance to tidy up, so the folder must become free
            // through the end of the process alone. Waiting for the exit first keeps the next
            // start from meeting a lock that is still held.
            holder!.Kill();
            holder.WaitForExit();
            var (code, _, err) = Run(Seconds(this));
            Assert.True(code == 0, err);
        }

        public void Dispose()
        {
            // The first copy must stop before the folder is deleted, or it could go on writing
            // there. A case that already killed it passes over this step.
            if (holder is { HasExited: false }) holder.Kill();
            holder?.Dispose();
            try
            {
                // Folders made read-only would refuse to have their entries deleted, so write
                // permission is given back first, to the case's folder as well. Errors during this
                // clean-up are ignored, so they do not hide the result of the test.
                foreach (var d in Directory.GetDirectories(Dir, "*", SearchOption.AllDirectories).Append(Dir))
                    File.SetUnixFileMode(d, (UnixFileMode)0x1FF);
                Directory.Delete(Dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Runs the program as an unprivileged user ("hs-tester", made when missing) when the tests run as root.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
static class Unprivileged
{
    public const string User = "hs-tester";
    /// <summary>
    /// The user is created on first use, so that runs which need no such user leave the machine's
    /// accounts alone. Lazy also makes sure that parallel tests do not create it twice.
    /// </summary>
    static readonly Lazy<(int Uid, int Gid)> ids = new(MakeUser);

    /// <summary>
    /// Worked out once per test process, since it may mean copying the whole program folder.
    /// </summary>
    static readonly Lazy<string> appDir = new(ReachableAppDir);

    static string App => Path.Combine(appDir.Value, "heartstrings.dll");

    /// <summary>The shipped content beside the program the unprivileged user runs.</summary>
    public static string Content => Path.Combine(appDir.Value, "content");

    /// <summary>The program's folder, or a world-readable copy of it when the user cannot reach it (a checkout under /root).</summary>
    static string ReachableAppDir()
    {
        // BaseDirectory ends with a separator, which is why the replacement below is the copy's
        // path with "/" added. Without it, names would be joined straight onto the folder name.
        string dir = AppContext.BaseDirectory;
        // No copy is needed when the tests are not root, as the program then runs under the same
        // user, nor when every folder on the way can be entered.
        if (!IsRoot || Unreachable(dir) == null) return dir;
        string copy = Path.Combine(Path.GetTempPath(), "hs-app-" + Guid.NewGuid().ToString("N")[..10]);
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(dir, copy + "/"));
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(dir, copy + "/"));
        foreach (var d in Directory.GetDirectories(copy, "*", SearchOption.AllDirectories).Append(copy)) File.SetUnixFileMode(d, (UnixFileMode)0x1ED); // 0755
        // The copy serves all the cases, so it can go only when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, true); } catch (IOException) { } };
        return copy;
    }

    /// <summary>Why no unprivileged user can run the program here, or null when one can.</summary>
    public static string? WhyNot { get; } = Check();

    static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    static string? Check()
    {
        // The Linux check comes first because the later steps rely on Linux tools and permissions.
        // The remaining checks apply to root alone, who must switch to another user.
        if (!OperatingSystem.IsLinux()) return "needs Linux permissions";
        if (!IsRoot) return null; // already unprivileged: run directly
        foreach (var tool in new[] { "setpriv", "useradd" })
            if (Which(tool) == null) return $"{tool} is not installed, so the cases cannot run as an unprivileged user";
        var dotnet = Which("dotnet");
        if (dotnet == null) return "dotnet is not on the PATH";
        // What counts is the folder of the real executable. A link such as /usr/bin/dotnet may be
        // reachable while it points into a home folder that is closed to others.
        if (Unreachable(Path.GetDirectoryName(ResolveLinks(dotnet))!) is { } dir)
            return $"{dir} cannot be entered by other users, so an unprivileged user cannot run {ResolveLinks(dotnet)}";
        return null;
    }

    /// <summary>
    /// ResolveLinkTarget gives null for a path that is not a link, and the path itself is then the
    /// answer. Chains of links are followed to their end.
    /// </summary>
    static string ResolveLinks(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;

    static string? Unreachable(string path)
    {
        // Entering a folder takes execute permission on it and on all its parents, so the walk
        // goes up to the root. For /root/src/bin with /root at mode 0700, the lower two may pass,
        // but "/root" is returned.
        for (var d = new DirectoryInfo(path); d != null; d = d.Parent)
            if ((File.GetUnixFileMode(d.FullName) & UnixFileMode.OtherExecute) == 0) return d.FullName;
        return null;
    }

    /// <summary>
    /// The two sbin folders are added because useradd often lives there and may be absent from the
    /// PATH of the test process. Earlier entries win, and null means not found.
    /// </summary>
    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Concat(["/usr/sbin", "/sbin"])
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    static (int, int) MakeUser()
    {
        // id ends with a nonzero code for an unknown user, so an account left by an earlier run is
        // reused.
        if (Exec("id", "-u", User).Code != 0)
        {
            var made = Exec("useradd", "--system", "--no-create-home", "--user-group", "--shell", "/usr/sbin/nologin", User);
            // A failed useradd is accepted if the user exists by now, as when another test process
            // created it between the two calls.
            Assert.True(made.Code == 0 || Exec("id", "-u", User).Code == 0, "useradd failed: " + made.Err);
        }
        // The system assigns the numbers, so they are asked for rather than assumed.
        return (int.Parse(Exec("id", "-u", User).Out.Trim()), int.Parse(Exec("id", "-g", User).Out.Trim()));
    }

    /// <summary>
    /// Runs a tool to its end. A nonzero exit code is returned for the caller to judge, while a
    /// tool that cannot be started throws from Process.Start.
    /// </summary>
    public static (int Code, string Out, string Err) Exec(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd(), e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o, e);
    }

    /// <summary>The program with these arguments, as the unprivileged user when asked and needed.</summary>
    public static ProcessStartInfo Start(bool asUser, IReadOnlyList<string> args)
    {
        // Only root can and must change user. When the tests already run unprivileged, dotnet is
        // started directly even for asUser.
        bool drop = asUser && IsRoot;
        var psi = new ProcessStartInfo(drop ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (drop)
        {
            // Reading the value creates the user if it is missing, so this stays inside the branch
            // that needs it.
            var (uid, gid) = ids.Value;
            // Changing user and group is not enough: root's supplementary groups could still open
            // files, so they are cleared. The "--" ends setpriv's own options, and "dotnet" is the
            // command it then runs.
            foreach (var a in new[] { $"--reuid={uid}", $"--regid={gid}", "--clear-groups", "--", "dotnet" }) psi.ArgumentList.Add(a);
            // The user has no home folder, and the inherited HOME would be root's. The temporary
            // folder gives dotnet somewhere it can write.
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        // The program path follows "dotnet" in both forms, whether that is the started file itself
        // or the last argument given to setpriv. The program's own arguments come after it.
        psi.ArgumentList.Add(App);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without the display variables, a run that should be headless cannot open a window on the
        // tester's desktop.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }
}
