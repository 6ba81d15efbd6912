using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Every level's heart effects are real heart particles: each drag of its winning replay puffs hearts where it
/// starts on the first object and again where it is tied to the second.</summary>
public class HeartEffectTests
{
    [Theory]
    [MemberData(nameof(LevelReplayTests.WinFiles), MemberType = typeof(LevelReplayTests))]
    public void Each_drag_puffs_hearts_where_it_starts_and_where_it_is_tied(string file)
    {
        Assert.NotEqual("", file); // no winning replays found
        var replay = ReplayRunner.Load(file);
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = replay.Level, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay);
        var drags = new List<(string From, string To)>();
        driver.StepStarted += (step, _) =>
        {
            if (step is DragStep d) drags.Add((d.Points[0].Name!, d.Points[^1].Name!));
        };
        var starts = new List<SceneObject?>();
        var ends = new List<SceneObject?>();
        bool wasStart = false, wasEnd = false;
        while (!driver.Finished && rt.Clock.GameTime < 60)
        {
            driver.BeforeFrame(GameSession.FrameStep);
            rt.Frame(GameSession.FrameStep);
            var gm = gameManager.instance;
            if (gm == null || rt.Scenes.ActiveBuildIndex != replay.Level) continue;
            Observe(gm.heartStartFX, starts, ref wasStart);
            Observe(gm.heartPoofFX, ends, ref wasEnd);
        }
        Assert.NotEmpty(drags);
        Assert.Equal(drags.Count, starts.Count);
        Assert.Equal(drags.Count, ends.Count);
        for (int i = 0; i < drags.Count; i++)
        {
            Assert.Equal(drags[i].From, starts[i]?.Name);
            Assert.Equal(drags[i].To, ends[i]?.Name);
        }
    }

    /// <summary>Records, each time the effect starts emitting, the object whose face it sits on: the first tie-able one
    /// a ray from the eye through it meets, within a few centimetres of it (so the hearts are seen, not hidden inside).</summary>
    static void Observe(SceneObject? fx, List<SceneObject?> at, ref bool was)
    {
        var effect = fx?.GetComponent<ParticleEffect>();
        Assert.NotNull(effect);
        Assert.Equal(ParticleShape.Heart, effect.shape);
        bool now = effect.IsActiveAndEnabled && effect.IsEmitting;
        if (now && !was)
        {
            Assert.True(effect.ParticleCount >= effect.burst, "the effect plays without its burst of hearts");
            var p = fx!.Transform.Position;
            var cam = Camera.Main!;
            var s = cam.WorldToScreenPoint(p);
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            int tieable = Runtime.Current.FindFirst<InputController>()!.drawArea;
            bool hit = Physics.Raycast(origin, dir, out var h, float.PositiveInfinity, tieable);
            at.Add(hit && Vector3.Distance(h.Point, p) < 0.05f ? h.SceneObject : null);
        }
        was = now;
    }
}
