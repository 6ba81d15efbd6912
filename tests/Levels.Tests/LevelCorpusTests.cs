using Heartstrings.Levels.Tests.Corpus;

namespace Heartstrings.Levels.Tests;

/// <summary>Every level answers a player's attempts as designed: its idea wins however a hand draws it (either way,
/// from any edge of either face, bulging, shaky, at 30 and 120 frames per second), and wrong pairs, routes that leave
/// out the level's prop and extra ropes lose, within seconds of Play.</summary>
public class LevelCorpusTests
{
    /// <summary>Every level of the build list: one without a corpus fails below rather than dropping out unseen.</summary>
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, ReplayRunner.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_attempt_ends_as_the_level_is_designed(int level)
    {
        var attempts = LevelCorpora.For(level);
        Assert.True(attempts.Count > 0, $"level {level} has no attempts in its corpus");
        Assert.Contains(attempts, a => a.Expect == CorpusBuilder.Win);
        Assert.Contains(attempts, a => a.Expect == CorpusBuilder.Fail);
        var misses = CorpusRunner.Misses(level, attempts);
        Assert.True(misses.Count == 0, $"level {level}: {misses.Count} of {attempts.Count} attempts ended otherwise:\n" + string.Join("\n", misses));
    }
}
