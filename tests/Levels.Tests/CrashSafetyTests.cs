using System.Diagnostics;
using System.Globalization;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>The real program killed (SIGKILL) at random moments while it plays, progresses and saves, 50 times over
/// one data folder. The child runs a soak that stores a growing "soakSeq" preference on every frame and prints
/// "saved N" after each completed write; after every kill the preferences file must read back whole and hold a
/// number no lower than the last one announced (and no lower than the previous run left).</summary>
public class CrashSafetyTests
{
    const int Kills = 50;

    [Fact]
    public void Killing_the_game_at_random_moments_never_loses_or_breaks_the_saved_progress()
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-crash-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        var rnd = new Random(20260101);
        int floor = 0, announcedRuns = 0;
        for (int run = 0; run < Kills; run++)
        {
            var (lastAnnounced, exited, err) = RunAndKill(data, rnd);
            Assert.False(exited, $"run {run}: the game ended by itself: {err}");
            if (lastAnnounced > 0) announcedRuns++;

            var log = new GameLog();
            var store = new PreferencesStore(File.Exists(prefs) ? prefs : null, log);
            Assert.True(log.Lines.Count == 0, $"run {run}: {string.Join(" ", log.Lines)}");
            Assert.Empty(Directory.GetFiles(data, "prefs.json.broken-*"));
            int stored = store.GetInt("soakSeq");
            Assert.True(stored >= lastAnnounced, $"run {run}: the file holds write {stored}, but write {lastAnnounced} had completed");
            Assert.True(stored >= floor, $"run {run}: the file went back from write {floor} to {stored}");
            floor = stored;
        }
        // The kills fell while the game was saving, again and again, and it made progress through them.
        Assert.True(announcedRuns >= Kills / 2, $"only {announcedRuns} runs got as far as saving");
        var final = new PreferencesStore(prefs);
        Assert.True(final.GetInt("Score") > 0, "no level was completed across the runs");
    }

    /// <summary>Starts the soak in a child process and kills it: mostly a random moment after its first completed
    /// write, sometimes a random moment of its start-up. Returns the last write it announced.</summary>
    static (int LastAnnounced, bool Exited, string Err) RunAndKill(string data, Random rnd)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "heartstrings.dll"));
        foreach (var a in new[] { "bench", "--soak", "--soak-levels", "1000000", "--soak-trace", "--data-dir", data, "--content", ReplayRunner.Content })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        int last = 0;
        var firstSave = new ManualResetEventSlim();
        var err = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal)
                && int.TryParse(line.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                Volatile.Write(ref last, Math.Max(Volatile.Read(ref last), n));
                firstSave.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int kind = rnd.Next(10);
        if (kind < 2) Thread.Sleep(rnd.Next(0, 250));
        else
        {
            firstSave.Wait(TimeSpan.FromSeconds(20));
            // Saving every frame slows the soak down; now and then let it run long enough to finish levels.
            Thread.Sleep(kind == 9 ? rnd.Next(2000, 3500) : rnd.Next(0, 400));
        }
        bool exited = p.HasExited;
        if (!exited) p.Kill();
        p.WaitForExit(); // also waits for the output to be read to its end
        lock (err) return (Volatile.Read(ref last), exited, err.ToString());
    }
}
