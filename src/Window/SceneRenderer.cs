using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EColor = Heartstrings.Engine.Color;
using ECamera = Heartstrings.Engine.Camera;
using Material = Raylib_cs.Material;

namespace Heartstrings.Window;

/// <summary>Draws the engine's 3D scene: sky, lit shapes, outlines, contact shadows, transparent shapes.</summary>
sealed unsafe class SceneRenderer : IDisposable
{
    readonly UnitMeshes meshes = new();
    readonly RopeDrawing ropes = new();
    readonly Shader lit, blob;
    Material litMaterial, blobMaterial;
    readonly int locBase, locEmission, locUnlit, locLightDir, locLightColor, locAmbient, locEye, locBlobBase;
    readonly int locMvp, locModel, locNormal;
    // The matrices of the 3D pass, read once for all the lit shapes drawn in it.
    Matrix4x4 passView, passProjection, passTransform;
    bool litBound;

    // Per-frame lists, kept to avoid allocating every frame.
    readonly List<Item> opaque = new();
    readonly List<Item> transparent = new();
    // A Comparison, not an IComparer: List.Sort wraps a comparer's Compare in a new delegate on every call.
    static readonly Comparison<Item> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Matrix;
        public Vector3 Min, Max;
        public SceneObject Root;
        public float Depth;
        public int Detail;
    }

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.ShapeVs, Shaders.LitFs);
        blob = Raylib.LoadShaderFromMemory(Shaders.LitVs, Shaders.BlobFs);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(blob))
            throw new InvalidOperationException("window: the scene shaders failed to compile (see the log above)");
        locBase = Raylib.GetShaderLocation(lit, "baseColor");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locEye = Raylib.GetShaderLocation(lit, "eyePos");
        locBlobBase = Raylib.GetShaderLocation(blob, "baseColor");
        locMvp = Raylib.GetShaderLocation(lit, "mvp");
        locModel = Raylib.GetShaderLocation(lit, "matModel");
        locNormal = Raylib.GetShaderLocation(lit, "matNormal");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        blobMaterial = Raylib.LoadMaterialDefault();
        blobMaterial.Shader = blob;
    }

    /// <summary>The camera the window draws with: the first active and enabled one.</summary>
    public static ECamera? LiveCamera(Runtime runtime)
    {
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ECamera c && c.IsActiveAndEnabled) return c;
        return null;
    }

    static T? First<T>(Runtime runtime) where T : Component
    {
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T c && c.IsActiveAndEnabled) return c;
        return null;
    }

    public static RColor ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>The sky's colours, opaque: it is the backdrop of every pixel, with nothing under it to show through.</summary>
    static (RColor Top, RColor Bottom) SkyColours(Runtime runtime)
    {
        var sky = First<SkyBackdrop>(runtime);
        EColor top = sky?.top ?? new EColor(0.55f, 0.75f, 0.95f), bottom = sky?.bottom ?? new EColor(1f, 0.85f, 0.75f);
        return (ToRaylib(top with { A = 1f }), ToRaylib(bottom with { A = 1f }));
    }

    /// <summary>Sky gradient over the view rectangle (window pixels, top-left origin), for a frame without a 3D scene.</summary>
    public static void DrawSky(Runtime runtime, ViewRect view)
    {
        var (top, bottom) = SkyColours(runtime);
        FlatShapes.Begin();
        Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, view.Height, top, bottom);
        FlatShapes.End();
    }

    /// <summary>The sky gradient behind everything drawn so far: a quad over the view at the far end of the depth range,
    /// so only the pixels no shape covers are shaded, once.</summary>
    static void DrawSkyBehind(Runtime runtime, in Matrix4x4 projection, in Matrix4x4 modelView)
    {
        var (top, bottom) = SkyColours(runtime);
        const float far = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Gl.Multisample(false);
        FlatShapes.Begin();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        FlatShapes.End();
        Rlgl.DrawRenderBatchActive();
        Gl.Multisample(true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>View matrix of an engine camera. The scene's camera looks along +z (left-handed); GL's eye looks
    /// along -z, so the eye frame mirrors z. The mirror flips triangle winding, hence the swapped cull faces below.</summary>
    public static Matrix4x4 ViewMatrix(ECamera cam) =>
        Matrix4x4.CreateTranslation(-cam.Transform.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(cam.Transform.Rotation))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective (clip z in -1..1), row-vector layout.</summary>
    public static Matrix4x4 ProjectionMatrix(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    const int CullFront = 0, CullBack = 1;

    /// <summary>Draws the scene with its sky; false (nothing drawn) when there is no live camera.</summary>
    public bool Draw(Runtime runtime, ViewRect view, float pixelScale)
    {
        var cam = LiveCamera(runtime);
        if (cam == null) return false;
        float focalPx = FocalPx(cam.fieldOfView, view.Height, pixelScale);
        Collect(runtime, cam, focalPx);

        var light = First<DirectionalLight>(runtime);
        Vector3 lightDir = light?.direction ?? new Vector3(0.45f, -1f, 0.6f);
        if (lightDir.LengthSquared() < 1e-8f) lightDir = -Vector3.UnitY;
        var lc = light?.color ?? new EColor(1f, 0.95f, 0.85f);
        float intensity = light?.intensity ?? 1f;
        var amb = light?.ambient ?? new EColor(0.55f, 0.6f, 0.72f);
        Raylib.SetShaderValue(lit, locLightDir, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, new Vector3(lc.R, lc.G, lc.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locEye, cam.Transform.Position, ShaderUniformDataType.Vec3);

        // BeginMode3D pushes the 2D matrices and turns depth on; the real matrices replace its own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective));
        int fbh = Rlgl.GetFramebufferHeight();
        Rlgl.Viewport((int)(view.X * pixelScale), (int)(fbh - (view.Y + view.Height) * pixelScale),
            (int)(view.Width * pixelScale), (int)(view.Height * pixelScale));
        float aspect = (float)view.Width / Math.Max(1, view.Height);
        var projection = Matrix4x4.Transpose(ProjectionMatrix(cam.fieldOfView, aspect, cam.nearClip, cam.farClip));
        var modelView = Matrix4x4.Transpose(ViewMatrix(cam));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.EnableBackfaceCulling();

        passView = Rlgl.GetMatrixModelview();
        passProjection = Rlgl.GetMatrixProjection();
        passTransform = Rlgl.GetMatrixTransform();

        // Opaque work writes its colour as it is: blending would read every sample back for nothing.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < opaque.Count; i++) DrawBody(opaque[i], 1f);
        EndLit();
        ropes.DrawRopes(runtime, cam, focalPx, Vector3.Normalize(lightDir), new Vector3(lc.R, lc.G, lc.B) * intensity, new Vector3(amb.R, amb.G, amb.B));
        DrawOutlines(opaque);
        EndLit();
        // Last of the opaque work and before anything blended over it.
        DrawSkyBehind(runtime, projection, modelView);
        Rlgl.EnableColorBlend();
        DrawShadows();

        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            var it = transparent[i];
            if (it.Renderer.material.outlineWidth > 0) { Rlgl.EnableDepthMask(); DrawOutline(it); Rlgl.DisableDepthMask(); }
            DrawBody(it, 1f);
        }
        EndLit();
        Rlgl.EnableDepthMask();
        RopeDrawing.DrawPolylines(runtime, cam);

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), fbh);
        return true;
    }

    void Collect(Runtime runtime, ECamera cam, float focalPx)
    {
        opaque.Clear();
        transparent.Clear();
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.material == null) continue;
            var m = r.ShapeMatrix;
            var (min, max) = Bounds(m, r.shape);
            float coarse = Coarseness(r.SceneObject, out var root);
            float depth = Vector3.Dot((min + max) * 0.5f - eye, fwd);
            int detail = Detail(r.shape, m, depth, focalPx / coarse, cam.nearClip);
            var item = new Item { Renderer = r, Matrix = m, Min = min, Max = max, Root = root, Depth = depth, Detail = detail };
            if (r.material.transparent) transparent.Add(item); else opaque.Add(item);
        }
        transparent.Sort(BackToFront);
    }

    /// <summary>How much coarser than its size on screen an object's round shapes may be built: the largest
    /// <see cref="RenderDetail"/> on it or above it (1 without one). Gives the top of its tree too.</summary>
    internal static float Coarseness(SceneObject obj, out SceneObject root)
    {
        float coarse = 1f;
        root = obj;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<RenderDetail>() is { IsActiveAndEnabled: true } d) coarse = MathF.Max(coarse, d.Factor);
            root = o;
        }
        return coarse;
    }

    /// <summary>Framebuffer pixels per world unit at one unit of depth.</summary>
    internal static float FocalPx(float fieldOfView, int viewHeight, float pixelScale) =>
        viewHeight * pixelScale / (2f * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f));

    /// <summary>The detail class a shape with model matrix <paramref name="m"/>, centred <paramref name="depth"/> in
    /// front of the eye, is drawn with.</summary>
    internal static int Detail(MeshShape shape, in Matrix4x4 m, float depth, float focalPx, float nearClip) =>
        MeshDetail.IsRound(shape)
            ? MeshDetail.ForShape(shape, MeshDetail.ScreenRadius(MeshDetail.WorldRadius(m, shape), depth, focalPx, nearClip))
            : MeshDetail.Finest;

    static (Vector3, Vector3) Bounds(Matrix4x4 m, MeshShape shape)
    {
        var half = UnitMeshes.UnitExtent(shape) * 0.5f;
        var c = m.Translation;
        // Half extents of a transformed box: sum of the absolute axis images.
        var ex = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (c - ex, c + ex);
    }

    void DrawBody(in Item it, float alpha)
    {
        var mat = it.Renderer.material;
        var col = mat.color;
        var baseColor = new Vector4(col.R, col.G, col.B, mat.transparent ? col.A * alpha : 1f);
        BindLit();
        SetLitColours(baseColor, new Vector3(mat.emission.R, mat.emission.G, mat.emission.B) * mat.emission.A, mat.unlit ? 1 : 0);
        Rlgl.SetCullFace(it.Renderer.shape == MeshShape.Plane ? CullBack : CullFront);
        if (it.Renderer.shape == MeshShape.Plane) Rlgl.DisableBackfaceCulling();
        DrawLit(meshes.Get(it.Renderer.shape, it.Detail), Matrix4x4.Transpose(it.Matrix));
        if (it.Renderer.shape == MeshShape.Plane) Rlgl.EnableBackfaceCulling();
    }

    void DrawOutlines(List<Item> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Renderer.material.outlineWidth > 0) DrawOutline(items[i]);
    }

    /// <summary>Inverted hull: the shape grown by the outline width in world units, only its far side drawn.</summary>
    void DrawOutline(in Item it)
    {
        var mat = it.Renderer.material;
        if (it.Renderer.shape == MeshShape.Plane) return;
        var m = it.Matrix;
        var unit = UnitMeshes.UnitExtent(it.Renderer.shape);
        float w = mat.outlineWidth;
        static float Grow(float unitExtent, float axisLength, float w) =>
            axisLength * unitExtent < 1e-5f ? 1f : 1f + 2f * w / (axisLength * unitExtent);
        var grow = new Vector3(
            Grow(unit.X, new Vector3(m.M11, m.M12, m.M13).Length(), w),
            Grow(unit.Y, new Vector3(m.M21, m.M22, m.M23).Length(), w),
            Grow(unit.Z, new Vector3(m.M31, m.M32, m.M33).Length(), w));
        var shell = Matrix4x4.CreateScale(grow) * m;
        var oc = mat.outlineColor;
        BindLit();
        SetLitColours(new Vector4(oc.R, oc.G, oc.B, 1f), Vector3.Zero, 1);
        Rlgl.SetCullFace(CullBack);
        DrawLit(meshes.Get(it.Renderer.shape, it.Detail), Matrix4x4.Transpose(shell));
    }

    // The lit shapes are drawn straight through rlgl rather than with DrawMesh, which binds the material's textures,
    // sets uniforms this shader does not have and unbinds the program and the vertex array after every shape: on a
    // software renderer each of those costs a state check on the next draw. The matrices are worked out as DrawMesh
    // does, with raylib's own functions, so the pictures are the same.
    void BindLit()
    {
        if (litBound) return;
        Rlgl.EnableShader(lit.Id);
        litBound = true;
    }

    void SetLitColours(Vector4 baseColor, Vector3 emission, int unlit)
    {
        Rlgl.SetUniform(locBase, &baseColor, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locEmission, &emission, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>One lit shape; <paramref name="transform"/> in raylib's layout.</summary>
    void DrawLit(Mesh mesh, Matrix4x4 transform)
    {
        Rlgl.SetUniformMatrix(locModel, transform);
        var model = Raymath.MatrixMultiply(transform, passTransform);
        Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, passView), passProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // no vertex arrays (an old GL): let raylib bind the buffers one by one
            EndLit();
            Raylib.DrawMesh(mesh, litMaterial, transform);
            return;
        }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Gives the program and the vertex array back before anything else draws.</summary>
    void EndLit()
    {
        if (!litBound) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        litBound = false;
    }

    /// <summary>A soft dark blob on the highest wider surface below each shadow-casting body.</summary>
    void DrawShadows()
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < opaque.Count; i++)
        {
            var c = opaque[i];
            var r = c.Renderer;
            if (!r.castShadow || r.material.unlit) continue;
            var centre = (c.Min + c.Max) * 0.5f;
            var foot = new Vector2(c.Max.X - c.Min.X, c.Max.Z - c.Min.Z);
            float bestTop = float.NegativeInfinity;
            for (int j = 0; j < opaque.Count; j++)
            {
                if (j == i) continue;
                var g = opaque[j];
                if (ReferenceEquals(g.Root, c.Root) && g.Root.Children.Count > 0) continue;
                if (g.Renderer.material.unlit) continue;
                if (centre.X < g.Min.X || centre.X > g.Max.X || centre.Z < g.Min.Z || centre.Z > g.Max.Z) continue;
                if (g.Max.X - g.Min.X < foot.X || g.Max.Z - g.Min.Z < foot.Y * 0.5f) continue;
                if (g.Max.Y > c.Min.Y + 0.02f) continue;
                if (g.Max.Y > bestTop) bestTop = g.Max.Y;
            }
            if (float.IsNegativeInfinity(bestTop)) continue;
            float gap = c.Min.Y - bestTop;
            float fade = Math.Clamp(1f - gap / 4f, 0.15f, 1f);
            float spread = 1.15f + gap * 0.12f;
            var m = Matrix4x4.CreateScale(foot.X * spread, 1, MathF.Max(foot.Y, 0.3f) * spread)
                    * Matrix4x4.CreateTranslation(centre.X, bestTop + 0.004f, centre.Z);
            Raylib.SetShaderValue(blob, locBlobBase, new Vector4(0.16f, 0.1f, 0.18f, 0.42f * fade), ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(meshes.Plane, blobMaterial, Matrix4x4.Transpose(m));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        meshes.Dispose();
        ropes.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(blob);
    }
}
