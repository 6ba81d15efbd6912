namespace Heartstrings.Engine.Tests.Files;

/// <summary>After a rename, the folder is synced so the rename itself reaches the disk; a sync or close that fails
/// makes the write fail (the preferences store then keeps its changes and retries) instead of passing for saved.</summary>
public class FolderSyncTests
{
    const int EIntr = 4, EIo = 5, ENoSpc = 28, EInval = 22;

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(EIo, 0, true)]         // the disk reported an error writing the folder
    [InlineData(ENoSpc, 0, true)]
    [InlineData(0, EIo, true)]         // the sync went through, but closing reported a late error
    [InlineData(EInval, 0, false)]     // a file system that cannot sync folders at all
    [InlineData(EInval, EIo, true)]
    [InlineData(0, EIntr, false)]      // an interrupted close has closed the descriptor all the same
    public void A_failed_sync_or_close_fails_the_write(int syncError, int closeError, bool fails)
    {
        var e = Record.Exception(() => SafeFiles.CheckSynced("/data/hs", syncError, closeError));
        if (!fails) { Assert.Null(e); return; }
        var io = Assert.IsType<IOException>(e);
        Assert.StartsWith("/data/hs: the folder could not be synced to the disk (", io.Message);
        Assert.DoesNotContain('\n', io.Message);
    }

    [Fact]
    public void A_write_to_a_real_folder_syncs_it_without_complaint()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-sync-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            SafeFiles.WriteAtomically(path, "{}"u8);
            SafeFiles.WriteAtomically(path, "{ }"u8);
            Assert.Equal("{ }", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}
