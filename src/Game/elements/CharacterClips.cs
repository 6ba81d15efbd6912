using Heartstrings.Engine;

namespace Heartstrings.Game;

public enum CharacterStyle { Boy, Girl }

/// <summary>The character clips as functions of time. Angles follow the figure's frame: +x on an arm or leg swings it
/// back, -x forward; +z lifts the right arm outwards, -z the left; +x on the spine or head leans or nods forward.
/// Everything is periodic or settles into a held pose, so a state can last as long as the game keeps it.</summary>
public static class CharacterClips
{
    /// <summary>Metres covered by one full walk cycle (two steps) of a one-unit figure.</summary>
    public const float StrideLength = 0.42f;
    public const float JoyJumpPeriod = 0.8f;
    public const float JoyJumpHeight = 0.3f;

    static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A quick blink every few seconds.</summary>
    static float Blink(float t, float every = 3.3f)
    {
        float u = t % every;
        return u < 0.14f ? 1f - MathF.Abs(u / 0.07f - 1f) : 0f;
    }

    static void Face(ref CharacterPose p, float smile, float open = 0, float brows = 0, float closed = 0, float blush = 0)
    {
        p.Smile = smile;
        p.MouthOpen = open;
        p.Brows = brows;
        p.EyesClosed = closed;
        p.Blush = blush;
    }

    public static CharacterPose Idle(float t, CharacterStyle style)
    {
        var p = new CharacterPose();
        float br = MathF.Sin(t * 2.2f);
        p.Spine = new(1.5f * br, 0, 0);
        p.Head = new(-3f, 0, 3f * MathF.Sin(t * 0.9f));
        p.BodyOffset = new(0, 0.003f * br, 0);
        if (style == CharacterStyle.Girl)
        {
            // hands held together behind the back
            p.UpperArmL = new(20, 0, 10);
            p.UpperArmR = new(20, 0, -10);
            p.LowerArmL = new(-34, 0, 16);
            p.LowerArmR = new(-34, 0, -16);
            p.Hips = new(0, 0, 2f * MathF.Sin(t * 0.9f));
            p.UpperLegL = new(0, 0, 2);
            p.UpperLegR = new(-4, 0, -1);
        }
        else
        {
            p.UpperArmL = new(0, 0, -4 - 1.5f * br);
            p.UpperArmR = new(0, 0, 4 + 1.5f * br);
            p.LowerArmL = new(-14, 0, 0);
            p.LowerArmR = new(-14, 0, 0);
        }
        Face(ref p, 0.55f, closed: Blink(t));
        return p;
    }

    public static CharacterPose Thinking(float t)
    {
        var p = new CharacterPose();
        float sway = MathF.Sin(t * 1.3f);
        p.Spine = new(-3, 0, 2f * sway);
        p.Head = new(-12, 0, 10 + 3f * sway);
        p.UpperArmR = new(-38, 0, -24);
        p.LowerArmR = new(-128, 0, -10);
        p.UpperArmL = new(-24, 0, 16);
        p.LowerArmL = new(-82, 0, 20);
        p.UpperLegR = new(-6, 0, -2);
        // a tap of the chin finger
        p.LowerArmR.X += 4f * MathF.Max(0, MathF.Sin(t * 5f));
        Face(ref p, 0.05f, brows: -0.45f, closed: Blink(t, 2.7f));
        return p;
    }

    public static CharacterPose Waiting(float t)
    {
        var p = new CharacterPose();
        float rock = MathF.Sin(t * 3f);
        p.UpperArmL = new(22, 0, 8);
        p.UpperArmR = new(22, 0, -8);
        p.LowerArmL = new(-42, 0, 14);
        p.LowerArmR = new(-42, 0, -14);
        p.Head = new(-2, 28f * MathF.Sin(t * 1.1f), 0);
        p.Spine = new(-2f * rock, 0, 0);
        p.BodyOffset = new(0, 0.012f * MathF.Max(0, rock), 0);
        // the toes of one foot tap
        p.UpperLegR = new(-8, 0, 0);
        p.LowerLegR = new(10f + 10f * MathF.Max(0, MathF.Sin(t * 6f)), 0, 0);
        Face(ref p, 0.15f, brows: -0.15f, closed: Blink(t));
        return p;
    }

