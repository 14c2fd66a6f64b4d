using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The shader shapes are drawn with, one instanced draw call per unit mesh. Each instance's
/// matrix carries its colour in the row an affine transform leaves as (0, 0, 0, 1); the vertex
/// shader takes it out and restores the row. Lit: ambient plus one directional light, per pixel.
/// Flat: the colour as it is.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 light = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            finalColor = vec4(fragColor.rgb * light, fragColor.a);
        }
        """;

    const string FlatSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    readonly int _direction;
    readonly int _color;
    readonly int _ambient;

    public unsafe ShapeShader(bool lit)
    {
        Lit = lit;
        Shader = LoadShaderFromMemory(VertexSource, lit ? LitSource : FlatSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The shape shader did not compile; see raylib's warnings above.");
        // raylib feeds the instance matrices to the attribute at the model-matrix location.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        _direction = GetShaderLocation(Shader, "lightDirection");
        _color = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
    }

    public bool Lit { get; }

    public Shader Shader { get; }

    /// <summary>One instance: the engine's world matrix in raylib's layout, with the colour in its spare row.</summary>
    public static Matrix4x4 Instance(Matrix4x4 world, Color color)
    {
        var m = world.ToRaylib();
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = color.A;
        return m;
    }

    /// <summary>Sets the light for this frame; without a light the scene is lit from above.</summary>
    public void Apply(DirectionalLight? light)
    {
        if (!Lit) return;
        var direction = light is null ? -Vector3.UnitY : light.Direction;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var color = light?.Color ?? Color.White;
        var ambient = Math.Clamp(light?.Ambient ?? 0.35f, 0f, 1f);
        SetShaderValue(Shader, _direction, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _color, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
