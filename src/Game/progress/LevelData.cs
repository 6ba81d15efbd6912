/// <summary>Attempts made on one level.</summary>
[Serializable]
public class LevelData
{
    public int levelNo;
    public int numAttempt;
}
