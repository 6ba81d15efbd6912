/*
 * Checks the log's two outputs, the lines in memory and the heartstrings.log file, first through a
 * Runtime and then on a bare GameLog. Log.Write is static and reaches the log of the runtime
 * created just before, so the runtime must exist first and is disposed before the file is read.
 * The file tests use a GUID-named temp directory each and delete it in finally.
 */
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
            // A second runtime on the same directory must append, so the file ends up with the
            // lines of both runs.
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
        // Only an upper bound is checked: trimming several lines at once passes too, as long as
        // the newest, l24, survives.
        Assert.True(log.Lines.Count <= 10);
        Assert.Equal("l24", log.Lines[^1]);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_keeps_whole_lines_says_so_once_and_the_game_goes_on()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "heartstrings.log");
            var log = new GameLog();
            // With a one-byte newline each line takes 7 bytes: three fill 21 of the 25, and a
            // fourth would need 28.
            log.OpenFile(path, p => new Files.FullDisk(SafeFiles.OpenForAppend(p), room: 25));
            for (int i = 0; i < 10; i++) log.Write($"line {i}");
            log.Dispose();

            // "line 0".."line 2" fit in 25 bytes, the fourth line would not: it is cut back off.
            Assert.Equal(["line 0", "line 1", "line 2"], File.ReadAllLines(path));
            var problem = Assert.Single(log.Lines, l => l.StartsWith("log:"));
            Assert.Contains(path, problem);
            Assert.Contains("No space left", problem);
            // Ten written lines plus one problem report: memory logging goes on after the file
            // fails.
            Assert.Equal(11, log.Lines.Count);
            Assert.Null(log.FilePath);
        }
        finally { Directory.Delete(dir, true); }
    }
}
