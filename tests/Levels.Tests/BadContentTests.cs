/*
 * Checks how the game meets damaged content, always on a throwaway copy so that the shipped files
 * stay intact. Each test takes a copy, breaks one thing in it by text replacement, by editing the
 * JSON tree or by overwriting or deleting files, and then runs the game against it. The start-up
 * tests launch the built program as a child process, because exit codes and printed lines are what
 * they judge. The last test instead drives a session in-process, since it has to break a level
 * file after play has begun and then look at the live scene.
 */
using System.Diagnostics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>Broken content: at start-up the program prints one line naming the file and the problem and exits 2; a
/// level that goes bad while the game runs is reported on the overlay and the game goes back to where it was.</summary>
public class BadContentTests
{
    /// <summary>A copy of the shipped content in a temporary folder, to break or add to.</summary>
    internal static string CopyContent()
    {
        // Ten hex digits of a fresh GUID give each call its own folder, so tests that run side by
        // side do not break each other's copy.
        string to = Path.Combine(Path.GetTempPath(), "hs-content-" + Guid.NewGuid().ToString("N")[..10]);
        string from = ReplayRunner.Content;
        // Folders come first because File.Copy does not create them. Swapping the source root for
        // the new one in each full path keeps the tree's layout.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
        return to;
    }

