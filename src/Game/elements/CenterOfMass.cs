using System.Numerics;
using Heartstrings.Engine;

/// <summary>Holds its rigid body's centre of mass at a set point and keeps the body awake.</summary>
public class CenterOfMass : Component
{
    public Vector3 COM;
    /// <summary>Whether the body was awake after the last frame's update.</summary>
    public new bool Awake;
    protected Rigidbody? r;

    protected override void Start()
    {
        r = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (r == null) return;
        r.centerOfMass = COM;
        r.WakeUp();
        Awake = !r.IsSleeping;
    }
}
