using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using Heartstrings.Levels.Tests.Corpus;

namespace Heartstrings.Levels.Tests;

/// <summary>What a rope can be tied to stays clear of the overlay: no button, label or hint text lies on or next to a
/// tie-able object's visible face in the opening view, so a drag never starts on a button by accident and nothing
/// the player must see hides behind one.</summary>
public class LevelLayoutTests
{
    // A finger a little off an object still picks it; that reach must not end on a button.
    const float Margin = 20f;

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, ReplayRunner.LevelCount));

    /// <summary>Screen rectangles of the overlay's buttons, texts (as wide as their letters roughly run) and panels,
    /// once the level's opening overlay (tutorial hint included) is up.</summary>
    static List<(string Name, Vector2 Min, Vector2 Max)> OverlayRects(int level)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true });
        while (rt.Scenes.ActiveBuildIndex != level || rt.Scenes.IsLoadPending) rt.Frame(GameSession.FrameStep);
        for (int i = 0; i < 150; i++) rt.Frame(GameSession.FrameStep);
        float k = OverlayLayout.Scale(rt.Screen);
        var rects = new List<(string, Vector2, Vector2)>();
        foreach (var el in rt.FindAll<OverlayElement>())
        {
            if (!el.IsActiveAndEnabled || el.EffectiveAlpha < 0.05f || el.GetComponent<Animator>() != null) continue;
            if (el is OverlayText { text.Length: 0 }) continue;
            var (min, size) = el.ScreenRect;
            if (size.X * size.Y > 0.5f * rt.Screen.Width * rt.Screen.Height) continue;
            if (el is OverlayText t)
            {
                // Letters of this face run about 0.55 of their height wide.
                float w = MathF.Min(size.X, t.text.Length * t.fontSize * 0.55f * k * el.Transform.LossyScale.X);
                float h = MathF.Min(size.Y, t.fontSize * k * 1.1f);
                min += new Vector2(t.align switch { TextAlign.Left => 0, TextAlign.Right => size.X - w, _ => (size.X - w) / 2 }, (size.Y - h) / 2);
                size = new Vector2(w, h);
            }
            if (!rects.Exists(r => r.Item1 == el.SceneObject.Name && r.Item2 == min)) rects.Add((el.SceneObject.Name, min, min + size));
        }
        return rects;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Tie_able_objects_keep_clear_of_the_overlay(int level)
    {
        var view = CorpusRunner.ViewOf(level);
        var rects = OverlayRects(level);
        Assert.NotEmpty(rects);
        var clashes = new List<string>();
        foreach (var (name, face) in view.Faces)
            foreach (var (rect, min, max) in rects)
            {
                float nearest = float.MaxValue;
                foreach (var (x, y) in face.Hits.Keys)
                {
                    var p = new Vector2(x, y);
                    nearest = MathF.Min(nearest, Vector2.Distance(p, Vector2.Clamp(p, min, max)));
                }
                if (nearest < Margin) clashes.Add($"{name} is {nearest:0} px from {rect}");
            }
        Assert.True(clashes.Count == 0, $"level {level}: " + string.Join("; ", clashes));
    }
}
