namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The characters' emotions, shown in the bubble over their heads.</summary>
public enum EmotionType
{
    NONE = 0,
    ANGRY = 1,
    CRY = 2,
    HAPPY = 3,
    DISGUST = 4,
    LOVE = 5,
    THINKING = 6,
}
