using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>Stand-ins for the couple's calls the hazards make, until gameManager and the girl offer them; the real
/// members take precedence as soon as they exist.</summary>
internal static class HazardShims
{
    /// <summary>The boy stops and waits.</summary>
    public static void StopWalkAndWait(this gameManager manager) => manager.walk = false;

    /// <summary>The couple's failed meeting: the level fails half a second later.</summary>
    public static void ShowFrustration(this gameManager manager) => manager.Invoke(0.5f, manager.LooseGame);

    /// <summary>The object whose NPCElement is on the collider's object or its parents.</summary>
    public static SceneObject? NpcHolder(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp.GetType().Name == "NPCElement") return o;
        return null;
    }
}
