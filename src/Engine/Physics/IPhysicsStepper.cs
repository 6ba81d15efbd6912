namespace Heartstrings.Engine;

/// <summary>Hooked into the frame loop by the physics layer.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation one step and raises contact callbacks.</summary>
    void Step(float dt);
}
