using Heartstrings.Levels.Tests.Corpus;

namespace Heartstrings.Levels.Tests;

/// <summary>Every level answers a player's attempts as designed: its idea wins however a hand draws it (either way,
/// from any edge of either face, bulging, shaky, at 30 and 120 frames per second), and wrong pairs, routes that leave
/// out the level's prop and extra ropes lose, within seconds of Play.</summary>
public class LevelCorpusTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, ReplayRunner.LevelCount).Where(l => LevelCorpora.For(l).Count > 0));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_attempt_ends_as_the_level_is_designed(int level)
    {
        var attempts = LevelCorpora.For(level);
        Assert.Contains(attempts, a => a.Expect == CorpusBuilder.Win);
        Assert.Contains(attempts, a => a.Expect == CorpusBuilder.Fail);
        var misses = CorpusRunner.Misses(level, attempts);
        Assert.True(misses.Count == 0, $"level {level}: {misses.Count} of {attempts.Count} attempts ended otherwise:\n" + string.Join("\n", misses));
    }
}
