/*
 * Checks how the analytics services record events locally: each call on a service becomes a line
 * in the runtime's AnalyticsLog, held in memory and, when the runtime has a data folder, appended
 * to a JSON-lines file there. SendOneOfEach produces a fixed set of events, and the tests compare
 * counts, file content and log messages with it. Flush comes before any look at the file, since
 * events need not be written at the moment they are sent. The failure tests swap OpenForAppend for
 * one that throws or runs out of room, and expect the game to go on without errors.
 */
using System.Text.Json;

namespace Heartstrings.Engine.Tests.Analytics;

public class AnalyticsLogTests
{
    /// <summary>
    /// Only makes up a path; the folder is not created here. Deleting one that was never made
    /// throws DirectoryNotFoundException, an IOException, so Dispose ignores it. Declare it before
    /// the runtime: using variables are disposed in reverse order, so the runtime ends before its
    /// folder is deleted.
    /// </summary>
    sealed class Temp : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hs-analytics-" + Guid.NewGuid().ToString("N"));
        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Adds seven events per call, and the totals of 7, 14 and 28 below rest on that number. Change
    /// the calls here and those have to follow.
    /// </summary>
    static void SendOneOfEach(Runtime rt)
    {
        GameAnalyticsService.Get(rt).Initialize();
        GameAnalyticsService.Get(rt).NewProgressionEvent(ProgressionStatus.Complete, "Level12");
        AdjustService.Get(rt).TrackEvent(new AdjustEvent("LevelComplete12"));
        var fb = FacebookService.Get(rt);
        // ActivateApp is passed as the callback of Init, so this one line yields two events,
        // Initialize and then ActivateApp.
        fb.Init(fb.ActivateApp);
        fb.LogAppEvent("Level Start", null, new Dictionary<string, object?> { ["Level"] = "12" });
        PublisherKit.Get(rt).LevelStart(12, 3);
    }

    [Fact]
    public void Every_service_writes_json_lines_with_time_service_event_and_fields_to_the_data_folder()
    {
        using var dir = new Temp();
        string[] file;
        using (var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir.Path }))
        {
            rt.Frame(1f / 60f);
            SendOneOfEach(rt);
            var log = AnalyticsLog.Get(rt);
            // True means the waiting events have been dealt with, not that they reached the disk:
            // the tests with a failing file get true as well.
            Assert.True(log.Flush());
            file = File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl"));
            Assert.Equal(log.Lines, file);
        }

        var events = file.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e =>
        {
            Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
            Assert.Equal(JsonValueKind.Object, e.GetProperty("fields").ValueKind);
        });
        string[] names = events.Select(e => e.GetProperty("service").GetString() + "/" + e.GetProperty("event").GetString()).ToArray();
        Assert.Equal(new[]
        {
            "GameAnalytics/Initialize", "GameAnalytics/Complete:Level12", "Adjust/LevelComplete12",
            "Facebook/Initialize", "Facebook/ActivateApp", "Facebook/Level Start", "PublisherKit/LevelStart",
        }, names);
        // Index 1 is the progression event. Its name joins status and level as "Complete:Level12",
        // and the fields carry the two parts separately.
        Assert.Equal("Level12", events[1].GetProperty("fields").GetProperty("progression01").GetString());
        Assert.Equal("Complete", events[1].GetProperty("fields").GetProperty("status").GetString());
        Assert.Equal("12", events[5].GetProperty("fields").GetProperty("parameters").GetProperty("Level").GetString());
        var kit = events[6].GetProperty("fields");
        Assert.Equal(12, kit.GetProperty("level").GetInt32());
        Assert.Equal(3, kit.GetProperty("attempt").GetInt32());
        Assert.False(kit.TryGetProperty("score", out _)); // nothing given, nothing written
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        SendOneOfEach(rt);
        var log = AnalyticsLog.Get(rt);
        Assert.Null(log.FilePath);
        Assert.Equal(7, log.Lines.Count);
        Assert.True(log.Flush());
    }

    [Fact]
    public void An_unwritable_file_drops_events_with_one_log_line_and_frames_go_on()
    {
        using var dir = new Temp();
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir.Path });
        var log = AnalyticsLog.Get(rt);
        // Every append fails, whoever runs the test.
        log.OpenForAppend = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        // Three rounds here and one more after the loop make 4 * 7 = 28 events. Each is dropped
        // from the file yet kept in Lines, and the repeated failures may add just one line to the
        // runtime's log.
        for (int round = 0; round < 3; round++)
        {
            SendOneOfEach(rt);
            rt.Frame(1f / 60f);
            Assert.True(log.Flush());
        }
        SendOneOfEach(rt);
        rt.Frame(1f / 60f);
        Assert.True(log.Flush());

        var problems = rt.Log.Lines.Where(l => l.StartsWith("analytics:")).ToList();
        var line = Assert.Single(problems);
        Assert.Contains("analytics.jsonl", line);
        Assert.Equal(28, log.Dropped);
        Assert.Equal(28, log.Lines.Count);
        Assert.Empty(rt.Errors);
    }

    [Fact]
    public void The_publisher_kit_debug_overlay_shows_recent_events_until_hidden()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var kit = PublisherKit.Get(rt);
        kit.GameStart();
        kit.LevelFail(4, 2);
        var text = rt.FindFirst<OverlayText>();
        Assert.NotNull(text);
        Assert.True(text.SceneObject.SurvivesSceneLoads);
        // One row per event with the newest at the bottom: the name, then its fields as key=value.
        Assert.Equal("GameStart\nLevelFail level=4 attempt=2", text.text);

        kit.HideDebugOverlay();
        rt.Frame(1f / 60f);
        // Sent after hiding, this event must not bring the overlay back, but it is still recorded,
        // which makes three lines.
        kit.LevelRestart(4, 2);
        Assert.False(kit.DebugOverlayVisible);
        Assert.Null(rt.FindFirst<OverlayText>());
        Assert.Equal(3, AnalyticsLog.Get(rt).Lines.Count);
    }

    [Fact]
    public void A_disk_that_fills_up_mid_line_leaves_only_whole_lines_and_later_events_stay_out_of_the_file()
    {
        using var dir = new Temp();
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir.Path });
        var log = AnalyticsLog.Get(rt);
        string path = Path.Combine(dir.Path, AnalyticsLog.FileName);
        long room = 0;
        // The lambda captures the variable and not its value, so each opening of the file gets the
        // room set at that time. Flush before changing it, so that a batch is written with the
        // room meant for it.
        log.OpenForAppend = p => new Files.FullDisk(SafeFiles.OpenForAppend(p), room);
        room = 10_000;
        SendOneOfEach(rt);
        Assert.True(log.Flush());
        long full = new FileInfo(path).Length;
        room = 40; // the next batch stops part-way through its first line
        SendOneOfEach(rt);
        Assert.True(log.Flush());
        // Room is back, but the log has already given up on the file, so this batch is dropped
        // too: 7 + 7 = 14.
        room = 10_000;
        SendOneOfEach(rt);
        rt.Frame(1f / 60f);
        Assert.True(log.Flush());

        // The same length as after the first batch, so the part of a line that did fit in the 40
        // has been cut off again.
        Assert.Equal(full, new FileInfo(path).Length);
        var lines = File.ReadAllLines(path);
        Assert.Equal(log.Lines.Take(7), lines);
        Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        Assert.Equal(14, log.Dropped);
        Assert.Contains("No space left", Assert.Single(rt.Log.Lines, l => l.StartsWith("analytics:")));
        Assert.Empty(rt.Errors);
    }
}
