/*
 * Checks the game's command line at two levels. Options.Parse and ReplayFile.Parse are called
 * directly in the test process for the wording of errors and the values read. RunExe instead
 * starts the built heartstrings.dll through dotnet and returns its exit code and both outputs, for
 * what shows up only in a whole run. Those runs expect 0 for success, 1 for content that fails
 * validation and 2 for a bad flag or a missing display. Tests that play or alter content work in a
 * fresh temporary folder, so the shipped content stays as it is.
 */
using _Quillmoor._Scripts.ControllerRelated;
using System.Diagnostics;
using Heartstrings.App;

namespace Heartstrings.Game.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment that must occur somewhere in the message, so
    /// wording around it may change freely. The pairs 19 and 241 sit just outside the accepted 20
    /// to 240 for --fps. A value that begins with a dash, such as "-headless", "-" or "-x", counts
    /// as a missing value here, while "-1" for --seconds is read as a number and refused for its
    /// range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown flag '--bogus'")]
    [InlineData(new[] { "fly" }, "unknown command 'fly'")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--level", "x" }, "--level: 'x' is not a whole number")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds: '-1' is not a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "1e308" }, "--seconds: '1e308' is not a number of seconds above 0 and up to 86400")]
    [InlineData(new[] { "--headless" }, "play --headless needs --seconds S or --replay FILE")]
    [InlineData(new[] { "--headless", "--seconds", "1", "--screenshot", "x.png" }, "--screenshot takes a picture of the window; it does not go with --headless")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir: the path is empty")]
    [InlineData(new[] { "--data-dir", "-headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--replay", "-", "--headless" }, "--replay needs a value")]
    [InlineData(new[] { "--level", "-x" }, "--level needs a value")]
    [InlineData(new[] { "--record", "/dev/null" }, "--record: /dev/null: is a device, not a regular file")]
    [InlineData(new[] { "validate", "--headless" }, "go with play, not validate")]
    [InlineData(new[] { "--headless", "--fps", "19" }, "--fps: '19' is not a whole number from 20 to 240")]
    [InlineData(new[] { "--headless", "--fps", "241" }, "--fps: '241' is not a whole number from 20 to 240")]
    [InlineData(new[] { "--fps", "30" }, "--fps goes with --headless")]
    [InlineData(new[] { "--replay", "/nonexistent/r.json" }, "--replay: /nonexistent/r.json: no such file")]
    public void Bad_flags_name_the_flag(string[] args, string expected)
    {
        // UsageException is matched by exact type, so a derived or different exception from the
        // parser fails the row.
        var e = Assert.Throws<UsageException>(() => Options.Parse(args));
        Assert.Contains(expected, e.Message);
        // The program prints a usage error as one line, and a line break inside the message would
        // split it.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_huge_name_is_cut_in_the_message_and_a_negative_seed_is_still_a_number()
    {
        // Two dashes and 1,000,000 letters make the 1,000,002 characters that the message must
        // report, while the message itself stays at 400 characters or fewer.
        string name = "--" + new string('x', 1_000_000);
        var e = Assert.Throws<UsageException>(() => Options.Parse([name]));
        Assert.InRange(e.Message.Length, 20, 400);
        Assert.Contains("1000002 characters", e.Message);
        // A leading dash does not make "-5" a flag where a whole number is expected, unlike "-x"
        // after --level.
        Assert.Equal(-5, Options.Parse(["--seed", "-5"]).Seed);
    }

    [Fact]
    public void Flags_are_read()
    {
        var o = Options.Parse(new[] { "play", "--level", "3", "--headless", "--seconds", "2.5", "--seed", "9", "--data-dir", "/tmp/x", "--fps", "45" });
        // Comparing tuples checks the seven options in one assertion. Seconds is nullable and is
        // unwrapped first, so a parser that left it unset would fail here with an exception
        // instead of a mismatch.
        Assert.Equal((Command.Play, 3, true, 2.5, 9, "/tmp/x", 45), (o.Command, o.Level, o.Headless, o.Seconds!.Value, o.Seed, o.DataDir, o.Fps));
    }

    /// <summary>
    /// The expected text is the start of the message: file name first, then the place, then the
    /// problem. Indexes count from 0, so a bad second step is steps[1], and the second point of a
    /// drag is drag[1]. A tap at [2,0] fails because tap coordinates are fractions of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("{", "r.json: line")]
    [InlineData("{\"steps\":[]}", "r.json: level: missing")]
    [InlineData("{\"level\":1,\"steps\":[{\"jump\":1}]}", "r.json: steps[0]: unknown step 'jump'")]
    [InlineData("{\"level\":1,\"steps\":[{\"wait\":1},{\"drag\":[\"A\"]}]}", "r.json: steps[1]: drag: needs at least two points")]
    [InlineData("{\"level\":1,\"steps\":[{\"tap\":[2,0]}]}", "r.json: steps[0]: tap: fractions must lie from 0 to 1")]
    [InlineData("{\"level\":1,\"steps\":[{\"drag\":[\"A\",[1]]}]}", "r.json: steps[0]: drag[1]: must be [x, y]")]
    [InlineData("{\"level\":1,\"expect\":\"WON\"}", "r.json: expect: 'WON' is not a game state")]
    public void Bad_replays_name_the_file_and_place(string json, string expected)
    {
        // The parser receives the permitted state names as plain strings. "WON" is refused because
        // it is not a GameState name.
        var e = Assert.Throws<UsageException>(() => ReplayFile.Parse(json, "r.json", Enum.GetNames<GameState>()));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_replay_reads_every_step_kind()
    {
        // The second drag mixes object names with a coordinate pair, and its 2.0 is accepted
        // because drag pairs are world positions, not fractions as for a tap. The expected state
        // must be spelled exactly as the enum member is.
        var r = ReplayFile.Parse("""
            { "level": 2, "steps": [ { "wait": 1.2 }, { "drag": ["Balloon", "Crate"] }, { "drag": ["Plank", [0.5, 2.0], "Post"] },
              { "tap": [0.5, 0.5] }, { "press": "Play" } ], "expect": "LEVELCOMPLET" }
            """, "r.json", Enum.GetNames<GameState>());
        Assert.Equal(2, r.Level);
        Assert.Equal("LEVELCOMPLET", r.Expect);
        // Assert.Collection needs exactly as many steps as there are checks, in the same order, so
        // a dropped or reordered step fails too. The casts also prove each step's type.
        Assert.Collection(r.Steps,
            s => Assert.Equal(1.2, ((WaitStep)s).Seconds),
            s => Assert.Equal(new[] { "Balloon", "Crate" }, ((DragStep)s).Points.Select(p => p.Name)),
            s => Assert.Equal(new System.Numerics.Vector2(0.5f, 2f), ((DragStep)s).Points[1].World),
            s => Assert.IsType<TapStep>(s),
            s => Assert.Equal("Play", ((PressStep)s).Name));
    }

    /// <summary>The built program run with these arguments and no display.</summary>
    internal static (int Code, string Out, string Err) RunExe(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables are removed because either one could lead a windowed run to a display on
        // a Linux desktop, and the test of a missing display would then open a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd(), e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o, e);
    }

    [Fact]
    public void The_program_exits_2_on_a_bad_flag_and_without_a_display()
    {
        var bad = RunExe("--nope");
        Assert.Equal(2, bad.Code);
        // One line on standard error means that no usage text or stack trace follows the message.
        Assert.Single(bad.Err.Trim().Split('\n'));

        // The arguments are valid here, so exit code 2 comes from the missing display. The message
        // must point to --headless as the way to play without one.
        var noDisplay = RunExe("play", "--data-dir", TestPaths.NewTempDir(), "--content", TestPaths.Content);
        Assert.Equal(2, noDisplay.Code);
        Assert.Contains("--headless", noDisplay.Err);
    }

    /// <summary>
    /// The documented words come from the README section between "## Command line" and the next "##
    /// " heading. Rows starting with a pipe, a space and a backtick are kept, and of those the
    /// first cell is searched for flags and command names. The lookbehind in the pattern keeps a
    /// word from matching inside a longer one, such as "play" within "--play".
    /// </summary>
    [Fact]
    public void Help_prints_every_command_and_flag_of_the_README_one_line_each_and_exits_0()
    {
        // the commands and flags the README's command-line table documents
        var documented = File.ReadAllLines(Path.Combine(TestPaths.Root, "README.md"))
            .SkipWhile(l => l != "## Command line").TakeWhile(l => l == "## Command line" || !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l.Split('|')[1], @"(?<![\w-])(--?[a-z][a-z-]*|play|validate|prefs|bench|reset|edit|help)\b").Select(m => m.Value))
            .Where(w => w != "heartstrings").Distinct().ToList();
        // If the heading or table layout changed, the list could come out empty and the loop below
        // would check nothing. These two known flags guard against that.
        Assert.Contains("--level", documented);
        Assert.Contains("--help", documented);
        // Help wins even after other valid arguments, as the last set shows: it must print the
        // help and not start level 3.
        foreach (var args in new[] { new[] { "--help" }, ["-h"], ["help"], ["play", "--level", "3", "--help"] })
        {
            var r = RunExe(args);
            Assert.Equal((0, ""), (r.Code, r.Err));
            var lines = r.Out.TrimEnd().Split('\n');
            Assert.Equal(Options.Help, lines);
            // Each word must lead exactly one line, after two spaces and possibly other names with
            // commas. In "  -h, --help  ..." both -h and --help are found.
            foreach (var word in documented)
                Assert.True(lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^  (\S+, )*{word}\b")) == 1, $"{word}: not on a line of its own in --help");
        }
    }

    [Fact]
    public void Version_prints_the_one_set_in_the_build_props()
    {
        // Single fails if the props hold no Version element or more than one, so the expected
        // number is never ambiguous.
        string set = System.Xml.Linq.XDocument.Load(Path.Combine(TestPaths.Root, "Directory.Build.props")).Descendants("Version").Single().Value;

        var v = RunExe("--version");

        Assert.Equal((0, "heartstrings " + set, ""), (v.Code, v.Out.TrimEnd(), v.Err));
    }

    [Fact]
    public void Validate_passes_on_the_shipped_content_and_headless_play_ends_with_the_state()
    {
        var v = RunExe("validate", "--content", TestPaths.Content);
        Assert.True(v.Code == 0, v.Out + v.Err);

        // The play run and the prefs run below share this folder, since the second one reads back
        // what the first one saved.
        string d = TestPaths.NewTempDir();
        var run = RunExe("play", "--headless", "--data-dir", d, "--seconds", "3", "--content", TestPaths.Content, "--seed", "1");
        Assert.Equal(0, run.Code);
        Assert.StartsWith("state: ", run.Out.Trim().Split('\n')[^1]);

        var prefs = RunExe("prefs", "--data-dir", d);
        Assert.Equal(0, prefs.Code);
        var lines = prefs.Out.Trim().Split('\n');
        // Ordinal order compares character codes, so "CurrentLevel" comes before "levelinfo"
        // because capitals sort first.
        Assert.Equal(lines.OrderBy(l => l, StringComparer.Ordinal), lines);
        Assert.Contains("CurrentLevel=1", lines);
        // One run of level 1 must count as one attempt.
        Assert.Contains("levelinfo={\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}", lines);
    }

    [Fact]
    public void Validate_names_file_object_component_and_field_of_each_error()
    {
        string root = TestPaths.NewTempDir();
        CopyDir(TestPaths.Content, Path.Combine(root, "content"));
        string level = Path.Combine(root, "content", "scenes", "level01.json");
        // Three errors are planted in the one scene: text where a number belongs, a field that
        // does not exist, and a reference to an object called "nobody". Replace changes nothing
        // when its search text is absent, so a reworded scene file shows up as failures below.
        string text = File.ReadAllText(level).Replace("\"normalSpeed\": 0.5", "\"normalSpeed\": \"fast\", \"Bogus\": 1").Replace("\"Katy\": \"girl\"", "\"Katy\": \"nobody\"");
        File.WriteAllText(level, text);

        var v = RunExe("validate", "--content", Path.Combine(root, "content"));
        // Faulty content gives exit code 1, which keeps it apart from the 2 of a wrong command
        // line. The errors are listed on standard output.
        Assert.Equal(1, v.Code);
        var lines = v.Out.Trim().Split('\n');
        Assert.Contains("scenes/level01.json: gameManager: gameManager.Bogus: unknown field", lines);
        Assert.Contains(lines, l => l.StartsWith("scenes/level01.json: gameManager: gameManager.normalSpeed: "));
        Assert.Contains(lines, l => l.StartsWith("scenes/level01.json: gameManager: gameManager.Katy: ") && l.Contains("nobody"));
    }

    static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create the target's folder. The new path
        // is the old one with the source prefix swapped.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
