/*
 * Connects Dear ImGui to a Raylib window. The constructor creates an ImGui context, uploads its
 * font atlas as a texture and sets the colours, so the window must already be open. Each frame
 * NewFrame passes the window's input on and opens an ImGui frame, the caller issues its widgets,
 * and Render closes the frame and sends the triangles to rlgl. Dispose frees the texture and the
 * context and has to run before the window closes.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;

namespace Heartstrings.App.EditorWindow;

/// <summary>Dear ImGui on Raylib: the font atlas as a texture, the window's mouse and keys in, and the frame's draw lists
/// out as textured triangles through rlgl, clipped per command.</summary>
public sealed unsafe class ImGuiRaylib : IDisposable
{
    readonly IntPtr context;
    Texture2D fontTexture;
    bool disposed;

    /// <summary>
    /// NewFrame reports these keys; a key not listed here reaches ImGui only through the characters
    /// it types.
    /// </summary>
    static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
    ];

    /// <param name="fontPath">A TTF for every text, or null for ImGui's own.</param>
    public ImGuiRaylib(string? fontPath, float fontSize = 17f)
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        // no imgui.ini beside whatever folder the editor was started in
        io.NativePtr->IniFilename = null;
        io.ConfigFlags |= ImGuiConfigFlags.NavEnableKeyboard;
        if (fontPath != null && File.Exists(fontPath)) io.Fonts.AddFontFromFileTTF(fontPath, fontSize);
        else io.Fonts.AddFontDefault();
        // Reading the pixels builds the atlas, so fonts must be added before this. The memory
        // stays ImGui's: the Image only points at it and must not be unloaded through Raylib.
        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int w, out int h, out _);
        var image = new Image { Data = (void*)pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        // The id set here comes back as TextureId in the draw commands that use the font, where
        // Triangles binds it. The CPU copy can go because the upload is done.
        io.Fonts.SetTexID((IntPtr)fontTexture.Id);
        io.Fonts.ClearTexData();
        Style();
    }

    static void Style()
    {
        // Sets the whole colour table, so it has to come before the changes below.
        ImGui.StyleColorsDark();
        var s = ImGui.GetStyle();
        s.WindowRounding = 6;
        s.FrameRounding = 4;
        s.GrabRounding = 4;
        s.WindowBorderSize = 0;
        var warm = new Vector4(0.91f, 0.45f, 0.52f, 1f);
        s.Colors[(int)ImGuiCol.Header] = warm with { W = 0.45f };
        s.Colors[(int)ImGuiCol.HeaderHovered] = warm with { W = 0.7f };
        s.Colors[(int)ImGuiCol.Button] = warm with { W = 0.5f };
        s.Colors[(int)ImGuiCol.ButtonHovered] = warm with { W = 0.8f };
        s.Colors[(int)ImGuiCol.CheckMark] = warm;
        s.Colors[(int)ImGuiCol.WindowBg] = new Vector4(0.13f, 0.12f, 0.15f, 0.97f);
    }

    /// <summary>The mouse, wheel, keys and typed characters of this frame, then a new ImGui frame.</summary>
    public void NewFrame(float dt)
    {
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DisplayFramebufferScale = Vector2.One;
        // ImGui needs a step above zero, so a zero or negative dt becomes 1/60 s.
        io.DeltaTime = dt > 0 ? dt : 1f / 60f;
        io.AddFocusEvent(Raylib.IsWindowFocused());
        var mouse = Raylib.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        io.AddMouseButtonEvent(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        io.AddMouseButtonEvent(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        io.AddMouseButtonEvent(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) io.AddMouseWheelEvent(wheel.X, wheel.Y);
        // Left and right keys merge into one modifier state that is sent each frame, while the
        // table's keys are sent only on a press, repeat or release.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        io.AddKeyEvent(ImGuiKey.ModCtrl, ctrl);
        io.AddKeyEvent(ImGuiKey.ModShift, shift);
        io.AddKeyEvent(ImGuiKey.ModAlt, alt);
        foreach (var (rk, ik) in Keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) io.AddKeyEvent(ik, true);
            if (Raylib.IsKeyReleased(rk)) io.AddKeyEvent(ik, false);
        }
        // GetCharPressed takes one character off Raylib's queue and gives 0 when it is empty, so
        // several typed in one frame all arrive. Another reader of the queue in the same frame
        // would find it empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) io.AddInputCharacter((uint)c);
        ImGui.NewFrame();
    }

    public static bool WantsMouse => ImGui.GetIO().WantCaptureMouse;
    public static bool WantsKeys => ImGui.GetIO().WantCaptureKeyboard;

    /// <summary>Ends the ImGui frame and draws it over whatever was drawn before (inside BeginDrawing).</summary>
    public void Render()
    {
        ImGui.Render();
        var data = ImGui.GetDrawData();
        // Flushes what was drawn so far, so it lies beneath and keeps its culling. ImGui's
        // triangles have no fixed winding, and culling would drop some.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdLists[n];
            var vtx = (ImDrawVert*)list.VtxBuffer.Data;
            var idx = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                // ClipRect holds two corners, not a corner and a size, so DisplayPos is taken from
                // both. With DisplayPos (0, 0), a clip of (10, 20, 110, 70) gives x 10, y 20, w
                // 100, h 50.
                var clip = cmd.ClipRect - new Vector4(data.DisplayPos, data.DisplayPos.X, data.DisplayPos.Y);
                int x = (int)clip.X, y = (int)clip.Y, w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                Raylib.BeginScissorMode(x, y, w, h);
                // Indices count from VtxOffset, so both pointers are moved. EndScissorMode then
                // flushes the batch, which draws what is still pending under this clip.
                Triangles(vtx + cmd.VtxOffset, idx + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Raylib.EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Sends each vertex that the index list names. As Chunk is a multiple of 3 no triangle is
    /// split: a count of 6150 goes out as 3072, 3072 and 6 indices.
    /// </summary>
    static void Triangles(ImDrawVert* vtx, ushort* idx, int count, uint texture)
    {
        // in chunks well inside one render batch, whole triangles each
        const int Chunk = 3 * 1024;
        for (int start = 0; start < count; start += Chunk)
        {
            int n = Math.Min(Chunk, count - start);
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < start + n; i++)
            {
                var v = vtx[idx[i]];
                uint col = v.col;
                // The packed colour has red in its lowest byte and alpha in its highest:
                // 0xFF0000FF is opaque red.
                Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.pos.X, v.pos.Y);
            }
            Rlgl.End();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadTexture(fontTexture);
        ImGui.DestroyContext(context);
    }
}
