using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A trigger volume of the level: a checkpoint for the boy, or (with <see cref="stopPhysics"/>) a stop trigger that
/// catches a falling prop. Only the setting the Play release reads exists so far; the trigger's behaviour arrives later.</summary>
public class PhysicsTrigger : Component
{
    public bool stopPhysics;
}
