using System.Globalization;

/// <summary>The level values every analytics report carries.</summary>
static class LevelNumbers
{
    /// <summary>The level played (a practice run's own) as plain decimal text.</summary>
    public static string N => BKConstant.PlayingLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>Attempts on the loaded level: the record at its position in the attempt list, else 1.</summary>
    public static int Attempt
    {
        get
        {
            var list = BKConstant.levelInfo?.levelDataList;
            int index = BKConstant.PlayingLevel - 1;
            if (list == null || index < 0 || index >= list.Count) return 1;
            // A damaged save may hold an empty entry; it counts like a missing one.
            return list[index]?.numAttempt ?? 1;
        }
    }
}

static class KeepAlive
{
    /// <summary>Keeps the object's whole tree across scene loads (only the top of a tree can be kept).</summary>
    public static void TreeOf(Heartstrings.Engine.SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.KeepAcrossSceneLoads();
    }
}
