using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The depth of the shadow casters seen from the directional light, drawn once per frame into a
/// depth texture with an orthographic view that just holds the casters; the shape shader compares
/// each pixel's depth from the light with it. The texture compares in the sampler and filters
/// the four nearest results bilinearly (hardware shadow filtering; raylib has no call for the
/// compare mode, so it is set through the system's GL library).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The light's camera backs off this far beyond the casters so none is cut by its near plane.</summary>
    const float Margin = 2f;

    const int TextureMagFilter = 0x2800;
    const int TextureMinFilter = 0x2801;
    const int Linear = 0x2601;
    const int TextureCompareMode = 0x884C;
    const int CompareRefToTexture = 0x884E;

    static readonly string[] GlLibraries = ["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        void main() {}
        """;

    readonly Shader _shader;
    readonly Shader _defaultShader;
    readonly uint _framebuffer;
    readonly Texture2D _depth;
    RlMaterial _material;

    public unsafe ShadowMap(int size)
    {
        Size = size;
        _shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The shadow depth shader did not compile; see raylib's warnings above.");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _material = LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _material.Shader = _shader;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        CompareInSampler(_depth.Id);
        Rlgl.FramebufferAttach(_framebuffer, _depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer)) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GL driver.");
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Whether the GL library can be reached for the compare mode; without it there are no shadows.</summary>
    public static bool Supported => TexParameter() != 0;

    static nint TexParameter()
    {
        foreach (var name in GlLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var function)) return function;
        }
        return 0;
    }

    static unsafe void CompareInSampler(uint texture)
    {
        var set = (delegate* unmanaged<int, int, int, void>)TexParameter();
        const int texture2D = 0x0DE1;
        Rlgl.EnableTexture(texture);
        set(texture2D, TextureMagFilter, Linear);
        set(texture2D, TextureMinFilter, Linear);
        set(texture2D, TextureCompareMode, CompareRefToTexture);
        Rlgl.DisableTexture();
    }

    /// <summary>Texels along each edge of the depth texture.</summary>
    public int Size { get; }

    public uint DepthTexture => _depth.Id;

    public RlMaterial Material => _material;

    /// <summary>World to the light's clip space of the last <see cref="Begin"/>, in raylib's layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>World units from the light's near plane to its far plane: the depth texture's 0 to 1.</summary>
    public float DepthRange { get; private set; }

    /// <summary>
    /// Starts drawing depth from a light shining along <paramref name="direction"/> onto a sphere
    /// around the casters; draw them with <see cref="Material"/>, then call <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 direction, Vector3 centre, float radius)
    {
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = new Camera3D(centre - direction * (radius + Margin), centre, up, 2f * radius, CameraProjection.Orthographic);
        BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = _depth, Depth = _depth });
        Rlgl.ClearScreenBuffers();
        BeginMode3D(eye);
        // raylib's own depth range (to 1000 units) would spend the depth texture's precision on empty space.
        DepthRange = 2f * (radius + Margin);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-radius, radius, -radius, radius, Margin / 2f, Margin / 2f + DepthRange);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    public void End()
    {
        EndMode3D();
        EndTextureMode();
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(_framebuffer);
        _material.Shader = _defaultShader;
        UnloadMaterial(_material);
        UnloadShader(_shader);
    }
}
