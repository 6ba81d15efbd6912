using Heartstrings.Engine.Tests.Core;

namespace Heartstrings.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Lines_are_kept_in_memory_and_appended_to_the_log_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir }))
            {
                Log.Write("first");
                Log.Write((object?)null);
                Assert.Equal(["first", "Null"], rt.Log.Lines);
            }
            using (var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir }))
                Log.Write("second run");
            Assert.Equal(["first", "Null", "second run"], File.ReadAllLines(Path.Combine(dir, "heartstrings.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_memory_limit_drops_the_oldest_lines()
    {
        var log = new GameLog { MemoryLimit = 10 };
        for (int i = 0; i < 25; i++) log.Write("l" + i);
        Assert.True(log.Lines.Count <= 10);
        Assert.Equal("l24", log.Lines[^1]);
    }
}
