/*
 * Supplies the components, data types and temporary folders that the content tests run on. Scene
 * text written through TempContent is read back by a library over the same folder, which knows
 * Probe, Receiver and Recorder because Types registers them. Probe takes field values, Receiver
 * counts the calls that event bindings make, and Recorder turns the wake order into log lines that
 * tests compare. The TempContent constructor writes the build list, so scene files can follow
 * later, and disposing it deletes the folder.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Content;

public enum Mood { Calm, ANGRY, HAPPY }

/// <summary>
/// XY is X | Y (1 + 2 = 3), so a scene's ["XY", "Z"] gives 3 | 4 = 7, the same as X | Y | Z.
/// </summary>
[Flags]
public enum Locks { None = 0, X = 1, Y = 2, Z = 4, XY = 3 }

/// <summary>Plain data written inline, as a per-rope limits record would be.</summary>
public sealed class Limits
{
    public float min;
    public float max = 3f;
    public List<int> marks = new();
}

/// <summary>A component with one field of every kind scene files can set.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Locks locks;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color shade;
    /// <summary>
    /// Starts non-null so that a null from a scene file shows as a change.
    /// </summary>
    public int? maybe = 3;
    public List<float> weights = new();
    /// <summary>
    /// Takes 0 or 2 entries; a list of 1 or 3 is refused.
    /// </summary>
    [Entries(0, 2)] public List<int> pair = new();
    public string[] names = Array.Empty<string>();
    public List<SceneObject> targets = new();
    public SceneObject? other;
    public Transform? otherTransform;
    public Probe? buddy;
    public Component? anyOf;
    public MeshRenderer? meshRenderer;
    public Limits limits = new();
    public List<Limits> limitList = new();
    public Material material = new();
    public EventBinding? onHit;
    [Stored] int secret;
#pragma warning disable CS0414, CS0169 // never assigned: it exists so that scene files are refused it
    int hidden;
#pragma warning restore CS0414, CS0169
    public readonly int fixedValue;
    public int Property { get; set; }

    public int Secret { get => secret; set => secret = value; }
    public int Hidden { get => hidden; set => hidden = value; }
}

public sealed class Receiver : Component
{
    public int calls;
    public void OnPlayButtonPressed() => calls++;
    public void WithArgument(int times) => calls += times;
}

/// <summary>Writes its lifecycle to the runtime's log, with what its fields held at the time.</summary>
public sealed class Recorder : Component
{
    public string word = "";
    public SceneObject? peer;

    protected internal override void Awake() =>
        Runtime.Log.Write($"awake {SceneObject.Name} {word} peer={peer?.Name ?? "none"}");
    protected internal override void OnEnable() => Runtime.Log.Write($"enable {SceneObject.Name}");
    protected internal override void Start() => Runtime.Log.Write($"start {SceneObject.Name}");
}

/// <summary>A content folder in a temporary directory, removed again at the end of the test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent(params string[] scenes)
    {
        Folder = Path.Combine(Path.GetTempPath(), "heartstrings-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "prefabs"));
        var list = scenes.Length > 0 ? scenes : new[] { "main.json" };
        // A scene's position in this list is the index that LoadScene and Prepare take.
        Write("scenes/build.json", "{ \"scenes\": [" + string.Join(", ", list.Select(s => $"\"{s}\"")) + "] }");
    }

    public string Folder { get; }

    /// <summary>
    /// Creates missing subfolders and overwrites an existing file, so a test can replace a scene or
    /// the build list. Returns this for chaining.
    /// </summary>
    public TempContent Write(string relative, string text)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public static ComponentTypes Types()
    {
        var types = new ComponentTypes();
        types.Register(typeof(Probe), typeof(Receiver), typeof(Recorder));
        return types;
    }

    /// <summary>
    /// The library reads the build list while it is being made, so a broken list throws here,
    /// before Prepare.
    /// </summary>
    public ContentLibrary Library() => new(Folder, Types());

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
