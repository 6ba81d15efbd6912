using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using ECamera = Heartstrings.Engine.Camera;
using Material = Raylib_cs.Material;

namespace Heartstrings.Window;

/// <summary>Draws rope tubes (lit, with a twisted-fibre texture) and preview polylines. Each rope has its own
/// dynamic GPU mesh, refilled every frame from the renderer's arrays and re-created only when they grow.</summary>
sealed unsafe class RopeDrawing : IDisposable
{
    readonly Shader shader;
    Material material;
    readonly Texture2D fibres;
    readonly int locBase, locLightDir, locLightColor, locAmbient, locEye;
    readonly Dictionary<RopeRenderer, Slot> slots = new();
    readonly List<RopeRenderer> stale = new();
    int frame;

    sealed class Slot
    {
        public Mesh Mesh;
        public int Version = -1;
        public int Seen;
    }

    // The scene's lighting with the texture's fibres on top; the fibres also darken the ambient a little so the
    // twist reads in the shade.
    const string Fs = """
        #version 330
        in vec3 worldPos; in vec3 worldNormal; in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform vec3 eyePos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(worldNormal);
            vec3 l = -normalize(lightDir);
            float wrap = clamp((dot(n, l) + 0.6) / 1.6, 0.0, 1.0);
            wrap = mix(wrap, wrap * wrap * (3.0 - 2.0 * wrap), 0.5);
            vec3 amb = ambient * mix(0.85, 1.05, n.y * 0.5 + 0.5);
            vec3 v = normalize(eyePos - worldPos);
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float rim = edge * edge * edge;
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 18.0) * 0.08;
            vec3 tex = texture(texture0, uv).rgb;
            vec3 lit = amb * 0.7 + lightColor * wrap * 0.55;
            vec3 col = baseColor.rgb * tex * lit + lightColor * spec + (lightColor * 0.5 + ambient * 0.5) * rim * 0.18;
            finalColor = vec4(col, 1.0);
        }
        """;

