using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Game.Tests.Couple;

/// <summary>Once Play has released a level the attempt always ends: a boy who falls below every collider fails at once,
/// a boy who gets no nearer to the girl for a few seconds fails through frustration, and nothing runs past 30 s.
/// A decided attempt is left alone.</summary>
public class AttemptEndTests
{
    public static TheoryData<string, string, double, double> Cases() => new()
    {
        // what happens, the outcome, and the window (seconds after Play) it must come in
        { "walks to her", "LEVELCOMPLET", 3, 6 },
        { "never starts walking", "LEVELFAIL", 4, 4.6 },
        { "walks into a wall", "LEVELFAIL", 4.5, 6.5 },
        { "crawls", "LEVELFAIL", 4, 4.6 },
        { "falls out of the level", "LEVELFAIL", 0, 1.5 },
        { "walks on and on", "LEVELFAIL", 29, 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_attempt_ends(string what, string outcome, double from, double to)
    {
        using var s = new CoupleStage().Build(
            girlAt: what == "walks on and on" ? new Vector3(30, 0, 0) : null,
            setup: gm => gm.normalSpeed = what == "crawls" ? 0.05f : 0.5f,
            props: st =>
            {
                if (what == "walks on and on") st.Box("Long ground", new Vector3(15, -0.25f, 0), new Vector3(40, 0.5f, 4));
                // A wall the stuck rays do not see (layer 9): he presses against it going nowhere.
                if (what == "walks into a wall") st.Box("Wall", new Vector3(-0.6f, 0.5f, 0), new Vector3(0.2f, 1, 2), layer: 9);
                if (what == "falls out of the level") st.Box("Ledge", new Vector3(-1.3f, 3, 0), new Vector3(0.6f, 0.2f, 0.6f));
            });
        if (what == "falls out of the level")
        {
            // Standing beyond the ground's end, over nothing.
            s.Boy.Transform.Position = new Vector3(-6, 0, 0);
            s.Frames(1);
        }
        double play = s.Now;
        s.Game.BeginAttempt();
        if (what != "never starts walking") s.Play();
        s.Until(() => s.Game.GameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL, 31, what);
        double at = s.Now - play;
        Assert.Equal(outcome, s.Game.GameState.ToString());
        Assert.InRange(at, from, to);
        if (outcome == "LEVELFAIL")
            Assert.Contains(what == "falls out of the level" ? "boy below the ground" : "no progress", s.Log);
        // Nothing more is decided afterwards.
        s.Seconds(3);
        Assert.Single(s.States, x => x.State is GameState.LEVELCOMPLET or GameState.LEVELFAIL);
    }

    [Fact]
    public void A_won_attempt_is_not_failed_by_a_late_fall()
    {
        using var s = new CoupleStage().Build();
        s.Game.BeginAttempt();
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 8, "the hug");
        s.Boy.Transform.Position = new Vector3(0, -20, 0);
        s.Game.LooseGame();
        s.Game.ShowFrustration();
        s.Seconds(6);
        Assert.Equal(GameState.LEVELCOMPLET, s.Game.GameState);
        Assert.DoesNotContain("fail", s.Log);
        Assert.False(s.BoyAnim.GetBool("Disgust_1"));
    }
}
