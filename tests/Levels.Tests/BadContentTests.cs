using System.Diagnostics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>Broken content: at start-up the program prints one line naming the file and the problem and exits 2; a
/// level that goes bad while the game runs is reported on the overlay and the game goes back to where it was.</summary>
public class BadContentTests
{
    static string CopyContent()
    {
        string to = Path.Combine(Path.GetTempPath(), "hs-content-" + Guid.NewGuid().ToString("N")[..10]);
        string from = ReplayRunner.Content;
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
        return to;
    }

    static void Edit(string content, string file, string from, string to)
    {
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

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
        var lines = stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(expected, lines[0]);
        string word = fault switch { "boot without its fade group" => "canvasGroup", "missing prefab" => "camera_rigg", "unknown component" => "Quitt", "not JSON" => "JSON", _ => "" };
        Assert.Contains(word, lines[0]);
        Assert.DoesNotContain("state:", stdout);
    }

    [Fact]
    public void A_level_that_fails_to_load_in_play_is_reported_on_the_overlay_and_the_game_goes_back()
    {
        string content = CopyContent();
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, StrictErrors = true });
        void Run(double seconds) { for (int i = 0; i < seconds * 60; i++) rt.Frame(GameSession.FrameStep); }
        Run(3.5);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        // The next level's file breaks while the first one is played.
        File.WriteAllText(Path.Combine(content, "scenes", "level02.json"), "{ broken");
        gameManager.instance!.WinGame();
        Run(2.5);
        var next = rt.FindAll<PressControl>().Single(c => c.SceneObject.Name == "Next");
        next.Press();
        Run(0.5);
        var notice = rt.FindObject(LoadFailureNotice.ObjectName);
        Assert.NotNull(notice);
        var text = notice.GetComponent<OverlayText>()!.text;
        Assert.StartsWith("Level scene 2 could not be loaded (scenes/level02.json: line 1: not JSON", text);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Run(LoadFailureNotice.BackAfter + 1.5);
        // Back on the first level, restarted and playable, and the message goes away after a while.
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Equal(GameState.LEVELSTART, gameManager.instance!.GameState);
        Assert.Equal(1, BKConstant.LoadedLevel);
        Run(LoadFailureNotice.ShownFor);
        Assert.False(notice.ActiveSelf);
        Assert.Empty(rt.Errors);
    }
}
