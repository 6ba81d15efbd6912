using Heartstrings.App;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>The same replay run twice gives the same log and the same final state, bit for bit.</summary>
public class DeterminismTests
{
    /// <summary>Ties the first level's post to its crate, presses Play and lets physics run.</summary>
    public const string TieAndPlay = """
        { "level": 1, "steps": [ { "wait": 1.3 }, { "drag": ["Post", [0, 1.1], "Plank"] }, { "wait": 0.5 },
                                 { "press": "Play" }, { "wait": 4 } ] }
        """;

    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>(ReplayRunner.ReplayFiles());
        // Without replay files the theory runs once and fails, rather than passing with nothing checked.
        if (files.Count == 0) files.Add("");
        return files;
    }

    static void RunTwice(ReplayFile file)
    {
        var a = ReplayRunner.Play(file);
        var b = ReplayRunner.Play(file);
        Assert.Null(a.Error);
        Assert.Equal(a.Log, b.Log);
        Assert.Equal(a.State, b.State);
        Assert.Equal(a.Fingerprint, b.Fingerprint);
        if (file.Expect != null) Assert.Equal(file.Expect, a.State);
    }

    [Fact]
    public void The_built_in_tie_and_play_replay_runs_the_same_twice()
    {
        var file = ReplayFile.Parse(TieAndPlay, "built-in", Enum.GetNames<GameState>());
        RunTwice(file);
        // The run did something worth comparing: a rope was tied and physics released.
        var r = ReplayRunner.Play(file);
        Assert.Contains(r.Log, l => l == "wrong" || l == "corr");
        Assert.NotEqual(GameState.LEVELSTART.ToString(), r.State);
        // and the fingerprint sees the difference a few pixels make
        Assert.NotEqual(r.Fingerprint, ReplayRunner.Play(file, new System.Numerics.Vector2(6, 4)).Fingerprint);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_replay_file_runs_the_same_twice(string fileName)
    {
        Assert.False(fileName == "", $"no replay files in {ReplayRunner.Replays}");
        RunTwice(ReplayRunner.Load(fileName));
    }
}