    /// <summary>A walk at <paramref name="phase"/> radians into the cycle (the graph advances it with the ground speed).</summary>
    public static CharacterPose Walk(float phase, float t, CharacterStyle style)
    {
        var p = new CharacterPose();
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        p.UpperLegL = new(-30 * s, 0, 0);
        p.UpperLegR = new(30 * s, 0, 0);
        p.LowerLegL = new(48 * MathF.Max(0, c), 0, 0);
        p.LowerLegR = new(48 * MathF.Max(0, -c), 0, 0);
        p.UpperArmL = new(28 * s, 0, -5);
        p.UpperArmR = new(-28 * s, 0, 5);
        p.LowerArmL = new(-24 - 14 * MathF.Max(0, -s), 0, 0);
        p.LowerArmR = new(-24 - 14 * MathF.Max(0, s), 0, 0);
        float sway = style == CharacterStyle.Girl ? 5f : 2.5f;
        p.Hips = new(0, 8 * s, sway * s);
        p.Spine = new(6, -11 * s, -sway * 0.6f * s);
        p.Head = new(-5, 3 * s, 0);
        // up as the legs pass under the body, down at full stride: a bouncy step
        p.BodyOffset = new(0, 0.026f * c * c - 0.012f, 0);
        Face(ref p, 0.65f, closed: Blink(t));
        return p;
    }

    /// <summary>Crouch, hop with arms up, land with a squash; repeats every <see cref="JoyJumpPeriod"/>.</summary>
    public static CharacterPose JoyJump(float t)
    {
        var p = new CharacterPose();
        float u = t % JoyJumpPeriod;
        Face(ref p, 1f, open: 0.85f, closed: 0.7f, blush: 0.3f);
        if (u < 0.14f)
        {
            float k = Smooth(u / 0.14f);
            p.Squash = 0.22f * k;
            p.HipsDrop = 0.04f * k;
            p.UpperLegL = p.UpperLegR = new(-34 * k, 0, 0);
            p.LowerLegL = p.LowerLegR = new(62 * k, 0, 0);
            p.UpperArmL = new(40 * k, 0, -25 * (1 - k) - 10);
            p.UpperArmR = new(40 * k, 0, 25 * (1 - k) + 10);
            p.LowerArmL = p.LowerArmR = new(-20, 0, 0);
            p.Spine = new(16 * k, 0, 0);
            p.Head = new(-6 * k, 0, 0);
        }
        else if (u < 0.56f)
        {
            float a = (u - 0.14f) / 0.42f;
            float arc = MathF.Sin(MathF.PI * a);
            p.BodyOffset = new(0, 4f * JoyJumpHeight * a * (1 - a), 0);
            p.Squash = -0.14f * (1 - a) * (1 - a);
            float up = Smooth(a * 3f);
            p.UpperArmL = new(-35 * up, 0, -135 * up);
            p.UpperArmR = new(-35 * up, 0, 135 * up);
            p.LowerArmL = new(-12, 0, -10 * up);
            p.LowerArmR = new(-12, 0, 10 * up);
            p.UpperLegL = new(-26 * arc, 0, -4);
            p.UpperLegR = new(-18 * arc, 0, 4);
            p.LowerLegL = new(56 * arc, 0, 0);
            p.LowerLegR = new(44 * arc, 0, 0);
            p.Spine = new(-6 * arc, 0, 0);
            p.Head = new(-14 * arc, 0, 0);
        }
        else
        {
            float b = (u - 0.56f) / (JoyJumpPeriod - 0.56f);
            float land = MathF.Sin(MathF.PI * MathUtil.Clamp01(b * 1.6f));
            p.Squash = 0.26f * land;
            p.HipsDrop = 0.035f * land;
            p.UpperLegL = p.UpperLegR = new(-28 * land, 0, 0);
            p.LowerLegL = p.LowerLegR = new(52 * land, 0, 0);
            float down = Smooth(b);
            p.UpperArmL = new(-35 + 45 * down, 0, -135 + 110 * down);
            p.UpperArmR = new(-35 + 45 * down, 0, 135 - 110 * down);
            p.LowerArmL = p.LowerArmR = new(-16, 0, 0);
            p.Spine = new(12 * land, 0, 0);
        }
        return p;
    }

