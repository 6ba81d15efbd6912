using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>A small diorama built in code: every shape kind, an outline, glass, a label and a button.</summary>
static class TestScene
{
    public static readonly Color SkyTop = new(0.56f, 0.76f, 0.96f);
    public static readonly Color SkyBottom = new(1f, 0.84f, 0.72f);
    /// <summary>The unlit marker sphere the pixel checks look for.</summary>
    public static readonly Color MarkerColor = new(1f, 0.12f, 0.62f);
    public static readonly Vector3 MarkerPosition = new(1.9f, 2.6f, 0.3f);

    public sealed class Built
    {
        public required Camera Camera;
        public required OverlayText Label;
        public required PressControl Button;
    }

    public static Built Build()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 2.4f, -12f);
        camObj.Transform.LocalEulerAngles = new Vector3(6, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 34;

        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.direction = new Vector3(0.55f, -1f, 0.45f);
        light.color = new Color(1f, 0.93f, 0.8f);
        light.ambient = new Color(0.62f, 0.68f, 0.85f);

        var sky = new SceneObject("Sky").AddComponent<SkyBackdrop>();
        sky.top = SkyTop;
        sky.bottom = SkyBottom;

        Shape("Hill", MeshShape.Sphere, new(-3.5f, -1.8f, 6f), Vector3.Zero, new(9f, 5f, 2f), Mat(new(0.7f, 0.84f, 0.64f)), shadow: false);
        Shape("Ground", MeshShape.Box, new(0, -0.5f, 0), Vector3.Zero, new(14f, 1f, 6f), Mat(new(0.55f, 0.74f, 0.42f)));
        Shape("Crate", MeshShape.Box, new(-1.7f, 1.1f, 0), new(0, 25, 18), new(1f, 0.8f, 1f), Mat(new(0.78f, 0.52f, 0.3f)));
        Shape("Ball", MeshShape.Sphere, new(1.4f, 0.45f, 0), Vector3.Zero, new(0.9f, 0.9f, 0.9f), Mat(new(0.98f, 0.45f, 0.5f)));
        var post = Mat(new(0.45f, 0.62f, 0.95f));
        post.outlineWidth = 0.06f;
        post.outlineColor = new Color(1f, 0.86f, 0.3f);
        Shape("Post", MeshShape.Box, new(0, 0.75f, 0), new(0, -20, 0), new(0.5f, 1.5f, 0.5f), post);
        var glass = Mat(new(0.7f, 0.95f, 1f, 0.4f));
        glass.transparent = true;
        Shape("Glass", MeshShape.Box, new(-0.9f, 0.4f, -0.8f), Vector3.Zero, new(0.8f, 0.8f, 0.8f), glass);
        Shape("Pill", MeshShape.Capsule, new(3.1f, 0.5f, 0.5f), new(0, 0, 15), new(0.5f, 0.25f, 0.5f), Mat(new(0.55f, 0.85f, 0.8f)));
        Shape("Drum", MeshShape.Cylinder, new(-3.3f, 0.35f, 0.4f), Vector3.Zero, new(0.8f, 0.7f, 0.8f), Mat(new(0.95f, 0.75f, 0.35f)));
        Shape("Hat", MeshShape.Cone, new(2.6f, 1.3f, 1.2f), Vector3.Zero, new(0.6f, 0.8f, 0.6f), Mat(new(0.85f, 0.6f, 0.95f)));
        var marker = Mat(MarkerColor);
        marker.unlit = true;
        Shape("Marker", MeshShape.Sphere, MarkerPosition, Vector3.Zero, new(0.35f, 0.35f, 0.35f), marker, shadow: false);

        var label = new SceneObject("Level Label").AddComponent<OverlayText>();
        label.anchor = new Vector2(0.5f, 1f);
        label.pivot = new Vector2(0.5f, 1f);
        label.offset = new Vector2(0, -90);
        label.size = new Vector2(900, 170);
        label.fontSize = 120;
        label.text = "Level 1";

        var buttonObj = new SceneObject("Next");
        var face = buttonObj.AddComponent<OverlayImage>();
        face.color = new Color(0.36f, 0.8f, 0.42f);
        var button = buttonObj.AddComponent<PressControl>();
        button.anchor = new Vector2(0.5f, 0f);
        button.pivot = new Vector2(0.5f, 0f);
        button.offset = new Vector2(0, 150);
        button.size = new Vector2(520, 170);
        var caption = new SceneObject("Caption");
        caption.SetParent(buttonObj, keepWorldPose: false);
        var captionText = caption.AddComponent<OverlayText>();
        captionText.anchor = new Vector2(0.5f, 0.5f);
        captionText.size = new Vector2(520, 170);
        captionText.fontSize = 80;
        captionText.text = "Next";

        return new Built { Camera = cam, Label = label, Button = button };
    }

    static Material Mat(Color c) => new() { color = c };

    static MeshRenderer Shape(string name, MeshShape shape, Vector3 pos, Vector3 euler, Vector3 scale, Material m, bool shadow = true)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        r.castShadow = shadow;
        return r;
    }

    /// <summary>The repository root (holding Heartstrings.slnx), where artifacts/ goes.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Heartstrings.slnx"))) return d.FullName;
        throw new InvalidOperationException("Heartstrings.slnx not found above " + AppContext.BaseDirectory);
    }

    public static string ArtifactPath(string file) => Path.Combine(RepoRoot(), "artifacts", "window", file);
}
