/*
 * Drives the level editor through a scripted session in a hidden window and checks what ends up on
 * disk. A script called per frame places and drags objects through pointer calls, starts a test
 * play, presses the game's own Play button, stops, saves and reloads. Locals captured by the
 * script carry the document text, the play state and the finished steps out to the assertions that
 * follow the run. Those compare the document before play with the saved file and the reloaded
 * session.
 */
using System.Numerics;
using Heartstrings.App;
using Heartstrings.App.EditorWindow;
using Heartstrings.Editor;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>The editor in a real window: a new level gets a balloon and a crate, is played with no rope, stopped,
/// saved and read back.</summary>
public class EditorWindowTests
{
    [WindowFact]
    public void Place_a_balloon_and_a_crate_play_with_no_rope_stop_save_and_reload()
    {
        // A random suffix gives each run its own folder, so the session starts on a level file
        // that no earlier run has written.
        string dir = Path.Combine(Path.GetTempPath(), "hs-editwin-" + Guid.NewGuid().ToString("N")[..8]);
        string file = Path.Combine(dir, "mine.json");
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        string placed = TestScene.ArtifactPath("editor-placed.png"), playing = TestScene.ArtifactPath("editor-playing.png"),
            reloaded = TestScene.ArtifactPath("editor-reloaded.png");
        using var session = new EditorSession(file, content);
        string? beforePlay = null, stateInPlay = null;
        var steps = new List<string>();
        // Frame numbers of the two turning points; -1 means not reached yet, and the later steps
        // are timed relative to them.
        int playFrom = -1, stopAt = -1;
        // Returning true keeps the editor running. Play starts at frame 8, so the button is
        // pressed at frame 108, the play shot is requested at 208, play stops at 248, the last
        // shot is requested at 252, and at 256 the script returns false.
        bool Script(EditorApp app, int frame)
        {
            var s = app.Session;
            switch (frame)
            {
                case 3:
                    app.Arm("Balloon");
                    // The placed object snaps to the grid: the balloon aimed at (-0.6, 2.4) lands
                    // at (-0.5, 2.5), which is where the third click looks for it.
                    app.PointerDown(app.WindowPointOf(new Vector3(-0.6f, 2.4f, 0)));
                    app.Arm("Crate");
                    app.PointerDown(app.WindowPointOf(new Vector3(0.4f, 1.6f, 0)));
                    // click the balloon again: it is selected
                    app.PointerDown(app.WindowPointOf(new Vector3(-0.5f, 2.5f, 0)));
                    app.PointerUp();
                    steps.Add("placed");
                    break;
                case 5:
                {
                    // a click selects and changes nothing; a drag moves, snapped to the grid, as one undo step
                    string before = s.Model.Document.Write();
                    var at = app.WindowPointOf(new Vector3(0.4f, 1.6f, 0));
                    app.PointerDown(at);
                    // One pixel of movement must still count as a click, so the document text has
                    // to stay the same.
                    app.PointerDrag(at + new Vector2(1, 1));
                    app.PointerUp();
                    Assert.Equal(before, s.Model.Document.Write());
                    Assert.Equal("crate", LevelDocument.Id(s.Model.SelectedObject!));
                    app.PointerDown(at);
                    app.PointerDrag(app.WindowPointOf(new Vector3(0.9f, 1.9f, 0)));
                    app.PointerUp();
                    // placed at (0.5, 1.5), grabbed 0.1 left of and above its centre: the centre lands at (1.0, 1.8), snapped
                    Assert.Equal(new Vector3(1f, 1.75f, 0), LevelDocument.Position(s.Model.SelectedObject!));
                    Assert.Equal("move", s.Model.UndoName);
                    steps.Add("clicked and dragged");
                    break;
                }
                case 6:
                    app.Screenshot(placed);
                    break;
                case 8:
                    // Taken before StartPlay as the reference for three later checks: after
                    // stopping, in the saved file and in the reloaded session.
                    beforePlay = s.Model.Document.Write();
                    Assert.True(s.StartPlay(PlayMode.Test), s.Status);
                    playFrom = frame;
                    break;
            }
            if (playFrom >= 0 && frame == playFrom + 100)
            {
                // tie nothing: the game's Play button, pressed where it shows
                var play = s.Play!.FindAll<PressControl>().Single(c => c.SceneObject.Name == "Play" && c.IsActiveAndEnabled);
                var (min, size) = play.ScreenRect;
                s.Play.Input.PointerDown(min + size / 2);
                s.Play.Input.PointerUp(min + size / 2);
                steps.Add("pressed Play");
            }
            if (playFrom >= 0 && frame == playFrom + 200) app.Screenshot(playing);
            if (playFrom >= 0 && frame == playFrom + 240)
            {
                // Read before StopPlay, while the played level still exists to give a state.
                stateInPlay = GameSession.StateName();
                s.StopPlay();
                stopAt = frame;
                Assert.Equal(beforePlay, s.Model.Document.Write());
                Assert.True(s.Save(), s.Status);
                s.Reload();
                steps.Add("saved and reloaded");
            }
            if (stopAt >= 0 && frame == stopAt + 4) app.Screenshot(reloaded);
            return stopAt < 0 || frame < stopAt + 8;
        }
        var options = new EditorWindowOptions { Hidden = true, TargetFps = 0, FixedFrameSeconds = 1f / 60f, Script = Script };
        Assert.Equal(0, EditorApp.Open(session, options));

        // Assertions inside the script prove nothing if their frame never comes, so this list
        // shows that each stage ran once and in order.
        Assert.Equal(["placed", "clicked and dragged", "pressed Play", "saved and reloaded"], steps);
        Assert.NotEqual("NONE", stateInPlay);
        Assert.Equal([placed, playing, reloaded], options.Saved);
        var saved = LevelDocument.Parse(File.ReadAllText(file), "mine.json");
        Assert.NotNull(saved.Find("balloon"));
        Assert.NotNull(saved.Find("crate"));
        Assert.Equal(beforePlay, saved.Write());
        Assert.Equal(beforePlay, session.Model.Document.Write());
        Assert.False(session.IsChanged);
        Assert.Equal(saved.Find("balloon"), session.Model.Document.Find("balloon"));
        using var shot = FrameImage.Load(placed);
        var p = new Vector2(shot.Width / 2, 10);
        var (r, g, b, _) = shot.Pixel((int)p.X, 40);
        // More blue than red at the top middle tells the level's sky from an empty or grey view.
        Assert.True(b > r, $"the level's sky in the middle of the editor was ({r},{g},{b})");
    }
}