    public RopeDrawing()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVs, Fs);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("window: the rope shader failed to compile (see the log above)");
        locBase = Raylib.GetShaderLocation(shader, "baseColor");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEye = Raylib.GetShaderLocation(shader, "eyePos");
        fibres = MakeFibreTexture();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, fibres);
    }

    /// <summary>Three twisted strands running diagonally round the rope, each shaded like a cylinder, with fine
    /// fibre lines along them. Grey scale: the rope's material colour tints it. Tiles in both directions.</summary>
    static Texture2D MakeFibreTexture()
    {
        const int size = 128;
        const int strands = 3;
        var img = Raylib.GenImageColor(size, size, Raylib_cs.Color.White);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float s = (u + v) * strands;                      // position across the strands
                float t = s - MathF.Floor(s);
                float strand = MathF.Pow(MathF.Sin(MathF.PI * t), 0.55f);   // bright middle, dark groove
                // Fibres twist the other way inside each strand, a finer and softer stripe.
                float f = (u * 4f - v * 4f) * 3f;
                float fibre = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (f + 0.35f * MathF.Sin(MathF.Tau * s)));
                float value = 0.5f + 0.5f * strand - 0.08f * fibre * strand;
                byte g = (byte)Math.Clamp(value * 255f, 0, 255);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(g, g, g, (byte)255));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>Lit rope tubes, inside the scene's 3D pass (its matrices set, back faces culled). Each rope's section
    /// gets as many corners as its size on screen needs, for the next rebuild.</summary>
    public void DrawRopes(Runtime runtime, ECamera cam, float focalPx, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        frame++;
        var list = runtime.ComponentsInOrder;
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not RopeRenderer r || !r.IsActiveAndEnabled) continue;
            if (r.vertexCount == 0) r.RebuildMesh();
            if (r.vertexCount == 0 || r.indexCount == 0) continue;
            r.DrawSides = SidesOnScreen(r.MaxRadius, NearestDepth(r.boundsMin, r.boundsMax, eye, fwd), focalPx, cam.nearClip);
            if (!any)
            {
                any = true;
                Raylib.SetShaderValue(shader, locLightDir, lightDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);
                // The tube is closed by its end caps, so its inside never shows. Its rings wind the other way round
                // from the unit shapes, which the view's mirror turns into front faces.
                Rlgl.SetCullFace(1);
            }
            var slot = Upload(r);
            var c = r.material?.color ?? new Engine.Color(0.86f, 0.74f, 0.55f);
            Raylib.SetShaderValue(shader, locBase, new Vector4(c.R, c.G, c.B, 1f), ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(slot.Mesh, material, Matrix4x4.Identity);
        }
        // Ropes gone from the scene give their GPU meshes back.
        if (slots.Count > 0 && (frame & 63) == 0)
        {
            stale.Clear();
            foreach (var kv in slots) if (kv.Value.Seen != frame && (kv.Key.IsDestroyed || frame - kv.Value.Seen > 120)) stale.Add(kv.Key);
            for (int i = 0; i < stale.Count; i++) { Release(slots[stale[i]]); slots.Remove(stale[i]); }
        }
    }

    /// <summary>Corners of a rope section of <paramref name="radius"/> world units whose nearest point lies
    /// <paramref name="depth"/> in front of the eye.</summary>
    internal static int SidesOnScreen(float radius, float depth, float focalPx, float nearClip) =>
        radius > 0f ? MeshDetail.Slices[MeshDetail.ForRadius(MeshDetail.ScreenRadius(radius, depth + radius, focalPx, nearClip))] : 0;

    /// <summary>Depth along the view of the nearest corner of a box.</summary>
    static float NearestDepth(Vector3 min, Vector3 max, Vector3 eye, Vector3 fwd)
    {
        // the corner furthest against the view direction
        var p = new Vector3(fwd.X >= 0 ? min.X : max.X, fwd.Y >= 0 ? min.Y : max.Y, fwd.Z >= 0 ? min.Z : max.Z);
        return Vector3.Dot(p - eye, fwd);
    }

    Slot Upload(RopeRenderer r)
    {
        if (!slots.TryGetValue(r, out var slot)) { slot = new Slot(); slots[r] = slot; }
        slot.Seen = frame;
        int vc = r.vertices.Length / 3, tc = r.indices.Length / 3;
        if (slot.Version != r.capacityVersion)
        {
            Release(slot);
            var m = new Mesh(vc, tc);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            slot.Mesh = m;
            slot.Version = r.capacityVersion;
        }
        ref var mesh = ref slot.Mesh;
        fixed (float* p = r.vertices) Raylib.UpdateMeshBuffer(mesh, 0, p, r.vertexCount * 3 * sizeof(float), 0);
        fixed (float* p = r.texcoords) Raylib.UpdateMeshBuffer(mesh, 1, p, r.vertexCount * 2 * sizeof(float), 0);
        fixed (float* p = r.normals) Raylib.UpdateMeshBuffer(mesh, 2, p, r.vertexCount * 3 * sizeof(float), 0);
        fixed (ushort* p = r.indices) Raylib.UpdateMeshBuffer(mesh, 6, p, r.indexCount * sizeof(ushort), 0);
        // Only the filled part is drawn.
        mesh.TriangleCount = r.indexCount / 3;
        return slot;
    }

    static void Release(Slot s)
    {
        if (s.Version < 0) return;
        Raylib.UnloadMesh(s.Mesh);
        s.Version = -1;
    }

    /// <summary>Preview polylines: a camera-facing strip with mitred joints (no overlaps, so the see-through colour
    /// stays even) and half-disc ends, drawn over the scene.</summary>
    public static void DrawPolylines(Runtime runtime, ECamera cam)
    {
        var list = runtime.ComponentsInOrder;
        var eye = cam.Transform.Position;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not PolylineRenderer pl || !pl.IsActiveAndEnabled || pl.points.Count == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
            }
            DrawPolyline(pl, eye);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void DrawPolyline(PolylineRenderer pl, Vector3 eye)
    {
        var pts = pl.points;
        int n = pts.Count;
        float half = MathF.Max(0.001f, pl.width * 0.5f);
        var col = SceneRenderer.ToRaylib(pl.color);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        if (n == 1)
        {
            Disc(pts[0], Vector3.UnitX, Side(Vector3.UnitX, pts[0], eye), half, full: true);
            Rlgl.End();
            return;
        }
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            var dIn = i > 0 ? Dir(pts[i - 1], p) : Dir(p, pts[1]);
            var dOut = i + 1 < n ? Dir(p, pts[i + 1]) : dIn;
            var sIn = Side(dIn, p, eye);
            var sOut = Side(dOut, p, eye);
            var miter = sIn + sOut;
            float ml = miter.Length();
            miter = ml > 1e-5f ? miter / ml : sIn;
            float cosHalf = MathF.Max(0.35f, Vector3.Dot(miter, sIn));
            var off = miter * (half / cosHalf);
            var l = p + off;
            var r = p - off;
            if (i > 0)
            {
                V(prevL); V(prevR); V(r);
                V(prevL); V(r); V(l);
            }
            prevL = l; prevR = r;
        }
        if (pl.roundedEnds)
        {
            var d0 = Dir(pts[0], pts[1]);
            Disc(pts[0], -d0, Side(d0, pts[0], eye), half, full: false);
            var d1 = Dir(pts[n - 2], pts[n - 1]);
            Disc(pts[n - 1], d1, Side(d1, pts[n - 1], eye), half, full: false);
        }
        Rlgl.End();
    }

    static Vector3 Dir(Vector3 a, Vector3 b)
    {
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    static Vector3 Side(Vector3 dir, Vector3 p, Vector3 eye)
    {
        var s = Vector3.Cross(dir, eye - p);
        return s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
    }

    /// <summary>A half disc (or a whole one) at <paramref name="c"/> bulging along <paramref name="forward"/>.</summary>
    static void Disc(Vector3 c, Vector3 forward, Vector3 side, float radius, bool full)
    {
        const int steps = 14;
        float from = full ? 0 : -MathF.PI / 2, span = full ? MathF.Tau : MathF.PI;
        for (int k = 0; k < steps; k++)
        {
            float a0 = from + span * k / steps, a1 = from + span * (k + 1) / steps;
            V(c);
            V(c + (forward * MathF.Cos(a0) + side * MathF.Sin(a0)) * radius);
            V(c + (forward * MathF.Cos(a1) + side * MathF.Sin(a1)) * radius);
        }
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose()
    {
        foreach (var s in slots.Values) Release(s);
        slots.Clear();
        Raylib.UnloadTexture(fibres);
        Raylib.UnloadShader(shader);
    }
}
