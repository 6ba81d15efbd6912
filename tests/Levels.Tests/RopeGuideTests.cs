using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.App;

namespace Heartstrings.Levels.Tests;

/// <summary>A rope guide (level 3's wheel) lights up while a rope runs over it, and a rope of the judged length that
/// leaves the guide out is judged wrong, so its ends are released.</summary>
public class RopeGuideTests
{
    [Theory]
    [InlineData("level03-win.json", true)]
    [InlineData("level03-fail-under.json", false)]
    [InlineData("level03-fail-direct.json", false)]
    public void The_wheel_lights_only_for_a_rope_over_it_and_only_that_rope_is_right(string file, bool over)
    {
        bool? lit = null, judged = null;
        var replay = ReplayRunner.Load(file);
        ReplayRunner.Play(replay, new ReplayRunner.RunOptions
        {
            BeforeFrame = (rt, driver) =>
            {
                // Read once the rope is built, before Play moves anything.
                if (lit != null || driver.CurrentStep is not PressStep) return;
                var guide = rt.FindFirst<RopeGuide>()!;
                lit = guide.IsGlowing;
                judged = rt.Log.Lines.Contains("corr");
            },
        });
        Assert.Equal(over, lit);
        Assert.Equal(over, judged);
    }

    [Fact]
    public void A_rope_of_the_right_length_under_the_wheel_is_wrong()
    {
        // The under route is long enough for the window: only the guide makes it wrong.
        var r = ReplayRunner.Play(ReplayRunner.Load("level03-fail-under.json"));
        var length = r.Log.Select(l => l.Split("rope length")).Where(p => p.Length == 2).Select(p => float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).Single();
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, Level = 3, StrictErrors = true });
        rt.Scenes.LoadScene(3);
        rt.Scenes.ApplyPendingNow();
        var input = rt.FindFirst<InputController>()!;
        Assert.InRange(length, input.minActualRopeLength, input.maxActualRopeLength);
        Assert.Contains("wrong", r.Log);
        Assert.Equal("LEVELFAIL", r.State);
    }
}
