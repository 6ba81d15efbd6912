using System.Reflection;

namespace Heartstrings.App;

/// <summary>The game's version, set once in Directory.Build.props.</summary>
public static class AppVersion
{
    /// <summary>The version without the build's source revision (the SDK appends "+commit").</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "unknown";
}
