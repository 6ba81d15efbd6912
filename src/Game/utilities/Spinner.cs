using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.Utilities;

/// <summary>Turns its object about one of its own axes at a rate in degrees per second of real time, every physics step.</summary>
public class Spinner : Component
{
#pragma warning disable CS0649 // set from the level scene
    [Stored, MinValue(0)] float multiplier; // the direction gives the sense of turn
    [Stored] SpinningDirection direction;
    [Stored] Axis axis;
    [Stored] bool spinOnAwake;
    [Stored] bool canSpin;
#pragma warning restore CS0649

    public bool IsSpinning => canSpin;

    public float Multiplier
    {
        get => multiplier;
        set => multiplier = value;
    }

    protected override void Start()
    {
        if (spinOnAwake) canSpin = true;
    }

    protected override void FixedUpdate()
    {
        if (!canSpin) return;
        var along = axis switch { Axis.Y => Vector3.UnitY, Axis.Z => Vector3.UnitZ, _ => Vector3.UnitX };
        // The unscaled step keeps the rate in real time when the game is slowed.
        float degrees = multiplier * Time.fixedUnscaledDeltaTime * (int)direction;
        if (degrees != 0) Transform.RotateLocal(along, degrees);
    }

    public void StartSpinning() => canSpin = true;

    public void StopSpin() => canSpin = false;

    public void ChangeDirection() =>
        direction = direction == SpinningDirection.Clockwise ? SpinningDirection.Anticlockwise : SpinningDirection.Clockwise;

    public SpinningDirection GetDirection() => direction;
}
