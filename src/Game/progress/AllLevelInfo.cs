/// <summary>The persisted attempt record: one entry per level, in the order the levels were first entered.</summary>
[Serializable]
public class AllLevelInfo
{
    // Entries may be null in a hand-edited or damaged save; readers skip them.
    public List<LevelData?>? levelDataList;
}
