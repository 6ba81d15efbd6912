namespace Heartstrings.Levels.Tests;

/// <summary>A theory over the replay files; skipped, saying where it looked, while there are none.</summary>
public sealed class ReplayFilesTheoryAttribute : TheoryAttribute
{
    public ReplayFilesTheoryAttribute()
    {
        if (ReplayRunner.ReplayFiles().Count == 0) Skip = $"no replay files in {ReplayRunner.Replays} yet";
    }
}
