namespace Heartstrings.Window;

static class Shaders
{
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec2 vertexTexCoord;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 worldPos; out vec3 worldNormal; out vec2 uv;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit shapes' vertex shader: no texture coordinates, which the lit shading does not use (every value passed on
    // to the fragments costs the software renderer set-up work on every triangle).
    public const string ShapeVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 worldPos; out vec3 worldNormal;
        void main() {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft wrap lighting, a sky/ground tint on the ambient and a gentle rim so shapes separate from the sky.
    public const string LitFs = """
        #version 330
        in vec3 worldPos; in vec3 worldNormal;
        uniform vec4 baseColor; uniform vec3 emission; uniform int unlit;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform vec3 eyePos;
        out vec4 finalColor;
        void main() {
            if (unlit == 1) { finalColor = vec4(baseColor.rgb + emission, baseColor.a); return; }
            vec3 n = normalize(worldNormal);
            vec3 l = -normalize(lightDir);
            float wrap = clamp((dot(n, l) + 0.6) / 1.6, 0.0, 1.0);
            wrap = mix(wrap, wrap * wrap * (3.0 - 2.0 * wrap), 0.5);
            vec3 amb = ambient * mix(0.85, 1.05, n.y * 0.5 + 0.5);
            vec3 v = normalize(eyePos - worldPos);
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float rim = edge * edge * edge;
            vec3 lit = amb * 0.7 + lightColor * wrap * 0.52;
            vec3 col = baseColor.rgb * lit + (lightColor * 0.5 + ambient * 0.5) * rim * 0.28 + emission;
            finalColor = vec4(col, baseColor.a);
        }
        """;

    // A soft round blob for contact shadows, drawn on a unit plane.
    public const string BlobFs = """
        #version 330
        in vec3 worldPos; in vec3 worldNormal; in vec2 uv;
        uniform vec4 baseColor;
        out vec4 finalColor;
        void main() {
            float d = length(uv - vec2(0.5)) * 2.0;
            float a = 1.0 - smoothstep(0.15, 1.0, d);
            finalColor = vec4(baseColor.rgb, baseColor.a * a * a);
        }
        """;
}
