using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>Swings its object about one axis, following a sine of the game clock.</summary>
public class Pendulum : Component
{
    [MinValue(0)] public float speed = 1.5f;
    public float limit = 75f;
    public bool randomStart;
    float random;
#pragma warning disable CS0649 // set from the level scene
    [Stored] Axis axis;
#pragma warning restore CS0649

    protected override void Awake()
    {
        if (randomStart) random = Rand.Range(0f, 1f);
    }

    protected override void Update()
    {
        // speed scales only the phase offset: every pendulum swings with a period of 2π seconds.
        float angle = limit * MathF.Sin(Time.time + random * speed);
        switch (axis)
        {
            case Axis.X: Transform.LocalEulerAngles = new System.Numerics.Vector3(angle, 0, 0); break;
            case Axis.Z: Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, angle); break;
        }
    }
}
