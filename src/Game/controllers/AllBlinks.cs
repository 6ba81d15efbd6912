using _Quillmoor._Scripts.ElementRelated;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Stops every obstacle's blink through what gameManager offers today; an instance HideAllBlink() takes precedence.</summary>
internal static class AllBlinks
{
    public static void HideAllBlink(this gameManager manager)
    {
        foreach (var o in manager.allObstacleElements)
            if (o != null && o.IsAlive) o.StopBlink();
    }
}
