/*
 * Each test opens an EditorSession on a temporary level or pack, drives its play mode with a
 * replay, and checks what the editor holds afterwards. LevelCopy supplies the scene file, and
 * RunUntil feeds the driver and the session one frame at a time. A ReplayDriver is built from the
 * session's Play, so StartPlay has to succeed first. The play test is ended with StopPlay, whereas
 * the recordings run until the session leaves play by itself.
 */
using System.Numerics;
using Heartstrings.App;
using Heartstrings.App.EditorWindow;
using Heartstrings.Editor;

namespace Heartstrings.Levels.Tests;

/// <summary>The editor's play-test, recording and proof, headless at the fixed frame step with scripted input.</summary>
public class EditorSessionTests
{
    static string LevelCopy()
    {
        string file = Path.Combine(PackFixture.Temp("edit"), "crate.json");
        File.WriteAllText(file, PackFixture.Scene);
        return file;
    }

    /// <summary>
    /// Runs at most seconds * 60 frames, so 20 allows 1200, and stops early once done holds.
    /// Reaching the limit raises no failure, so the caller has to assert the outcome.
    /// </summary>
    static void RunUntil(EditorSession s, Func<bool> done, double seconds, ReplayDriver? driver = null)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            // The driver goes first so that its input is in place for the frame about to run.
            driver?.BeforeFrame(GameSession.FrameStep);
            s.FramePlay(GameSession.FrameStep);
        }
    }

    [Fact]
    public void Play_runs_the_edited_level_and_Stop_returns_to_the_editor_exactly_as_it_was()
    {
        using var s = new EditorSession(LevelCopy(), ReplayRunner.Content);
        var m = s.Model;
        var crate = m.Document.Find("crate")!;
        // The crate is moved but not saved, so the text, selection and undo entry compared after
        // Stop include an edit that exists only in memory.
        m.MoveTo(crate, new Vector2(-2.5f, 3f));
        m.Selected = crate;
        string text = m.Document.Write();
        s.RefreshView();

        Assert.True(s.StartPlay(PlayMode.Test));
        // The play and the editor's view are separate runtimes; each is made current before its
        // objects are read.
        s.Play!.MakeCurrent();
        Assert.Equal(new Vector3(-2.5f, 3f, 0), s.Play.FindObject("Crate")!.Transform.Position);
        var driver = new ReplayDriver(s.Play, ReplayRunner.Load("level02-win.json"), 1);
        RunUntil(s, () => driver.Finished, 20, driver);
        // The state is read before StopPlay, while the played level still exists.
        Assert.Equal("LEVELCOMPLET", GameSession.StateName());
        s.StopPlay();

        Assert.False(s.Playing);
        Assert.Equal(text, m.Document.Write());
        Assert.Equal(crate, m.Selected);
        Assert.Equal("move", m.UndoName);
        s.RefreshView();
        s.View!.MakeCurrent();
        Assert.Equal(new Vector3(-2.5f, 3f, 0), s.View.FindObject("Crate")!.Transform.Position);
    }

    [Fact]
    public void A_recorded_solution_proves_the_level_and_is_saved_beside_it()
    {
        string file = LevelCopy();
        using (var s = new EditorSession(file, ReplayRunner.Content))
        {
            Assert.Equal("not proven: no recorded solution (Record solution)", s.ProofText);
            // a wrong attempt that wins is not kept
            Assert.True(s.StartPlay(PlayMode.RecordWrong));
            var win = new ReplayDriver(s.Play!, ReplayRunner.Load("level02-win.json"), 1);
            // Waits for Playing to turn false rather than for the driver to finish, because the
            // outcome of the level ends a recording.
            RunUntil(s, () => !s.Playing, 30, win);
            Assert.Empty(s.WrongAttempts);
            Assert.Contains("a wrong attempt must fail", s.Status);

            Assert.True(s.StartPlay(PlayMode.RecordSolution));
            var driver = new ReplayDriver(s.Play!, ReplayRunner.Load("level02-win.json"), 1);
            RunUntil(s, () => !s.Playing, 30, driver);
            Assert.False(s.Playing);
            Assert.NotNull(s.SolutionJson);
            Assert.Matches("\"drag\": \\[\"Balloon\", .*\"Crate\"\\]", s.SolutionJson);

            s.Prove();
            // Proof is read only after this wait, as Prove may return before the result is there.
            s.WaitForProof();
            Assert.True(s.Proof!.Proven, s.ProofText);
            Assert.True(s.IsChanged);
            Assert.True(s.Save(), s.Status);
            Assert.False(s.IsChanged);
        }
        // ChangeExtension turns crate.json into crate.win.json in the same folder.
        Assert.True(File.Exists(Path.ChangeExtension(file, ".win.json")));
        // A second session on the same path shows that the solution came from disk and that
        // loading it does not count as a change.
        using var again = new EditorSession(file, ReplayRunner.Content);
        Assert.NotNull(again.SolutionJson);
        Assert.False(again.IsChanged);
    }

    [Fact]
    public void A_pack_made_in_the_editor_validates_once_its_levels_are_proven()
    {
        // The path names a folder instead of a .json file, which gives the session a Pack.
        string folder = Path.Combine(PackFixture.Temp("made"), "mypack");
        using (var s = new EditorSession(folder, ReplayRunner.Content))
        {
            Assert.NotNull(s.Pack);
            // the new level is the editor's empty one: place the balloon and crate of the fixture's idea
            var m = s.Model;
            var src = LevelDocument.Parse(PackFixture.Scene, "x");
            // The fixture is written out and parsed again under the open document's own File, so
            // the replacement still belongs to the pack's level and not to "x".
            m.Replace(LevelDocument.Parse(src.Write(), m.Document.File));
            Assert.True(s.StartPlay(PlayMode.RecordSolution));
            var driver = new ReplayDriver(s.Play!, ReplayRunner.Load("level02-win.json"), 1);
            RunUntil(s, () => !s.Playing, 30, driver);
            Assert.True(s.StartPlay(PlayMode.RecordWrong));
            var wrong = new ReplayDriver(s.Play!, ReplayFile.Parse(PackFixture.WrongPair, "w", ReplayRunner.StateNames), 1);
            RunUntil(s, () => !s.Playing, 30, wrong);
            Assert.Single(s.WrongAttempts);
            Assert.True(s.Save(), s.Status);
        }
        // Validation runs after the session is disposed, so it sees only what Save wrote; the
        // solution and the failing attempt were both recorded before that.
        var (code, stdout, stderr) = PackFixture.Run("validate", "--pack", folder);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("1 levels, all proven", stdout);
    }
}
