using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The depth of the shadow casters seen from the directional light, drawn once per frame with an
/// orthographic view that just holds the casters; the shape shader compares each pixel's depth
/// from the light with it. The depth is packed into the colours of an ordinary texture: software
/// GL reads those several times faster than a depth texture with hardware comparison.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The light's camera backs off this far beyond the casters so none is cut by its near plane.</summary>
    const float Margin = 2f;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Depth in 0..1 spread over three 8-bit channels: 24 bits, as a depth buffer has.
    const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            vec3 bytes = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            bytes -= bytes.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(bytes, 1.0);
        }
        """;

    readonly Shader _shader;
    readonly Shader _defaultShader;
    readonly RenderTexture2D _target;
    RlMaterial _material;

    public ShadowMap(int size)
    {
        _shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The shadow depth shader did not compile; see raylib's warnings above.");
        _material = LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _material.Shader = _shader;
        _target = LoadRenderTexture(size, size);
        if (!IsRenderTextureValid(_target)) throw new InvalidOperationException("The shadow map's render texture could not be made on this GL driver.");
    }

    public uint Texture => _target.Texture.Id;

    /// <summary>Texels along the map's edge.</summary>
    public int Size => _target.Texture.Width;

    public RlMaterial Material => _material;

    /// <summary>World to the light's clip space of the last <see cref="Begin"/>, in raylib's layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>World units from the light's near plane to its far plane: the stored depth's 0 to 1.</summary>
    public float DepthRange { get; private set; }

    /// <summary>
    /// Starts drawing depth from a light shining along <paramref name="direction"/> onto a sphere
    /// around the casters; draw them with <see cref="Material"/>, then call <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 direction, Vector3 centre, float radius)
    {
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = new Camera3D(centre - direction * (radius + Margin), centre, up, 2f * radius, CameraProjection.Orthographic);
        BeginTextureMode(_target);
        // White is the far plane: where no caster is, everything is lit.
        ClearBackground(Raylib_cs.Color.White);
        BeginMode3D(eye);
        // raylib's own depth range (to 1000 units) would spend the stored depth's precision on empty space.
        DepthRange = 2f * (radius + Margin);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-radius, radius, -radius, radius, Margin / 2f, Margin / 2f + DepthRange);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Depth overwrites: blending would only read each texel back for nothing.
        Rlgl.DisableColorBlend();
    }

    public void End()
    {
        Rlgl.EnableColorBlend();
        EndMode3D();
        EndTextureMode();
    }

    public void Dispose()
    {
        UnloadRenderTexture(_target);
        _material.Shader = _defaultShader;
        UnloadMaterial(_material);
        UnloadShader(_shader);
    }
}
