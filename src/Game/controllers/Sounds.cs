/*
 * Holds the strings that select a recipe in SoundSynth.Make, whose characters also seed its noise,
 * so altering a value changes the samples of noisy sounds. A new effect needs a constant, an entry
 * in Effects and a case in Make, which throws for a name it lacks.
 */
namespace Heartstrings.Game;

/// <summary>The names of the game's sounds. <see cref="SoundSynth"/> makes every one of them.</summary>
public static class Sounds
{
    public const string DragStretch = "drag_stretch";
    public const string RopeSnap = "rope_snap";
    public const string Play = "play";
    public const string BalloonRise = "balloon_rise";
    public const string CrateFall = "crate_fall";
    public const string Impact = "impact";
    public const string LiftLand = "lift_land";
    public const string FireOut = "fire_out";
    public const string GlassBreak = "glass_break";
    public const string JoyJump = "joy_jump";
    public const string JingleHappy = "jingle_happy";
    public const string JingleSad = "jingle_sad";
    public const string UiClick = "ui_click";
    public const string HeartTick = "heart_tick";
    /// <summary>The background music loop.</summary>
    public const string Music = "music_loop";

    /// <summary>
    /// Leaves out Music because MakeAll adds it separately; listing it here would build that clip
    /// twice.
    /// </summary>
    public static readonly IReadOnlyList<string> Effects =
    [
        DragStretch, RopeSnap, Play, BalloonRise, CrateFall, Impact, LiftLand, FireOut, GlassBreak, JoyJump,
        JingleHappy, JingleSad, UiClick, HeartTick,
    ];

    public static bool IsKnown(string name) => name == Music || Effects.Contains(name);
}
