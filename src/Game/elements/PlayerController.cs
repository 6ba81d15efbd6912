using System.Numerics;
using Heartstrings.Engine;

/// <summary>Rolls its body with the arrow keys (a development toy; not part of the boy).</summary>
public class PlayerController : Component
{
    [MinValue(0)] public float Speed;
    Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (body == null) return;
        float h = Axis(Key.Right, Key.Left);
        float v = Axis(Key.Up, Key.Down);
        body.AddTorque(new Vector3(h * Speed * Time.deltaTime, 0, v * Speed * Time.deltaTime));
    }

    static float Axis(Key plus, Key minus) => (Keys.Held(plus) ? 1f : 0f) - (Keys.Held(minus) ? 1f : 0f);
}
