/*
 * Lets the engine tests build a runtime, put components in it and read back the lifecycle calls
 * they got. Journal.Of keeps one journal per runtime as a service, made on first use, so all
 * Recorders of a runtime share a list in call order. Fixture.Add names no runtime, so tests call
 * NewRuntime first.
 */
namespace Heartstrings.Engine.Tests.Core;

/// <summary>The calls the recorders of one runtime saw, as "object.Call".</summary>
public sealed class Journal : List<string>
{
    public static Journal Of(Runtime rt)
    {
        var j = rt.GetService<Journal>();
        if (j == null) rt.SetService(j = new Journal());
        return j;
    }

    public string Text => string.Join(" ", this);
}

/// <summary>Notes every lifecycle call in the runtime's journal under its object's name.</summary>
public class Recorder : Component
{
    public Action<Recorder>? OnUpdate;

    void Note(string call) => Journal.Of(Runtime).Add($"{SceneObject.Name}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The call is noted before the hook runs, so entries made by the hook follow it and a throwing
    /// hook does not lose it.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

static class Fixture
{
    public const float Dt = 1f / 60f;

    public static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    public static T Add<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();
}