    /// <summary>
    /// Replaces every occurrence of the text in one content file.
    /// </summary>
    static void Edit(string content, string file, string from, string to)
    {
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // Without this check a replacement that matches nothing would leave the content whole, and
        // the test would fail later for a misleading reason.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// Each row gives the fault, the file it is applied to and the text the error line must begin
    /// with. Where that text is only a path, the word chosen further down checks that the line also
    /// names the problem.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "scenes/level05.json", "scenes/level05.json")]
    [InlineData("missing prefab", "scenes/level01.json", "scenes/level01.json")]
    [InlineData("missing font", "fonts/Comfortaa-Bold.ttf", "fonts/Comfortaa-Bold.ttf: font file not found")]
    [InlineData("missing picture", "prefabs/ui.json", "prefabs/ui.json: picture \"rety\" not found")]
    [InlineData("unknown component", "scenes/level01.json", "scenes/level01.json")]
    [InlineData("boot without its fade group", "scenes/boot.json", "scenes/boot.json: splash: SplashController.canvasGroup: required")]
    public void Bad_content_stops_the_start_with_one_line_and_exit_code_2(string fault, string file, string expected)
    {
        string content = CopyContent();
        switch (fault)
        {
            // Cut off in the middle of an object, so the parser runs out of input.
            case "not JSON": File.WriteAllText(Path.Combine(content, file), "{ \"objects\": [ { \"id\": "); break;
            case "missing prefab": Edit(content, file, "\"prefab\": \"camera_rig\"", "\"prefab\": \"camera_rigg\""); break;
            case "missing font": File.Delete(Path.Combine(content, file)); break;
            case "missing picture": Edit(content, file, "\"picture\": \"retry\"", "\"picture\": \"rety\""); break;
            case "unknown component": Edit(content, file, "\"type\": \"Quit\"", "\"type\": \"Quitt\""); break;
            case "boot without its fade group": Edit(content, file, "\"canvasGroup\": \"loadingScreen/OpacityGroup\",", ""); break;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
        foreach (var a in new[] { "play", "--headless", "--seconds", "2", "--content", content, "--data-dir", Path.Combine(content, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        // Trimming drops the final line break, which would otherwise split off an empty second
        // entry and defeat the single-line check.
        var lines = stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(expected, lines[0]);
        // The missing font and the missing picture fall to the last arm, as their expected prefix
        // already states the problem.
        string word = fault switch { "boot without its fade group" => "canvasGroup", "missing prefab" => "camera_rigg", "unknown component" => "Quitt", "not JSON" => "JSON", _ => "" };
        Assert.Contains(word, lines[0]);
        // No state line on standard output means the program stopped before it reported any game
        // state.
        Assert.DoesNotContain("state:", stdout);
    }

    /// <summary>
    /// Runs the built program to its end with these arguments and hands back its exit code and both
    /// output streams in full.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Taken from the child's environment only: validate and headless play have to work with no
        // X display named.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read here; reading
        // them in turn could leave the child blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    /// <summary>Changes the object with this id (anywhere in the scene's tree), or removes it when the change says so.</summary>
    static void EditObject(string content, string file, string id, Func<System.Text.Json.Nodes.JsonObject, bool> keep)
    {
        string path = Path.Combine(content, file);
        // Comments in the file are skipped, as the parser rejects them by default; the rewritten
        // file therefore no longer has them.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        bool found = false;
        void Walk(System.Text.Json.Nodes.JsonArray? list)
        {
            if (list == null) return;
            // Loops over a snapshot, because removing a node from the array while enumerating it
            // would throw.
            foreach (var node in list.ToList())
            {
                var o = node!.AsObject();
                if ((string?)o["id"] == id)
                {
                    // The walk goes on after a match, so every object with this id is changed, not
                    // just the first.
                    found = true;
                    if (!keep(o)) list.Remove(node);
                }
                // An object without children yields null here, which ends the recursion.
                Walk(o["children"] as System.Text.Json.Nodes.JsonArray);
            }
        }
        Walk(root["objects"]!.AsArray());
        Assert.True(found, $"no object {id} in {file}");
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>Content that play cannot play is refused by validate (exit 1, the problem among its lines) and by play
    /// before it starts (exit 2, one line: validate's first).</summary>
    [Theory]
    [InlineData("no fonts folder", "fonts/Comfortaa-Bold.ttf: font file not found")]
    [InlineData("only the boot scene", "scenes/build.json: lists 0 level scenes after the boot scene; the game needs at least 2")]
    [InlineData("a single level", "scenes/build.json: lists 1 level scene after the boot scene; the game needs at least 2")]
    [InlineData("a level without a camera", "scenes/level03.json: the level has no Camera")]
    [InlineData("a level without a game manager", "scenes/level03.json: the level has no gameManager; it needs exactly one")]
    [InlineData("rope lengths the wrong way round", "InputController.ropeDatas[0].minRopeLength: 2.5 is above maxRopeLength 1.25; the range is empty")]
    [InlineData("a judged length the wrong way round", "InputController.minActualRopeLength: 5 is above maxActualRopeLength 4; the range is empty")]
    [InlineData("a negative speed", "gameManager.normalSpeed: must be 0 or more, got -0.5")]
    [InlineData("a zero scale", "scenes/level02.json: ropeAnchor: \"scale\" must be above 0 on every axis, got [0.12,0,0.12]")]
    [InlineData("a position far outside the level", "scenes/level02.json: ropeAnchor: \"position\" lies beyond 1000 units")]
    public void Validate_refuses_what_play_refuses(string fault, string expected)
    {
        string content = CopyContent();
        switch (fault)
        {
            case "no fonts folder": Directory.Delete(Path.Combine(content, "fonts"), true); break;
            case "only the boot scene": File.WriteAllText(Path.Combine(content, "scenes/build.json"), "{ \"scenes\": [\"boot.json\"] }"); break;
            case "a single level": File.WriteAllText(Path.Combine(content, "scenes/build.json"), "{ \"scenes\": [\"boot.json\", \"level01.json\"] }"); break;
            case "a level without a camera":
                EditObject(content, "scenes/level03.json", "camera", _ => false);
                break;
            case "a level without a game manager":
                EditObject(content, "scenes/level03.json", "gameManager", o =>
                {
                    // Only the component goes and its object stays. Single throws unless the
                    // object has exactly one, so the edit cannot silently miss.
                    var comps = o["components"]!.AsArray();
                    comps.Remove(comps.Single(c => (string?)c!["type"] == "gameManager"));
                    return true;
                });
                break;
            // The new minimum of 2.5 exceeds this rope's maximum of 1.25, which leaves no valid
            // length.
            case "rope lengths the wrong way round": Edit(content, "scenes/level08.json", "\"minRopeLength\": 0.6", "\"minRopeLength\": 2.5"); break;
            case "a judged length the wrong way round": Edit(content, "scenes/level01.json", "\"minActualRopeLength\": 0.3", "\"minActualRopeLength\": 5.0"); break;
            case "a negative speed": Edit(content, "scenes/level02.json", "\"normalSpeed\": 0.5", "\"normalSpeed\": -0.5"); break;
            case "a zero scale": EditObject(content, "scenes/level02.json", "ropeAnchor", o => { o["scale"] = new System.Text.Json.Nodes.JsonArray(0.12, 0, 0.12); return true; }); break;
            case "a position far outside the level": EditObject(content, "scenes/level02.json", "ropeAnchor", o => { o["position"] = new System.Text.Json.Nodes.JsonArray(5000, 0, 0); return true; }); break;
        }
        var validate = Run("validate", "--content", content);
        var lines = validate.Out.Trim().Split('\n');
        Assert.True(validate.Code == 1, validate.Out + validate.Err);
        // Any line may match, since one fault can make validate print several.
        Assert.Contains(lines, l => l.Contains(expected));

        var play = Run("play", "--headless", "--seconds", "1", "--content", content, "--data-dir", Path.Combine(content, "data"));
        Assert.Equal(2, play.Code);
        // Play must print exactly one line, and it must begin with validate's first line, which
        // need not be the line matched above.
        Assert.StartsWith(lines[0], Assert.Single(play.Err.Trim().Split('\n')));
        Assert.DoesNotContain("state:", play.Out);
    }

    [Fact]
    public void A_level_that_fails_to_load_in_play_is_reported_on_the_overlay_and_the_game_goes_back()
    {
        string content = CopyContent();
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, StrictErrors = true });
        // Turns game seconds into whole frames at 60 per second: 3.5 becomes 210 frames.
        void Run(double seconds) => rt.Frames((int)Math.Round(seconds * 60), GameSession.FrameStep);
        Run(3.5);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        // The next level's file breaks while the first one is played.
        File.WriteAllText(Path.Combine(content, "scenes", "level02.json"), "{ broken");
        // Declares the win directly instead of playing the level; the frames that follow give the
        // Next control time to appear.
        gameManager.instance!.WinGame();
        Run(2.5);
        var next = rt.FindAll<PressControl>().Single(c => c.SceneObject.Name == "Next");
        // Moving on makes the game load level02.json, broken only a moment ago, so the failure
        // arises during play and not at start-up.
        next.Press();
        Run(0.5);
        var notice = rt.FindObject(LoadFailureNotice.ObjectName);
        Assert.NotNull(notice);
        var text = notice.GetComponent<OverlayText>()!.text;
        Assert.StartsWith("Level scene 2 could not be loaded (scenes/level02.json: line 1: not JSON", text);
        // The failed load has not replaced the active scene: the first level is still there
        // beneath the message.
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Run(LoadFailureNotice.BackAfter + 1.5);
        // Back on the first level, restarted and playable, and the message goes away after a while.
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        // Standing at LEVELSTART although WinGame was called on it shows that the level was
        // started afresh, not merely left in place.
        Assert.Equal(GameState.LEVELSTART, gameManager.instance!.GameState);
        Assert.Equal(1, BKConstant.LoadedLevel);
        Run(LoadFailureNotice.ShownFor);
        // The notice is switched off rather than looked up again, so the reference found earlier
        // still serves.
        Assert.False(notice.ActiveSelf);
        // A level that cannot be loaded is reported to the player only and must not count among
        // the session's errors.
        Assert.Empty(rt.Errors);
    }
}
