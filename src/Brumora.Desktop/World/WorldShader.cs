/*
 * Compiles the GLSL program that lights and fogs the world's meshes, and feeds it the values that
 * hold for a whole frame. The constructor compiles it and looks up the uniform locations; SetFrame
 * must then run before a frame's meshes are drawn, since the uniforms keep their values until set
 * again. The per-mesh matrices and tint come from raylib's DrawMesh, which fills them in by their
 * standard names.
 */
using System.Numerics;
using Brumora.Platform.Scene;
using Raylib_cs;

namespace Brumora.Desktop.World;

/// <summary>
/// The scene's one shader: vertex colours times the renderer's tint, a directional sun plus ambient (skipped for
/// unlit parts, marked in the first texture coordinate), and linear distance fog.
/// </summary>
public sealed class WorldShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are raylib's defaults, so renaming one breaks its automatic
    /// binding. The normal gets w = 0 so that translation cannot affect it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            fragUnlit = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog grows linearly with distance: with a range of 20 to 100, a fragment 60 away is half fog.
    /// The 0.001 floor avoids dividing by zero when start equals end. Ambient is scaled from 0.7 on
    /// downward faces to 1.0 on upward ones, and fog leaves alpha alone, so see-through parts stay
    /// see-through.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragUnlit;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, toSun), 0.0);
            // A little more ambient on upward faces reads as light from the sky.
            vec3 light = ambient * (0.85 + 0.15 * n.y) + sunColor * sun;
            vec3 rgb = mix(base.rgb * light, base.rgb, clamp(fragUnlit, 0.0, 1.0));
            float d = distance(fragPosition, viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    private readonly int _viewPos;
    private readonly int _toSun;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogRange;

    public WorldShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib falls back to its default shader when compiling fails.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The world shader did not compile (OpenGL 3.3 is needed).");
        // These names must match the uniforms in the fragment source, as they are looked up by
        // string.
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _toSun = Raylib.GetShaderLocation(Shader, "toSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>Sets the frame's light and fog (from the environment, the fog's range given); positions and directions in raylib space.</summary>
    public void SetFrame(Vector3 viewPosition, SceneEnvironment env, float fogStart, float fogEnd)
    {
        // The sun direction is the way the light travels; the shader's dot product needs the way
        // back to the sun, mirrored into the same space as the normals.
        var toSun = -WorldSpace.Direction(env.SunDirection);
        // Normalizing a zero vector would give NaN and spoil the lighting, so a missing direction
        // puts the sun straight overhead.
        toSun = toSun.LengthSquared() > 1e-12f ? Vector3.Normalize(toSun) : Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _toSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        // Takes the range passed in, which the quality level may have shortened, not the
        // environment's own.
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    private static Vector3 Rgb(Brumora.Platform.Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The renderer's material holds this same shader, so nothing may be drawn with it afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