    /// <summary>Down on one knee (the right), the right hand holding the item out and up, the left on the heart.</summary>
    public static CharacterPose Propose(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.45f);
        float reach = Smooth((t - 0.2f) / 0.35f);
        p.HipsDrop = 0.165f * k;
        p.UpperLegL = new(-86 * k, 0, -4 * k);
        p.LowerLegL = new(86 * k, 0, 0);
        p.UpperLegR = new(6 * k, 0, 3 * k);
        p.LowerLegR = new(88 * k, 0, 0);
        float sway = MathF.Sin(t * 2f) * k;
        p.Spine = new(4 * k + 1.5f * sway, 0, 0);
        p.Head = new(-14 * k, 0, 2 * sway);
        p.UpperArmR = new(-58 * reach, 0, -4 * reach + 4);
        p.LowerArmR = new(-32 * reach - 10, 0, 0);
        p.UpperArmL = new(-24 * k, 0, 26 * k);
        p.LowerArmL = new(-96 * k, 0, 16 * k);
        Face(ref p, 0.8f, open: 0.2f, brows: -0.2f, blush: 0.65f * k, closed: Blink(t));
        return p;
    }

    /// <summary>Arms around the partner at chest height, leaning in, a slow shared sway (the girl's part is
    /// <see cref="HugGirl"/>; both depend on the state time only, so two figures that start together stay in step).</summary>
    public static CharacterPose Hug(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.35f);
        float sway = HugSway(t) * k;
        p.Spine = new(9 * k, 0, -13 * k + 3 * sway);
        p.Head = new(6 * k, 0, -16 * k);
        p.UpperArmL = new(-72 * k, 0, 22 * k);
        p.UpperArmR = new(-72 * k, 0, -22 * k);
        p.LowerArmL = new(-16 * k, 0, 55 * k);
        p.LowerArmR = new(-16 * k, 0, -55 * k);
        p.UpperLegR = new(-6 * k, 0, 0);
        Face(ref p, 0.9f, closed: k, blush: 0.7f * k);
        return p;
    }

    public static CharacterPose HugGirl(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.35f);
        float sway = HugSway(t) * k;
        p.Spine = new(7 * k, 0, -13 * k - 3 * sway);
        p.Head = new(4 * k, 0, -16 * k);
        p.UpperArmL = new(-112 * k, 0, 24 * k);
        p.UpperArmR = new(-112 * k, 0, -24 * k);
        p.LowerArmL = new(-14 * k, 0, 58 * k);
        p.LowerArmR = new(-14 * k, 0, -58 * k);
        // on tiptoe, one foot popped up behind
        p.BodyOffset = new(0, 0.018f * k, 0);
        p.UpperLegR = new(14 * k, 0, 0);
        p.LowerLegR = new(78 * k, 0, 0);
        Face(ref p, 1f, closed: k, blush: k);
        return p;
    }

    static float HugSway(float t) => MathF.Sin(t * 2.4f);

    /// <summary>Head turned away, leaning back, hands up to keep something off.</summary>
    public static CharacterPose Disgust(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.25f);
        float shudder = t < 0.7f ? MathF.Sin(t * 38f) * (1f - t / 0.7f) : 0f;
        p.Head = new(8 * k, -58 * k, -12 * k);
        p.Spine = new(-9 * k, -16 * k, 3 * shudder);
        p.UpperArmL = new(-48 * k, 0, -8 * k);
        p.UpperArmR = new(-48 * k, 0, 8 * k);
        p.LowerArmL = new(-74 * k, 0, 10 * k);
        p.LowerArmR = new(-74 * k, 0, -10 * k);
        p.UpperLegR = new(-10 * k, 0, 0);
        Face(ref p, -1f, open: 0.3f * k, brows: 0.7f * k, closed: 0.45f * k);
        return p;
    }

    /// <summary>Looking up at the other one with a helpless shrug.</summary>
    public static CharacterPose FailUp(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.3f);
        float bob = MathF.Sin(t * 3.2f);
        p.Head = new(-30 * k, 0, 6 * bob * k);
        p.Spine = new(-7 * k, 0, 0);
        p.UpperArmL = new(-22 * k, 0, -46 * k - 4 * bob * k);
        p.UpperArmR = new(-22 * k, 0, 46 * k + 4 * bob * k);
        p.LowerArmL = new(-62 * k, 0, -20 * k);
        p.LowerArmR = new(-62 * k, 0, 20 * k);
        p.BodyOffset = new(0, 0.01f * MathF.Max(0, bob) * k, 0);
        Face(ref p, -0.85f, open: 0.35f * k, brows: -0.9f * k);
        return p;
    }

    /// <summary>Looking down over the edge, hands to the cheeks.</summary>
    public static CharacterPose FailDown(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.3f);
        float shake = MathF.Sin(t * 4f);
        p.Head = new(30 * k, 8 * shake * k, 0);
        p.Spine = new(20 * k, 0, 0);
        p.HipsDrop = 0.02f * k;
        p.UpperLegL = p.UpperLegR = new(-10 * k, 0, 0);
        p.LowerLegL = p.LowerLegR = new(18 * k, 0, 0);
        p.UpperArmL = new(-30 * k, 0, 22 * k);
        p.UpperArmR = new(-30 * k, 0, -22 * k);
        p.LowerArmL = new(-132 * k, 0, 14 * k);
        p.LowerArmR = new(-132 * k, 0, -14 * k);
        Face(ref p, -1f, open: 0.55f * k, brows: -1f * k);
        return p;
    }

    /// <summary>Turns to the viewer and waves.</summary>
    public static CharacterPose Look(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.3f);
        p.FaceViewer = k;
        p.Head = new(-4, 0, 6 * k);
        p.UpperArmR = new(-10 * k, 0, 150 * k);
        p.LowerArmR = new(0, 0, (25 + 28 * MathF.Sin(t * 9f)) * k);
        p.UpperArmL = new(0, 0, -5);
        p.LowerArmL = new(-14, 0, 0);
        Face(ref p, 1f, open: 0.45f * k, closed: Blink(t));
        return p;
    }

    /// <summary>Shy: hands clasped at the chest, head down, a little twist, red cheeks.</summary>
    public static CharacterPose Blush(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.3f);
        float twist = MathF.Sin(t * 2f);
        p.UpperArmL = new(-32 * k, 0, 24 * k);
        p.UpperArmR = new(-32 * k, 0, -24 * k);
        p.LowerArmL = new(-104 * k, 0, 22 * k);
        p.LowerArmR = new(-104 * k, 0, -22 * k);
        p.Head = new(14 * k, 0, (8 + 4 * twist) * k);
        p.Hips = new(0, 10 * twist * k, 0);
        p.Spine = new(4 * k, -6 * twist * k, 0);
        p.UpperLegR = new(-6 * k, 0, -4 * k);
        p.LowerLegR = new(14 * k, 0, 0);
        Face(ref p, 0.85f, closed: 0.65f * k, blush: k);
        return p;
    }

    /// <summary>Fists on the hips, stamping and shaking the head.</summary>
    public static CharacterPose AngryKaty(float t)
    {
        var p = new CharacterPose();
        float k = Smooth(t / 0.2f);
        float stamp = MathF.Max(0, MathF.Sin(t * 7f));
        p.UpperArmL = new(12 * k, 0, -46 * k);
        p.UpperArmR = new(12 * k, 0, 46 * k);
        p.LowerArmL = new(-96 * k, 0, 30 * k);
        p.LowerArmR = new(-96 * k, 0, -30 * k);
        p.UpperLegR = new(-26 * stamp * k, 0, 0);
        p.LowerLegR = new(34 * stamp * k, 0, 0);
        p.Head = new(8 * k, 14 * MathF.Sin(t * 9f) * k, 0);
        p.Spine = new(6 * k, 0, 2 * MathF.Sin(t * 14f) * k);
        p.BodyOffset = new(0, 0.008f * stamp * k, 0);
        Face(ref p, -0.9f, open: (0.4f + 0.3f * MathF.Abs(MathF.Sin(t * 6f))) * k, brows: k);
        return p;
    }

    /// <summary>The idle postures a scene chooses with the "pose" parameter (1 to 12; 0 the plain idle).</summary>
    public static CharacterPose Posture(int pose, float t, CharacterStyle style) => pose <= 0 ? Idle(t, style) : ((pose - 1) % 6) switch
    {
        0 => Idle(t, style),
        1 => Thinking(t),
        2 => Waiting(t),
        3 => Idle(t, style == CharacterStyle.Boy ? CharacterStyle.Girl : CharacterStyle.Boy),
        4 => Blush(t + 1f),
        _ => Look(t + 1f),
    };
}
