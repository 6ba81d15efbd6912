/*
 * Tests how preferences are held in memory, written to prefs.json and read back, including damaged
 * files, files of a newer version and writes that fail midway. Stores are driven directly through
 * Save and FlushIfDirty, or through a Runtime, which writes pending changes during Frame. The
 * hooks TempCreated and BeforeReplace run inside a save, after the temporary file is made and
 * before it takes the real name, and tests use them to throw or to inspect the disk at that point.
 * xUnit creates an instance for each test case, so each has its own folder, removed in Dispose.
 */
using Heartstrings.Engine.Tests.Core;

namespace Heartstrings.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hs-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides the class of the same name inside these tests, which is why calls to the
    /// static class are written out as System.IO.File.
    /// </summary>
    string File => Path.Combine(dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException, such as a file still held open, is swallowed so that cleaning up does not
    /// fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Typed_get_set_has_delete()
    {
        var s = new PreferencesStore(null);
        Assert.False(s.HasKey("a"));
        Assert.Equal(7, s.GetInt("a", 7));
        s.SetInt("a", 3);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "hé \"quoted\"");
        Assert.True(s.HasKey("a"));
        Assert.Equal(3, s.GetInt("a"));
        Assert.Equal(0.1f, s.GetFloat("f"));
        Assert.Equal("hé \"quoted\"", s.GetString("s"));
        Assert.Equal("fallback", s.GetString("a", "fallback")); // a number is no string
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        s.DeleteAll();
        Assert.False(s.HasKey("f") || s.HasKey("s"));
        // JSON has no number for NaN or infinity, so these are refused when they are set and not
        // later during a save.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("bad", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("bad", float.PositiveInfinity));
    }

    [Fact]
    public void Writes_are_batched_to_one_per_frame_and_reopening_gives_the_values_back()
    {
        using (var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir }))
        {
            Engine.Prefs.SetInt("CurrentLevel", 4);
            Engine.Prefs.SetFloat("volume", 0.35f);
            Engine.Prefs.SetString("levelinfo", "{\"levelDataList\":[]}");
            Engine.Prefs.SetInt("CurrentLevel", 5);
            // Four calls on three keys have only changed memory so far; the next frame writes them
            // together, with the last value of CurrentLevel.
            Assert.Equal(0, rt.Prefs.WriteCount);
            rt.Frame(Fixture.Dt);
            Assert.Equal(1, rt.Prefs.WriteCount);
            rt.Frames(3);
            Engine.Prefs.SetInt("CurrentLevel", 5); // unchanged: nothing to write
            rt.Frame(Fixture.Dt);
            Assert.Equal(1, rt.Prefs.WriteCount);
            // Deleting a key is a change like any other, so it brings the write count to 2.
            Engine.Prefs.DeleteKey("volume");
            rt.Frame(Fixture.Dt);
            Assert.Equal(2, rt.Prefs.WriteCount);
        }
        var again = new PreferencesStore(File);
        Assert.Equal(5, again.GetInt("CurrentLevel"));
        Assert.False(again.HasKey("volume"));
        Assert.Equal("{\"levelDataList\":[]}", again.GetString("levelinfo"));
        // The names are sorted because GetFiles promises no order. The exact list shows that no
        // temporary file is left, and that the lock file stays on disk after the runtime is
        // disposed.
        Assert.Equal(["prefs.json", "heartstrings.log", "heartstrings.lock"], Directory.GetFiles(dir).Select(Path.GetFileName).OrderDescending());
    }

    [Fact]
    public void Floats_round_trip_exactly()
    {
        var s = new PreferencesStore(File);
        // Neither 0.1 nor 1/3 has an exact binary form, and MaxValue and Epsilon are the ends of
        // the positive range. The file must therefore carry enough digits to parse back to the
        // same float, as the comparison below allows no tolerance.
        float[] values = [0.1f, 1f / 3f, float.MaxValue, float.Epsilon, -0f, 123456.79f];
        for (int i = 0; i < values.Length; i++) s.SetFloat("f" + i, values[i]);
        s.Save();
        var back = new PreferencesStore(File);
        for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], back.GetFloat("f" + i));
    }

    [Fact]
    public void A_write_interrupted_before_the_replace_leaves_the_old_file_readable()
    {
        var s = new PreferencesStore(File);
        s.SetInt("Score", 10);
        s.Save();
        s.SetInt("Score", 20);
        // Throws after the temporary file is written but before it is renamed. Save must pass the
        // exception on, remove its temporary file and leave the old score of 10 in place.
        s.BeforeReplace = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(s.Save);
        Assert.Equal(10, new PreferencesStore(File).GetInt("Score"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.True(s.IsDirty); // the change was not written, so it is still owed

        s.BeforeReplace = null;
        // No value is set again here: the flush writes 20 only because the failed save left the
        // store dirty.
        s.FlushIfDirty();
        Assert.Equal(20, new PreferencesStore(File).GetInt("Score"));
    }

    /// <summary>A save goes into a new file renamed over the old one, never into the old file itself: whoever opened
    /// the file before (a reader, or the disk after a crash) still has the old one whole, at every moment of the save.</summary>
    [Fact]
    public void A_save_replaces_the_file_and_never_writes_into_it()
    {
        var s = new PreferencesStore(File);
        s.SetInt("Score", 10);
        s.SetString("levelinfo", new string('x', 5000));
        s.Save();
        byte[] old = System.IO.File.ReadAllBytes(File);
        // The handle is opened before the second save and kept through it. FileShare.Delete is
        // what lets Windows replace a file that is still open.
        using var opened = new FileStream(File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        byte[] Held()
        {
            // The buffer is 100 bytes longer than the old content, so text added to the file would
            // show up and not be cut off unseen.
            var bytes = new byte[old.Length + 100];
            opened.Position = 0;
            // Read may return fewer bytes than asked for, so it is repeated until it gives 0.
            int n = 0, got;
            while ((got = opened.Read(bytes, n, bytes.Length - n)) > 0) n += got;
            return bytes[..n];
        }
        s.SetInt("Score", 20);
        // Going from 5000 characters to five makes sure that a write into the old file would
        // change both its bytes and its length.
        s.SetString("levelinfo", "short");
        var seen = new List<string>();
        s.TempCreated = tmp => { Assert.NotEqual(Path.GetFullPath(File), Path.GetFullPath(tmp)); seen.Add(Convert.ToBase64String(Held())); };
        s.BeforeReplace = () => seen.Add(Convert.ToBase64String(Held()));
        s.Save();
        seen.Add(Convert.ToBase64String(Held()));
        // The three snapshots are taken when the temporary file appears, just before the rename
        // and after the save. The last matters most: the old handle still reads the old bytes
        // although the path already leads to the new score.
        Assert.Equal(Enumerable.Repeat(Convert.ToBase64String(old), 3), seen);
        Assert.Equal(20, new PreferencesStore(File).GetInt("Score"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_write_during_a_frame_is_logged_once_and_retried()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir });
        rt.Prefs.SetInt("Score", 1);
        rt.Frame(Fixture.Dt);
        rt.Prefs.SetInt("Score", 2);
        rt.Prefs.BeforeReplace = () => throw new IOException("disk full");
        // Each of the three frames tries the write again and fails, but only the first may log it.
        // The exception must not escape from Frames, even with StrictErrors on.
        rt.Frames(3);
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be written") && l.Contains("disk full"));
        Assert.Equal(1, new PreferencesStore(File).GetInt("Score"));
        rt.Prefs.BeforeReplace = null;
        // Score is not set again, so the 2 found afterwards comes from the write still owed since
        // the failures.
        rt.Frame(Fixture.Dt);
        Assert.Equal(2, new PreferencesStore(File).GetInt("Score"));
    }

    [Theory]
    [InlineData("garbage", "this is not json")]
    [InlineData("truncated", "{\"version\":1,\"values\":{\"Score\":{\"int\":3")]
    [InlineData("empty", "")]
    [InlineData("no values", "{\"version\":1}")]
    [InlineData("values not an object", "{\"version\":1,\"values\":[1,2]}")]
    [InlineData("root not an object", "[]")]
    [InlineData("version not a number", "{\"version\":\"one\",\"values\":{\"Score\":{\"int\":3}}}")]
    [InlineData("not utf-8", "\u00ff\u00fe{")]
    public void A_broken_file_is_set_aside_with_one_log_line_and_the_store_starts_empty(string what, string content)
    {
        // WriteAllText would encode these characters as valid UTF-8 (U+00FF becomes C3 BF), so
        // this case writes raw bytes and ignores `content`. The byte FF never occurs in UTF-8.
        if (what == "not utf-8") System.IO.File.WriteAllBytes(File, [0xff, 0xfe, 0x7b]);
        else System.IO.File.WriteAllText(File, content);
        var log = new GameLog();
        var s = new PreferencesStore(File, log);
        Assert.False(s.HasKey("Score"));
        Assert.Empty(s.Describe());
        var line = Assert.Single(log.Lines);
        Assert.Contains(File, line);
        Assert.False(System.IO.File.Exists(File));
        // The broken file is renamed and not deleted, so its content can still be recovered. The
        // single log line must give both the old path and the new name, or a player could not find
        // it.
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"prefs\.json\.broken-\d{8}-\d{6}-\d{3}$", aside);
        Assert.Contains(Path.GetFileName(aside), line);

        // The store works normally afterwards.
        s.SetInt("Score", 1);
        s.Save();
        Assert.Equal(1, new PreferencesStore(File).GetInt("Score"));
    }

    [Theory]
    [InlineData("entry not an object", "3")]
    [InlineData("int of wrong type", "{\"int\":\"3\"}")]
    [InlineData("int out of range", "{\"int\":99999999999}")]
    [InlineData("float out of range", "{\"float\":1e99}")]
    [InlineData("string of wrong type", "{\"string\":5}")]
    [InlineData("no value", "{}")]
    public void One_unreadable_value_is_dropped_with_a_line_naming_its_key_and_the_rest_is_kept(string what, string bad)
    {
        // The bad entry stands between two good ones, so a reader that gave up at the error would
        // lose `levelinfo` and be caught. Doubled braces are literal ones in an interpolated
        // string.
        string text = $"{{\"version\":1,\"values\":{{\"CurrentLevel\":{{\"int\":7}},\"Score\":{bad},\"levelinfo\":{{\"string\":\"x\"}}}}}}";
        System.IO.File.WriteAllText(File, text);
        var log = new GameLog();
        var s = new PreferencesStore(File, log);
        Assert.Equal(["CurrentLevel=7", "levelinfo=x"], s.Describe());
        var line = Assert.Single(log.Lines);
        Assert.Contains("key \"Score\"", line);
        Assert.Contains(File, line);
        Assert.Contains("dropped", line);
        // Nothing is set aside: the file stays until the next save writes it without the bad value.
        Assert.Equal(text, System.IO.File.ReadAllText(File));
        Assert.Single(Directory.GetFiles(dir));
        // `what` only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_byte_order_mark_is_read_past_and_the_next_save_leaves_it_out()
    {
        byte[] bom = [0xEF, 0xBB, 0xBF];
        System.IO.File.WriteAllBytes(File, [.. bom, .. System.Text.Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"Score\":{\"int\":42}}}")]);
        var log = new GameLog();
        var s = new PreferencesStore(File, log);
        Assert.Empty(log.Lines);
        Assert.Equal(42, s.GetInt("Score"));
        s.SetInt("Score", 43);
        s.Save();
        // A file that starts with the brace itself has no byte order mark in front of it.
        Assert.Equal((byte)'{', System.IO.File.ReadAllBytes(File)[0]);
        Assert.Equal(43, new PreferencesStore(File).GetInt("Score"));
    }

    [Fact]
    public void A_file_of_a_newer_version_is_refused_and_never_overwritten()
    {
        const string newer = "{\"version\":2,\"values\":{\"Score\":{\"long\":5000000000}}}";
        System.IO.File.WriteAllText(File, newer);
        // A newer version is treated differently from a broken file: the constructor throws, and
        // the file is neither renamed nor emptied, because its data is good and only this version
        // cannot read it.
        var e = Assert.Throws<DataFolderException>(() => new PreferencesStore(File, new GameLog()));
        Assert.StartsWith(File + ": was written by a newer version of the game (file version 2", e.Message);
        // Through the runtime the start stops too, and the data folder is free again for the next try.
        Assert.Throws<DataFolderException>(() => new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir }));
        Assert.Throws<DataFolderException>(() => new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir }));
        Assert.Equal(newer, System.IO.File.ReadAllText(File));
        // A constructor that throws must not leave its half-built runtime behind as the current
        // one.
        Assert.Null(Runtime.CurrentOrNull);
    }

    [Fact]
    public void A_read_only_store_names_a_broken_file_but_leaves_it_where_it_is()
    {
        System.IO.File.WriteAllText(File, "{ broken");
        var log = new GameLog();
        var s = new PreferencesStore(File, log, readOnly: true);
        Assert.Empty(s.Describe());
        Assert.Contains("left as it is", Assert.Single(log.Lines));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        s.SetInt("Score", 1);
        // On a read-only store the routine flush passes without writing, even with a change
        // pending, while an explicit Save throws, so a caller who counts on the write hears of it.
        s.FlushIfDirty();
        Assert.Throws<InvalidOperationException>(s.Save);
        Assert.Equal("{ broken", System.IO.File.ReadAllText(File));
    }

    /// <summary>Two copies of the game on one file: each save runs inside the other's at the two moments that lost
    /// progress when both wrote through one temporary name (right after the temporary file was made, and between
    /// writing it and renaming it over the file). Every read in between finds a whole file, each copy writes its own
    /// temporary file, and the last rename wins whole.</summary>
    [Fact]
    public void Two_copies_saving_inside_each_other_never_leave_an_empty_or_mixed_file()
    {
        // Both stores open before any file exists, so neither knows the other's values and each
        // save writes only its own.
        var a = new PreferencesStore(File);
        var b = new PreferencesStore(File);
        a.SetInt("Score", 10);
        b.SetInt("Score", 20);
        var temps = new List<string>();
        void ReadsWhole(int expected)
        {
            var log = new GameLog();
            // Reading with `readOnly` keeps the check from moving a damaged file aside, and the
            // empty log shows that the file was parsed without complaint.
            var seen = new PreferencesStore(File, log, readOnly: true);
            Assert.Empty(log.Lines);
            Assert.Equal(expected, seen.GetInt("Score"));
        }
        b.TempCreated = temps.Add;
        a.TempCreated = tmp =>
        {
            temps.Add(tmp);
            b.Save();       // the other copy saves completely while ours is still empty
            ReadsWhole(20);
        };
        a.BeforeReplace = () =>
        {
            b.SetInt("Score", 21);
            b.Save();       // and again between our write and our rename
            ReadsWhole(21);
        };
        // One call sets off the whole nesting: a makes its temporary file, b saves 20, a writes
        // its content, b saves 21, and a renames last. The file therefore ends with 10, whole, and
        // not a mixture.
        a.Save();
        ReadsWhole(10);
        // One temporary file from a and two from b; a shared name would leave fewer than three
        // distinct paths.
        Assert.Equal(3, temps.Distinct().Count());
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));

        // The lost update of two running copies is kept off by the data folder's lock: the second copy never starts.
        using (var first = new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir }))
        {
            var e = Assert.Throws<DataFolderException>(() => new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir }));
            Assert.Contains("another copy of the game is using this data folder", e.Message);
            first.MakeCurrent();
        }
        // Disposing the first runtime must give up the lock, so the same folder opens again here
        // without an exception.
        using (new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir })) { }
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_whole_says_so_once_and_the_save_goes_through_once_there_is_room()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir });
        rt.Prefs.SetInt("Score", 1);
        rt.Frame(Fixture.Dt);
        rt.Prefs.SetInt("Score", 2);
        // The disk is full once the new file is made.
        rt.Prefs.TempCreated = tmp => throw new IOException($"No space left on device : '{tmp}'");
        // The write is tried on each of the five frames, yet only one line may reach the log; in
        // the meantime WriteProblem holds the message and the store stays dirty.
        rt.Frames(5);
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be written") && l.Contains("No space left"));
        Assert.StartsWith("No space left on device", rt.Prefs.WriteProblem);
        Assert.True(rt.Prefs.IsDirty);
        Assert.Equal(1, new PreferencesStore(File).GetInt("Score"));
        // The hook throws when the temporary file already exists, so the failed save has to delete
        // it, or each retry could leave another one behind.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        rt.Prefs.TempCreated = null;
        rt.Frame(Fixture.Dt);
        // A successful write clears the problem and logs one line of recovery, so the log shows
        // the end of the trouble as well as its start.
        Assert.Null(rt.Prefs.WriteProblem);
        Assert.Contains(rt.Log.Lines, l => l.EndsWith("written again", StringComparison.Ordinal));
        Assert.Equal(2, new PreferencesStore(File).GetInt("Score"));
    }
}
