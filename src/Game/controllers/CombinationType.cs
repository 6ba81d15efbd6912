namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The kind of couple in a level; the level-complete view picks its frame picture by it.</summary>
public enum CombinationType
{
    NORMAL = 0,
    GAY = 1,
    LESBIAN = 2,
}
