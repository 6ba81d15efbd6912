/*
 * Makes small level packs in temporary folders, damages them in one chosen way and checks what the
 * pack code says about them. PackFixture supplies the good pack, as a folder or a zip, and the
 * tests overwrite or delete parts of it. Proof tests open the pack within the test process, while
 * the validate, play and reset tests start the program as a child process and judge its exit code,
 * output and files. The fault names are plain strings that link a test case to the branch that
 * causes the damage, so both must be spelled alike.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Heartstrings.App.Packs;

namespace Heartstrings.Levels.Tests;

/// <summary>Small packs made from a shipped level (the balloon and the crate) and its replays.</summary>
static class PackFixture
{
    /// <summary>
    /// The random part of the name keeps tests that run side by side, and repeated runs, out of
    /// each other's folders.
    /// </summary>
    public static string Temp(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-pack-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string Scene => File.ReadAllText(Path.Combine(ReplayRunner.Content, "scenes", "level02.json"));
    public static string Win => File.ReadAllText(Path.Combine(ReplayRunner.Replays, "level02-win.json"));
    public static string Fail => File.ReadAllText(Path.Combine(ReplayRunner.Replays, "level02-fail-norope.json"));

    /// <summary>
    /// Ties the balloon to the ground, a pair that must not save the level, then presses Play and
    /// waits for the outcome. It can therefore stand as the pack's wrong attempt.
    /// </summary>
    public const string WrongPair = """{ "level": 1, "steps": [ { "wait": 1.5 }, { "drag": ["Balloon", "Ground"] }, { "wait": 0.5 }, { "press": "Play" }, { "wait": 12 } ] }""";

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the JSON
    /// stay as they are. The default lists one level with its solution and one wrong attempt.
    /// </summary>
    public static string Manifest(string levels = """[ { "scene": "levels/crate.json", "solution": "proofs/crate-win.json", "fails": ["proofs/crate-wrong.json"] } ]""") =>
        $$"""{ "name": "Test Pack", "author": "Tests", "version": "1.0", "levels": {{levels}} }""";

    /// <summary>A good pack folder; <paramref name="change"/> may edit its files before it is used.</summary>
    public static string Folder(Action<string>? change = null)
    {
        string dir = Temp("folder");
        Write(dir, "pack.json", Manifest());
        Write(dir, "levels/crate.json", Scene);
        Write(dir, "proofs/crate-win.json", Win);
        Write(dir, "proofs/crate-wrong.json", WrongPair);
        // Runs after all four files are written, so a change can replace or delete any of them.
        change?.Invoke(dir);
        return dir;
    }

    public static void Write(string dir, string name, string text)
    {
        string path = Path.Combine(dir, name);
        // Names such as levels/crate.json need their subfolder first; a folder that already exists
        // is no error, and WriteAllText replaces an existing file.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A zip of the good pack's files plus raw entries (name, text, unix mode).</summary>
    public static string Zip(params (string Name, string Text, int Mode)[] extra)
    {
        string path = Path.Combine(Temp("zip"), "pack.zip");
        // The block must end before the path is returned: the zip's directory of entries is
        // written when the archive is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            void Add(string name, string text, int mode)
            {
                // The name is stored as given, which lets a case put in entries such as
                // "../evil.json" that a plain folder could not hold.
                var e = zip.CreateEntry(name);
                // Zip files made on Unix keep the file mode in the upper 16 bits of the external
                // attributes. The link case uses this to mark its entry as a symbolic link, with
                // the link's target as the text; 0 leaves the attributes alone.
                if (mode != 0) e.ExternalAttributes = mode << 16;
                using var w = new StreamWriter(e.Open());
                w.Write(text);
            }
            Add("pack.json", Manifest(), 0);
            Add("levels/crate.json", Scene, 0);
            Add("proofs/crate-win.json", Win, 0);
            Add("proofs/crate-wrong.json", WrongPair, 0);
            foreach (var (n, t, m) in extra) Add(n, t, m);
        }
        return path;
    }

    /// <summary>The level with nothing released at Play: the crate stays up, so Play without a rope wins.</summary>
    public static string FreeWalkScene()
    {
        var root = JsonNode.Parse(Scene)!;
        // Relies on the gameManager component being the first on its object. If the id no longer
        // matched, the scene would come back unchanged and the "no rope wins" case would fail.
        foreach (var o in root["objects"]!.AsArray())
            if (o!["id"]?.GetValue<string>() == "gameManager") o["components"]![0]!["fields"]!["obstacleElements"] = new JsonArray();
        return root.ToJsonString();
    }

    /// <summary>
    /// Runs the built program from the test's output folder and waits for it to end. Arguments go
    /// in one by one, so paths with spaces need no quoting.
    /// </summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end. Reading them one after
        // the other could hang, with the child blocked on a full stderr pipe and the test waiting
        // for stdout to close.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, err.Result);
    }
}

public class PackTests
{
    /// <summary>
    /// Proves the first level only, which is the one the fixture's manifest lists. The scenes must
    /// pass their check first, so a broken scene shows up here and not as a failed proof.
    /// </summary>
    static ProofResult Prove(string folder)
    {
        var pack = LevelPack.Open(folder);
        var lib = pack.Library(ReplayRunner.Content);
        Assert.Empty(pack.CheckScenes(lib));
        var l = pack.Levels[0];
        return Proof.Check(lib, l.Number, l.Solution, l.Fails);
    }

    [Fact]
    public void A_level_whose_solution_wins_and_whose_wrong_attempts_fail_is_proven()
    {
        var r = Prove(PackFixture.Folder());
        Assert.True(r.Proven, r.Reason);
        // The order is fixed: solution, Play with no rope, then the listed wrong attempts. The
        // pack has no file for the middle run; Proof.Check adds it by itself.
        Assert.Equal(["the solution", "Play with no rope", "the wrong attempt proofs/crate-wrong.json"], r.Runs.Select(x => x.What));
    }

    [Theory]
    [InlineData("solution fails", "the solution ends in LEVELFAIL, not a win")]
    [InlineData("no rope wins", "Play with no rope wins, but must fail")]
    [InlineData("wrong attempt wins", "the wrong attempt proofs/crate-wrong.json wins, but must fail")]
    [InlineData("solution names no object", "the solution: drag: no object named 'Kite'")]
    public void A_level_is_not_proven_when_a_run_ends_the_wrong_way_and_the_reason_says_which(string fault, string reason)
    {
        // A fault name that matches no case leaves the pack good, so the level is proven and the
        // test fails at Assert.False.
        string dir = PackFixture.Folder(d =>
        {
            switch (fault)
            {
                // The failing replay is relabelled to expect a win, so it reads as a solution yet
                // still ends in LEVELFAIL. The "wrong attempt wins" case does the reverse with the
                // winning replay.
                case "solution fails": PackFixture.Write(d, "proofs/crate-win.json", PackFixture.Fail.Replace("\"expect\": \"LEVELFAIL\"", "\"expect\": \"LEVELCOMPLET\"")); break;
                // Only the scene really changes; the solution is written again with the same text
                // and must still win, so that the run without a rope is the one to blame.
                case "no rope wins": PackFixture.Write(d, "levels/crate.json", PackFixture.FreeWalkScene()); PackFixture.Write(d, "proofs/crate-win.json", PackFixture.Win); break;
                case "wrong attempt wins": PackFixture.Write(d, "proofs/crate-wrong.json", PackFixture.Win.Replace("\"expect\": \"LEVELCOMPLET\"", "\"expect\": \"LEVELFAIL\"")); break;
                case "solution names no object": PackFixture.Write(d, "proofs/crate-win.json", PackFixture.Win.Replace("\"Balloon\"", "\"Kite\"")); break;
            }
        });
        var r = Prove(dir);
        Assert.False(r.Proven);
        Assert.Contains(reason, r.Reason);
    }

    /// <summary>
    /// Each row holds a fault name and a piece of the message it must cause. The sizes follow from
    /// the damage done: 3 &lt;&lt; 20 is 3145728 bytes, over the limit of 2097152, which is 2
    /// &lt;&lt; 20.
    /// </summary>
    public static TheoryData<string, string> BadPacks() => new()
    {
        { "no manifest", "no pack.json in the pack" },
        { "manifest not JSON", "pack.json: line 1: not JSON" },
        { "unknown manifest key", "pack.json: unknown key \"script\"" },
        { "no levels", "pack.json: \"levels\" is empty" },
        { "scene outside the pack", "pack.json: levels[0].scene: \"../level02.json\" leads out of the pack" },
        { "absolute scene", "pack.json: levels[0].scene: \"/etc/level.json\" is an absolute name" },
        { "no solution", "levels[0] (levels/crate.json): \"solution\" is missing" },
        { "missing scene", "levels[0].scene: \"levels/gone.json\" is not in the pack" },
        { "zip entry with ..", "entry \"../evil.json\" leads out of the pack" },
        { "zip entry absolute", "entry \"/tmp/evil.json\" is an absolute name" },
        { "zip link", "levels/link.json: is a link" },
        { "folder link", "is a link; a pack holds plain files only" },
        { "file too large", "more than 2097152 a file may have" },
        { "zip entry too large", "levels/big.json: 3145728 bytes, more than 2097152 a file may have" },
        { "not a zip", "not a readable zip file" },
        { "too many objects", "levels/crate.json: more than 600 objects" },
        { "replay too long", "proofs/crate-win.json: waits 1002 s in all, more than 180 s" },
        { "invalid scene", "levels/crate.json: quit: unknown component type \"Quitt\"" },
        { "level without its camera", "levels/crate.json: the level has no Camera" },
        { "unproven level", "level 1 (levels/crate.json): not proven: the solution ends in LEVELFAIL, not a win" },
        { "wrong attempt wins", "level 1 (levels/crate.json): not proven: the wrong attempt proofs/crate-wrong.json wins" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_bad_pack_is_one_line_naming_the_place_and_exit_2(string fault, string expected)
    {
        // Faults that live in the archive itself need a zip with raw entries; all others are made
        // by Break in a good folder.
        string pack = fault switch
        {
            "zip entry with .." => PackFixture.Zip(("../evil.json", "{}", 0)),
            "zip entry absolute" => PackFixture.Zip(("/tmp/evil.json", "{}", 0)),
            "zip link" => PackFixture.Zip(("levels/link.json", "/etc/passwd", 0xA1FF)),
            "zip entry too large" => PackFixture.Zip(("levels/big.json", new string(' ', 3 << 20), 0)),
            "not a zip" => NotAZip(),
            _ => PackFixture.Folder(d => Break(d, fault)),
        };
        var (code, stdout, stderr) = PackFixture.Run("validate", "--pack", pack);
        // Putting both outputs in the message shows what the program said when the exit code is
        // not 2.
        Assert.True(code == 2, $"{fault}: exit {code}: {stdout} {stderr}");
        var lines = stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(pack, lines[0]);
        Assert.Contains(expected, lines[0]);
        // Lines of a .NET stack trace begin this way, so an exception that escaped to the console
        // is caught here.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// Ten bytes under a .zip name: too short for the end record that a readable zip must have,
    /// which alone takes 22 bytes.
    /// </summary>
    static string NotAZip()
    {
        string path = Path.Combine(PackFixture.Temp("nozip"), "pack.zip");
        File.WriteAllBytes(path, [0x50, 0x4b, 1, 2, 3, 4, 5, 6, 7, 8]);
        return path;
    }

    /// <summary>
    /// Does one kind of damage to a good pack folder. An unknown fault, or a Replace whose text is
    /// no longer found in the shipped file, changes nothing; the pack then validates and the test
    /// fails on the exit code.
    /// </summary>
    static void Break(string d, string fault)
    {
        string Levels(string json) => PackFixture.Manifest(json);
        switch (fault)
        {
            case "no manifest": File.Delete(Path.Combine(d, "pack.json")); break;
            case "manifest not JSON": PackFixture.Write(d, "pack.json", "{ name"); break;
            case "unknown manifest key": PackFixture.Write(d, "pack.json", PackFixture.Manifest().Replace("\"name\"", "\"script\": \"rm -rf\", \"name\"")); break;
            case "no levels": PackFixture.Write(d, "pack.json", Levels("[]")); break;
            case "scene outside the pack": PackFixture.Write(d, "pack.json", Levels("""[ { "scene": "../level02.json", "solution": "proofs/crate-win.json" } ]""")); break;
            case "absolute scene": PackFixture.Write(d, "pack.json", Levels("""[ { "scene": "/etc/level.json", "solution": "proofs/crate-win.json" } ]""")); break;
            case "no solution": PackFixture.Write(d, "pack.json", Levels("""[ { "scene": "levels/crate.json" } ]""")); break;
            case "missing scene": PackFixture.Write(d, "pack.json", Levels("""[ { "scene": "levels/gone.json", "solution": "proofs/crate-win.json" } ]""")); break;
            // The manifest does not mention this link, nor the big file in the next case, so both
            // check that the rules cover what lies in the pack and not just what it lists.
            case "folder link": File.CreateSymbolicLink(Path.Combine(d, "levels", "elsewhere.json"), "/etc/hostname"); break;
            case "file too large": PackFixture.Write(d, "levels/big.json", new string(' ', 3 << 20)); break;
            case "too many objects":
                // 601 is one more than the limit. The objects are bare ids without a camera, so
                // the count has to be reported ahead of the missing camera.
                var many = string.Join(",", Enumerable.Range(0, 601).Select(i => $"{{ \"id\": \"o{i}\" }}"));
                PackFixture.Write(d, "levels/crate.json", $"{{ \"objects\": [ {many} ] }}");
                break;
            // The 10 s wait becomes 1000 s; with the 2 s of the replay's other waits that makes
            // the 1002 s in the expected message.
            case "replay too long": PackFixture.Write(d, "proofs/crate-win.json", PackFixture.Win.Replace("{ \"wait\": 10 }", "{ \"wait\": 1000 }")); break;
            case "level without its camera":
                var root = JsonNode.Parse(PackFixture.Scene)!;
                var objs = root["objects"]!.AsArray();
                // First throws if no object has this id, so the case cannot quietly go on with an
                // undamaged scene.
                objs.Remove(objs.First(o => o!["id"]!.GetValue<string>() == "camera"));
                PackFixture.Write(d, "levels/crate.json", root.ToJsonString());
                break;
            case "invalid scene": PackFixture.Write(d, "levels/crate.json", PackFixture.Scene.Replace("\"type\": \"Quit\"", "\"type\": \"Quitt\"")); break;
            // The proof case "solution fails" again, now through the command line, where an
            // unproven level must also give a single line and exit code 2.
            case "unproven level": PackFixture.Write(d, "proofs/crate-win.json", PackFixture.Fail.Replace("\"expect\": \"LEVELFAIL\"", "\"expect\": \"LEVELCOMPLET\"")); break;
            case "wrong attempt wins": PackFixture.Write(d, "proofs/crate-wrong.json", PackFixture.Win.Replace("\"expect\": \"LEVELCOMPLET\"", "\"expect\": \"LEVELFAIL\"")); break;
        }
    }

    [Fact]
    public void A_good_pack_validates_as_a_folder_and_as_a_zip_of_its_folder()
    {
        string folder = PackFixture.Folder();
        var (code, stdout, stderr) = PackFixture.Run("validate", "--pack", folder);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("ok: pack \"Test Pack\" by Tests, version 1.0: 1 levels, all proven", stdout);

        string zip = Path.Combine(PackFixture.Temp("zipped"), "test.zip");
        // Including the base directory puts pack.json one folder down in the archive, whereas
        // PackFixture.Zip has it at the top. Validation must find the manifest here too.
        ZipFile.CreateFromDirectory(folder, zip, CompressionLevel.Fastest, includeBaseDirectory: true);
        (code, stdout, stderr) = PackFixture.Run("validate", "--pack", zip);
        Assert.True(code == 0, stdout + stderr);
    }

    [Fact]
    public void Playing_a_pack_keeps_its_own_progress_and_never_touches_the_main_one()
    {
        string data = PackFixture.Temp("data");
        string main = Path.Combine(data, "prefs.json");
        // Values a pack run could not produce by itself, so progress mixed up between pack and
        // game would show in either file.
        File.WriteAllText(main, """{"CurrentLevel":4,"NextLevel":4,"Score":70}""");
        string before = File.ReadAllText(main);
        string replay = Path.Combine(PackFixture.Temp("replay"), "win.json");
        // The shipped replay is for level 2, but the same scene is level 1 in the pack.
        File.WriteAllText(replay, PackFixture.Win.Replace("\"level\": 2", "\"level\": 1"));
        string folder = PackFixture.Folder();
        var (code, stdout, stderr) = PackFixture.Run("play", "--pack", folder, "--headless", "--replay", replay, "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("state: LEVELCOMPLET", stdout);
        // Compares the raw text, so even rewriting the file with equal values in another layout
        // would fail.
        Assert.Equal(before, File.ReadAllText(main));
        var own = Directory.GetFiles(Path.Combine(data, "packs"), "prefs.json", SearchOption.AllDirectories);
        // Single returns the one file it found, so this also checks that the run made exactly one
        // progress file under packs.
        var prefs = new Heartstrings.Engine.PreferencesStore(Assert.Single(own));
        // One win from zero gives 10; a score carried over from the main save would be 80.
        Assert.Equal(10, prefs.GetInt("Score"));
        // the pack's random levels count on from its own last level
        Assert.Equal(2, prefs.GetInt("lastLevelFakeName"));
        // the second start finds the pack proven and does not run its proofs again
        Assert.Single(Directory.GetFiles(Path.Combine(data, "packs"), "proven", SearchOption.AllDirectories));
        // reset takes the pack's progress with the game's
        (code, stdout, _) = PackFixture.Run("reset", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains(own[0], stdout);
        // Only files must be gone. GetFiles throws when its folder is missing, so the packs folder
        // itself has to remain after a reset.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "packs"), "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("a/../b.json", "leads out of the pack")]
    [InlineData("C:/x.json", "is an absolute name")]
    [InlineData("a\\b.json", "uses '\\'")]
    [InlineData("a//b.json", "has an empty or '.' part")]
    [InlineData("levels/ok.json", null)]
    public void Names_inside_a_pack_are_relative_and_plain(string name, string? why)
    {
        // If the returned reason contains the expected piece, the piece is compared with itself
        // and passes. Otherwise the full result is compared, so a failure shows the actual reason.
        // For "levels/ok.json" the expected value is null, and only a null result passes.
        Assert.Equal(why, PackFiles.CheckName(name) is { } w && why != null && w.Contains(why) ? why : PackFiles.CheckName(name));
    }
}
