using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The boy. Only the emotion call the rope input makes exists so far; his bubble, items, body and death
/// detection arrive with the character work.</summary>
public class PlayerElement : Component
{
    /// <summary>Shows one emotion over the boy's head. Does nothing yet: the bubble arrives with the boy's behaviour.</summary>
    public void ShowEmotion(EmotionType _emotionType) { }
}
