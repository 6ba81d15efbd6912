using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>The shader for the batch's untextured drawing: overlay and bubble shapes, effects, the sky. raylib's own
/// shader reads its one white pixel for every pixel of a shape and multiplies by it, which changes nothing but costs a
/// texture read per pixel on a software renderer; this one passes the vertex colour straight on, so the pictures are
/// the same. Anything textured (text) is drawn outside <see cref="Begin"/> and <see cref="End"/>.
/// Lives as long as the window's <see cref="OverlayRenderer"/>, which loads and unloads it with the GL context.</summary>
static class FlatShapes
{
    const string Fs = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    static Shader shader;
    static bool loaded, active;

    internal static void Load()
    {
        if (loaded) return;
        shader = Raylib.LoadShaderFromMemory(null, Fs);
        // Without it the batch keeps raylib's shader: the same pictures, a little slower.
        loaded = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
    }

    internal static void Unload()
    {
        if (!loaded) return;
        End();
        Raylib.UnloadShader(shader);
        loaded = false;
    }

    /// <summary>From here the batch draws untextured shapes with the flat shader (what is batched so far is drawn first).</summary>
    public static void Begin()
    {
        if (!loaded || active) return;
        Raylib.BeginShaderMode(shader);
        active = true;
    }

    /// <summary>Back to raylib's shader, for text and textures.</summary>
    public static void End()
    {
        if (!active) return;
        Raylib.EndShaderMode();
        active = false;
    }
}
