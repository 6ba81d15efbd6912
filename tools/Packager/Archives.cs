namespace Heartstrings.Packager;

public static class Archives
{
    public static string Build(string root, string rid, string outDir) => throw new NotImplementedException();
}
