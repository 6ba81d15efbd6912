/*
 * Plays a headless run while the disk under its data folder has no free byte, and checks what the
 * run says and leaves behind. The test mounts a small tmpfs, writes the old save, log and events,
 * fills the rest with Fill, and then starts the program. The order matters: the old files must be
 * in place before the disk is full. The attribute decides beforehand whether this machine can
 * mount at all, and the finally block unmounts and removes the folder whatever the outcome.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Heartstrings.Game.Tests;

/// <summary>The program on a real full disk: a small memory-backed file system, filled up, under the data folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FullDiskTests
{
    /// <summary>Needs root with the right to mount (CAP_SYS_ADMIN); skipped, saying so, elsewhere.</summary>
    sealed class SmallDiskFactAttribute : FactAttribute
    {
        public SmallDiskFactAttribute()
        {
            // The tests run from general to specific, so /proc is read only on Linux and the skip
            // message names the first obstacle met. Leaving Skip unset lets the test run.
            if (!OperatingSystem.IsLinux()) Skip = "needs Linux tmpfs";
            else if (Environment.UserName != "root") Skip = "needs root to mount a small tmpfs";
            else if (!CanMount()) Skip = "this machine does not allow mounting (no CAP_SYS_ADMIN, as in an unprivileged container)";
        }

        static bool CanMount()
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
            // "CapEff:" is 7 characters long and a hexadecimal mask follows it. Bit 21 is
            // CAP_SYS_ADMIN: 0000003fffffffff has it, 00000000a80425fb does not. Being root is not
            // enough, because a container may take the capability away.
            return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << 21)) != 0;
        }
    }

    const string Saved = "{\"version\":1,\"values\":{\"CurrentLevel\":{\"int\":1},\"NextLevel\":{\"int\":1},\"Score\":{\"int\":77}}}";

    [SmallDiskFact]
    public void A_full_disk_leaves_every_file_whole_the_game_plays_on_and_the_run_ends_with_one_line_on_the_lost_save()
    {
        string disk = Path.Combine(Path.GetTempPath(), "hs-disk-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(disk);
        // 256k gives 64 pages of 4096 bytes, little enough to fill quickly and enough for the
        // three old files.
        var mounted = Unprivileged.Exec("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk);
        Assert.True(mounted.Code == 0, "mount: " + mounted.Err);
        try
        {
            string data = Path.Combine(disk, "data");
            Directory.CreateDirectory(data);
            string prefs = Path.Combine(data, "prefs.json"), log = Path.Combine(data, "heartstrings.log"), events = Path.Combine(data, "analytics.jsonl");
            File.WriteAllText(prefs, Saved);
            // The log and the events end a few bytes short of a page, so their next write runs out of room part-way.
            File.WriteAllText(log, string.Concat(Enumerable.Repeat("an old line\n", 4086 / 12)) + new string('-', 4086 % 12 - 1) + "\n");
            // The log above has 340 lines of 12 bytes, then 5 dashes and a line break: 4086 bytes,
            // 10 short of a page. These events are 409 lines of 10 bytes: 4090 bytes, 6 short. A
            // page already in use can still take those few bytes on a full disk, which is how a
            // partial line could arise.
            File.WriteAllText(events, string.Concat(Enumerable.Repeat("{\"old\":1}\n", 409)));
            string logBefore = File.ReadAllText(log), eventsBefore = File.ReadAllText(events);
            // This must follow the writes above, which would otherwise fail themselves.
            Fill(Path.Combine(disk, "filler"));

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"), "play", "--headless", "--seconds", "3", "--seed", "1",
                         "--content", TestPaths.Content, "--data-dir", data })
                psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read, so the
            // program cannot stall on a full pipe of either.
            var stdoutTask = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the run did not end");
            var stdout = stdoutTask.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);

            // The run went on to its end and says, on one line, that the progress was not saved.
            Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}: {stderr}");
            Assert.StartsWith($"{prefs}: the progress could not be saved (No space left on device", Assert.Single(stderr.Trim().Split('\n')));
            Assert.Equal("state: LEVELSTART", stdout[^1]);
            // Each file said so once and kept only whole lines; the saved progress is the old one, whole.
            Assert.Single(stdout, l => l.StartsWith($"log: {log}: cannot be written (No space left on device", StringComparison.Ordinal));
            Assert.Single(stdout, l => l.StartsWith($"analytics: {events}: cannot write (No space left on device", StringComparison.Ordinal));
            Assert.Single(stdout, l => l.StartsWith($"preferences file {prefs} could not be written", StringComparison.Ordinal));
            // Equality with the earlier text shows that no part of a new line remained in the 10
            // spare bytes.
            Assert.Equal(logBefore, File.ReadAllText(log));
            Assert.Equal(eventsBefore, File.ReadAllText(events));
            Assert.All(File.ReadAllLines(events), l => JsonDocument.Parse(l).Dispose());
            Assert.Equal(Saved, File.ReadAllText(prefs));
            // A leftover .tmp file would mean that a failed save had not cleaned up after itself.
            Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally
        {
            // The unmount comes first because a folder cannot be removed while a file system is
            // mounted on it.
            Unprivileged.Exec("umount", disk);
            Directory.Delete(disk, true);
        }
    }

    /// <summary>Writes until the disk is full.</summary>
    static void Fill(string path)
    {
        // A buffer size of 1 turns off the stream's own buffering, so the full disk is reported by
        // Write inside the try block and not later, when the stream is disposed.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        // df prints a heading and then the free bytes, so the second line holds the number. It
        // proves that the loop stopped for lack of space and not through some other I/O error.
        var left = Unprivileged.Exec("df", "--output=avail", "-B1", Path.GetDirectoryName(path)!).Out.Split('\n')[1].Trim();
        Assert.Equal("0", left);
    }
}
