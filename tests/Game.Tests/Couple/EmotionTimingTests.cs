/*
 * Measures how the emotion bubbles grow and shrink by reading an object's scale while the stage
 * runs. Tests start an emotion directly with ShowEmotion or through the manager's StartGame and
 * LooseGame, and Sample then steps the clock and notes the size at chosen moments. Sampling moves
 * the stage forward, so assertions after it see the state just past the last moment asked for.
 * Play is not called, so no walk interferes.
 */
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Couple;

/// <summary>The bubbles' bounce timings: full from 0.3 s to 1.7 s, gone at 2.0 s, shrinks never cancelled, and the
/// girl's love heart on its own.</summary>
public class EmotionTimingTests
{
    /// <summary>
    /// Reads one axis only; the expected sizes are compared with X as well.
    /// </summary>
    static float Size(SceneObject o) => o.Transform.LocalScale.X;

    /// <summary>Scale of the object at the given seconds after now, sampled frame by frame.</summary>
    static Dictionary<double, float> Sample(CoupleStage s, SceneObject o, params double[] at)
    {
        // Times count from this call, not from the start of the stage. At least one must be given,
        // since Max throws on an empty array.
        double start = s.Now;
        var result = new Dictionary<double, float>();
        double end = at.Max();
        // The margin makes the loop run one frame past the end: for 1.9 s, 114 frames are not yet
        // beyond the limit, so a 115th follows.
        while (s.Now - start < end + 1e-6)
        {
            s.Frames(1);
            // Stores the first frame at or after each time. For 1.68 that is frame 101, at about
            // 1.683 s, still before the shrink at 1.7 s.
            foreach (var t in at)
                if (!result.ContainsKey(t) && s.Now - start >= t - 1e-6) result[t] = Size(o);
        }
        return result;
    }

    /// <summary>
    /// A null name means that none of the five pictures may be on, while the bubble itself still
    /// bounces.
    /// </summary>
    [Theory]
    [InlineData(EmotionType.HAPPY, "happyEmoji")]
    [InlineData(EmotionType.CRY, "cryEmoji")]
    [InlineData(EmotionType.THINKING, "thinkingEmoji")]
    [InlineData(EmotionType.ANGRY, null)]
    [InlineData(EmotionType.NONE, null)]
    public void A_boy_emotion_is_full_from_0_3_s_to_1_7_s_and_gone_at_2_s(EmotionType emotion, string? emoji)
    {
        using var s = new CoupleStage().Build();
        var bubble = s.Player.emojiContent!;
        float full = s.Player.BubbleScale.X;
        Assert.True(full > 0);
        s.Player.ShowEmotion(emotion);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal(0f, Size(bubble));
        foreach (var name in new[] { "cryEmoji", "disgustEmoji", "happyEmoji", "thinkingEmoji", "loveEmoji" })
            Assert.Equal(name == emoji, bubble.FindChild(name)!.ActiveSelf);

        var size = Sample(s, bubble, 0.15, 0.3, 1.0, 1.68, 1.85, 2.0, 2.5);
        // Halfway through the growth: already visible, with an upper bound that just rules out
        // overshoot.
        Assert.True(size[0.15] > 0.05f && size[0.15] < full + 1e-4f);
        Assert.Equal(full, size[0.3], 4);
        Assert.Equal(full, size[1.0], 4);
        Assert.Equal(full, size[1.68], 4);
        Assert.True(size[1.85] < full);
        Assert.Equal(0f, size[2.0], 4);
        Assert.Equal(0f, size[2.5], 4);
        Assert.True(bubble.ActiveSelf); // left on at scale zero
    }

    [Fact]
    public void Thinking_at_1_s_then_happy_at_2_s_the_thinking_shrink_at_2_7_s_shrinks_the_happy_bubble()
    {
        using var s = new CoupleStage().Build();
        var bubble = s.Player.emojiContent!;
        float full = s.Player.BubbleScale.X;
        s.Game.StartGame();
        double start = s.Now;
        s.Until(() => s.Player.thinkingEmoji!.ActiveSelf, 1.1, "the thinking bubble");
        Assert.InRange(s.Now - start, 1 - 1e-6, 1 + CoupleStage.Step + 1e-6);
        s.Until(() => s.Now - start >= 2 - 1e-6, 1.1, "two seconds");
        s.Player.ShowEmotion(EmotionType.HAPPY);
        // Offsets from 2 s. The samples at 2.5 and 2.65 s precede the thinking shrink, which runs
        // from 2.7 to 3.0 s. Happy's own shrink would start only at 3.7 s, so the zeros at 3.0 and
        // 3.5 s must come from the earlier one.
        var size = Sample(s, bubble, 0.5, 0.65, 1.0, 1.5, 2.0);
        Assert.Equal(full, size[0.5], 4);
        Assert.Equal(full, size[0.65], 4);
        Assert.Equal(0f, size[1.0], 4);  // 3.0 s: shrunk by the thinking bubble's shrink
        Assert.Equal(0f, size[1.5], 4);
        Assert.Equal(0f, size[2.0], 4);
        Assert.True(s.Player.happyEmoji!.ActiveSelf);
        Assert.False(s.Player.thinkingEmoji!.ActiveSelf);
    }

    [Fact]
    public void The_girls_love_heart_grows_to_0_17_outside_the_bubble_and_is_switched_off_at_2_s()
    {
        using var s = new CoupleStage().Build();
        var love = s.Npc.loveEmoji!;
        // Being outside the bubble, the heart has a scale of its own and can show while the bubble
        // stays off.
        Assert.NotEqual(s.Npc.emojiContent, love.Parent);
        s.Npc.ShowEmotion(EmotionType.LOVE);
        Assert.False(s.Npc.emojiContent!.ActiveSelf);
        Assert.True(love.ActiveSelf);
        var size = Sample(s, love, 0.3, 1.68, 1.9);
        Assert.Equal(0.17f, size[0.3], 4);
        Assert.Equal(0.17f, size[1.68], 4);
        Assert.True(love.ActiveSelf);
        Assert.True(size[1.9] < 0.17f);
        s.Frames(6); // 2.0 s
        Assert.False(love.ActiveSelf);
        Assert.False(s.Npc.emojiContent.ActiveSelf);
    }

    [Fact]
    public void The_girl_shows_angry_1_s_after_the_start_and_disgust_at_once_on_a_failure_even_when_dead()
    {
        using var s = new CoupleStage().Build();
        s.Game.StartGame();
        s.Seconds(0.9);
        Assert.False(s.Npc.angryEmoji!.ActiveSelf);
        // Brings the total to 1.1 s, just past the 1 s delay.
        s.Seconds(0.2);
        Assert.True(s.Npc.angryEmoji.ActiveSelf);
        // Dead before the failure, so the disgust below cannot depend on her being alive.
        s.Npc.ragdollRig!.SetDead();
        s.Game.LooseGame();
        Assert.True(s.Npc.disgustEmoji!.ActiveSelf);
        Assert.False(s.Npc.angryEmoji.ActiveSelf);
        // No frame has run since LooseGame, so the new bubble is still at the zero scale it grows
        // from.
        Assert.Equal(0f, Size(s.Npc.emojiContent!));
    }
}
