/*
 * Compiles a small GLSL program once and feeds it one directional light. The constructor builds
 * the program and looks up the three light uniforms; Apply then uploads direction, colour and
 * ambient share through those stored locations. The values stay in the program until the next
 * Apply, so call it before the draws that should use a new light.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Ambient plus one directional light, per pixel. raylib fills the model, normal and MVP
/// matrices and the material colour itself through the uniform names it knows.
/// </summary>
internal sealed class LightingShader : IDisposable
{
    /// <summary>
    /// The normal goes in with w = 0, so a translation in the matrix cannot shift it.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light travels along lightDirection, hence the minus sign. Ambient and diffuse shares sum to
    /// at most 1: with white light, ambient 0.35 and diffuse 0.5 give 0.35 + 0.65 * 0.5 = 0.675.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 light = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    readonly int _direction;
    readonly int _color;
    readonly int _ambient;

    public LightingShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile; see raylib's warnings above.");
        _direction = GetShaderLocation(Shader, "lightDirection");
        _color = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light for this frame; without a light the scene is lit from above.</summary>
    public void Apply(DirectionalLight? light)
    {
        var direction = light is null ? -Vector3.UnitY : light.Direction;
        // The shader does not normalise the direction, so it must arrive at unit length; one
        // shorter than about 1e-6 falls back to straight down, since normalising zero gives NaN.
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var color = light?.Color ?? Color.White;
        // Above 1, the shader's 1 - ambient would turn negative and lit faces would darken.
        var ambient = Math.Clamp(light?.Ambient ?? 0.35f, 0f, 1f);
        SetShaderValue(Shader, _direction, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _color, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
