namespace Heartstrings.Engine;

/// <summary>Whether the app is in the background (a minimised window, a phone's home button). Hosts report changes;
/// components that must react to pause and resume listen to <see cref="Changed"/>.</summary>
public sealed class ApplicationPause
{
    public static ApplicationPause Get(Runtime runtime)
    {
        var p = runtime.GetService<ApplicationPause>();
        if (p == null)
        {
            p = new ApplicationPause();
            runtime.SetService(p);
        }
        return p;
    }

    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the app goes to the background and false when it comes back.</summary>
    public event Action<bool>? Changed;

    public void Set(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Changed?.Invoke(paused);
    }
}
