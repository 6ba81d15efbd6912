using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The level's list of physics triggers, so that Play can take the stop triggers away when the ropes do not
/// match the level's limits.</summary>
public class LevelElement : Component
{
    public List<PhysicsTrigger> physicsTriggers = new();

    /// <summary>Stop triggers no longer catch anything; checkpoint triggers stay.</summary>
    public void HideStopTriggers()
    {
        foreach (var t in physicsTriggers)
            if (t != null && t.IsAlive && t.stopPhysics) t.SceneObject.SetActive(false);
    }

    /// <summary>Every trigger of the list is active again.</summary>
    public void EnableTriggers()
    {
        foreach (var t in physicsTriggers)
            if (t != null && t.IsAlive) t.SceneObject.SetActive(true);
    }
}
