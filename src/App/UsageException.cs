namespace Heartstrings.App;

/// <summary>A bad flag or value: printed as one line, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
