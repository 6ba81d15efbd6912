/*
 * Keeps the string keys that OverlayImage.picture may hold, with a hand-kept list of them that the
 * validity check searches.
 */
namespace Heartstrings.Engine;

/// <summary>The pictures the window draws by name. A scene names one in <see cref="OverlayImage.picture"/>.</summary>
public static class OverlayPictures
{
    public const string Heart = "heart";
    public const string Play = "play";
    public const string Retry = "retry";
    public const string HapticOn = "haptic_on";
    public const string HapticOff = "haptic_off";
    public const string Star = "star";
    public const string Hand = "hand";
    public const string Next = "next";
    /// <summary>
    /// Two figures of four parts each make eight colours for a couple picture, so the right
    /// figure's hair is at index 4 + 1 = 5.
    /// </summary>
    public const string CoupleNormal = "couple_normal";
    public const string CoupleGay = "couple_gay";
    public const string CoupleLesbian = "couple_lesbian";
    /// <summary>Order of <see cref="OverlayImage.pictureColors"/> for one figure of a couple picture.</summary>
    public static readonly IReadOnlyList<string> CoupleFigureParts = ["skin", "hair", "top", "bottom"];
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string MusicOn = "music_on";
    public const string MusicOff = "music_off";
    public const string Undo = "undo";
    public const string Levels = "levels";
    public const string Lock = "lock";
    public const string Hint = "hint";

    /// <summary>
    /// A new key must be added here as well as declared, or IsKnown rejects it.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        [Heart, Play, Retry, HapticOn, HapticOff, Star, Hand, Next, CoupleNormal, CoupleGay, CoupleLesbian,
         SoundOn, SoundOff, MusicOn, MusicOff, Undo, Levels, Lock, Hint];

    /// <summary>
    /// Empty passes because it means a plain shape; matching is case-sensitive, so "heart" passes
    /// and "Heart" does not. The name must not be null.
    /// </summary>
    public static bool IsKnown(string name) => name.Length == 0 || Names.Contains(name);
}
