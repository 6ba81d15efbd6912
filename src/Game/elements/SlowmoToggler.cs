using Heartstrings.Engine;

/// <summary>Switches the whole game between normal and quarter speed.</summary>
public class SlowmoToggler : Component
{
    public void Slowmo(bool slowmo) => Time.timeScale = slowmo ? 0.25f : 1f;
}
