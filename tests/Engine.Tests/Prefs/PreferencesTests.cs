using Heartstrings.Engine.Tests.Core;

namespace Heartstrings.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hs-prefs-" + Guid.NewGuid().ToString("N"));
    string File => Path.Combine(dir, "prefs.json");

    public PreferencesTests() => Directory.CreateDirectory(dir);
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
            Assert.Equal(0, rt.Prefs.WriteCount);
            rt.Frame(Fixture.Dt);
            Assert.Equal(1, rt.Prefs.WriteCount);
            rt.Frames(3);
            Engine.Prefs.SetInt("CurrentLevel", 5); // unchanged: nothing to write
            rt.Frame(Fixture.Dt);
            Assert.Equal(1, rt.Prefs.WriteCount);
            Engine.Prefs.DeleteKey("volume");
            rt.Frame(Fixture.Dt);
            Assert.Equal(2, rt.Prefs.WriteCount);
        }
        var again = new PreferencesStore(File);
        Assert.Equal(5, again.GetInt("CurrentLevel"));
        Assert.False(again.HasKey("volume"));
        Assert.Equal("{\"levelDataList\":[]}", again.GetString("levelinfo"));
        Assert.Equal(["prefs.json", "heartstrings.log"], Directory.GetFiles(dir).Select(Path.GetFileName).OrderDescending());
    }

    [Fact]
    public void Floats_round_trip_exactly()
    {
        var s = new PreferencesStore(File);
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
        s.BeforeReplace = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(s.Save);
        Assert.Equal(10, new PreferencesStore(File).GetInt("Score"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.True(s.IsDirty); // the change was not written, so it is still owed

        s.BeforeReplace = null;
        s.FlushIfDirty();
        Assert.Equal(20, new PreferencesStore(File).GetInt("Score"));
    }

    [Fact]
    public void A_failing_write_during_a_frame_is_logged_once_and_retried()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1, DataDir = dir });
        rt.Prefs.SetInt("Score", 1);
        rt.Frame(Fixture.Dt);
        rt.Prefs.SetInt("Score", 2);
        rt.Prefs.BeforeReplace = () => throw new IOException("disk full");
        rt.Frames(3);
        Assert.Single(rt.Log.Lines, l => l.Contains("could not be written") && l.Contains("disk full"));
        Assert.Equal(1, new PreferencesStore(File).GetInt("Score"));
        rt.Prefs.BeforeReplace = null;
        rt.Frame(Fixture.Dt);
        Assert.Equal(2, new PreferencesStore(File).GetInt("Score"));
    }

    [Theory]
    [InlineData("garbage", "this is not json")]
    [InlineData("truncated", "{\"version\":1,\"values\":{\"Score\":{\"int\":3")]
    [InlineData("empty", "")]
    [InlineData("no values", "{\"version\":1}")]
    [InlineData("values not an object", "{\"version\":1,\"values\":[1,2]}")]
    [InlineData("entry not an object", "{\"version\":1,\"values\":{\"Score\":3}}")]
    [InlineData("int of wrong type", "{\"version\":1,\"values\":{\"Score\":{\"int\":\"3\"}}}")]
    [InlineData("int out of range", "{\"version\":1,\"values\":{\"Score\":{\"int\":99999999999}}}")]
    [InlineData("float out of range", "{\"version\":1,\"values\":{\"v\":{\"float\":1e99}}}")]
    [InlineData("string of wrong type", "{\"version\":1,\"values\":{\"name\":{\"string\":5}}}")]
    [InlineData("root not an object", "[]")]
    [InlineData("not utf-8", "\u00ff\u00fe{")]
    public void A_broken_file_is_set_aside_with_one_log_line_and_the_store_starts_empty(string what, string content)
    {
        if (what == "not utf-8") System.IO.File.WriteAllBytes(File, [0xff, 0xfe, 0x7b]);
        else System.IO.File.WriteAllText(File, content);
        var log = new GameLog();
        var s = new PreferencesStore(File, log);
        Assert.False(s.HasKey("Score"));
        Assert.Empty(s.Describe());
        var line = Assert.Single(log.Lines);
        Assert.Contains(File, line);
        Assert.False(System.IO.File.Exists(File));
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.Matches(@"prefs\.json\.broken-\d{8}-\d{6}-\d{3}$", aside);
        Assert.Contains(Path.GetFileName(aside), line);

        // The store works normally afterwards.
        s.SetInt("Score", 1);
        s.Save();
        Assert.Equal(1, new PreferencesStore(File).GetInt("Score"));
    }
}
