using _Quillmoor._Scripts.ControllerRelated;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>Restarts the boy's walk through what gameManager offers today; an instance StartWalk() takes precedence.</summary>
internal static class WalkStart
{
    public static void StartWalk(this gameManager manager) => manager.walk = true;
}
