/*
 * Checks how the game's data folder is opened, refused, locked and cleaned. Every test works below
 * a temporary root of its own, made in the constructor and deleted in Dispose, which xUnit runs
 * around each test case. One test puts something unusable in place and checks the one-line error
 * from DataFolder.Open; the other opens the folder twice to show that the first holder keeps
 * others out until it is disposed.
 */
namespace Heartstrings.Engine.Tests.Files;

public sealed class DataFolderTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "hs-data-" + Guid.NewGuid().ToString("N")[..10]);

    public DataFolderTests() => Directory.CreateDirectory(root);
    /// <summary>
    /// An IOException during clean-up is swallowed so that it does not turn a passing test into a
    /// failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry {root} as text and the test puts
    /// the real path in.
    /// </summary>
    [Theory]
    [InlineData("a file", "data", "{root}/data: is a file, not a folder")]
    [InlineData("under a file", "data/inner", "{root}/data/inner: cannot be made, {root}/data is a file, not a folder")]
    [InlineData("empty name", "", "data folder: the folder name is empty")]
    [InlineData("log is a folder", "data", "{root}/data/heartstrings.log: is a folder, not a regular file")]
    [InlineData("prefs is a pipe", "data", "{root}/data/prefs.json: is a named pipe, not a regular file")]
    [InlineData("lock is a link", "data", "{root}/data/heartstrings.lock: is a symbolic link, not a regular file")]
    public void A_folder_the_game_cannot_use_is_one_line_naming_it(string setup, string dir, string expected)
    {
        string data = Path.Combine(root, "data");
        // "empty name" matches no case, as there is nothing to prepare for it.
        switch (setup)
        {
            case "a file" or "under a file": File.WriteAllText(data, "x"); break;
            case "log is a folder": Directory.CreateDirectory(Path.Combine(data, "heartstrings.log")); break;
            case "prefs is a pipe": Directory.CreateDirectory(data); SafeFilesTests.MakeFifo(Path.Combine(data, "prefs.json")); break;
            case "lock is a link":
                Directory.CreateDirectory(data);
                // The link's target does not exist. An open that followed the link would create
                // it, which is what the check at the end looks for.
                File.CreateSymbolicLink(Path.Combine(data, DataFolder.LockFile), Path.Combine(root, "elsewhere"));
                break;
        }
        // Combining the root with an empty name would give the root itself, a usable folder, so
        // the empty name is passed on as it is.
        string given = dir.Length == 0 ? "" : Path.Combine(root, dir);
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(given));
        Assert.StartsWith(expected.Replace("{root}", root), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Nothing was made or replaced on the way.
        if (setup == "lock is a link") Assert.False(File.Exists(Path.Combine(root, "elsewhere")));
        if (setup == "a file") Assert.Equal("x", File.ReadAllText(data));
    }

    [Fact]
    public void One_copy_holds_the_folder_until_it_lets_go_and_leftover_temporary_files_are_cleared()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        string[] leftovers = ["prefs.json.tmp", "prefs.json.4242-1-0badcafe.tmp", "window.json.77-3-12345678.tmp", ".write-check.4242.tmp"];
        foreach (var name in leftovers) File.WriteAllText(Path.Combine(data, name), "half");
        // Ends in .tmp but has none of the name patterns listed above, so it must survive the
        // clearing.
        File.WriteAllText(Path.Combine(data, "notes.tmp"), "not ours");

        using (DataFolder.Open(data))
        {
            Assert.True(DataFolder.IsHeldByAnother(data));
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(data));
            Assert.Equal($"{data}: another copy of the game is using this data folder; close it first", e.Message);
        }
        Assert.False(DataFolder.IsHeldByAnother(data));
        // The lock file stays after release, so its presence alone does not mean that the folder
        // is held.
        Assert.Equal(["heartstrings.lock", "notes.tmp"], Directory.GetFiles(data).Select(Path.GetFileName).Order());
        using (DataFolder.Open(data)) { }
    }
}
