using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The shader shapes are drawn with, from a <see cref="MeshBatch"/>: vertices already in world
/// space, each with its shape's colour. Colours are authored in sRGB: the lit shader turns
/// them linear once in the vertex shader and back once at the end, so light adds up as light does
/// (a gamma of 2: a square and a square root, where powers cost too much per pixel in software).
/// Lit: a sky-and-ground ambient, one directional light with its shadow map, a rim on the
/// silhouettes and haze. Flat: the colour as it is, hazed.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    /// <summary>Texture unit of the shadow map: above the units raylib's material maps use.</summary>
    public const int ShadowSlot = 10;

    /// <summary>
    /// How far (world units) a surface may lie behind the depth the light saw and still be lit: the
    /// shadow map's coarse meshes and its texels must not shadow the surface they stand for.
    /// </summary>
    const float ShadowBias = 0.04f;

    // What is linear across a triangle is worked out per vertex: the haze, the sky-and-ground
    // ambient (linear in the normal's height), the direction to the eye and the point in the
    // light's view. Software GL shades vertices far more cheaply than the pixels they cover.
    // The light itself (diffuse and rim) is worked out per vertex too, and only the checker and
    // the shadow's lookups are left to each pixel: on the large shapes from fine meshes the
    // pixels cost far more than the vertices, and on the small ones the difference does not show.
    // Every value handed from vertex to pixel is interpolated for every pixel, so each variant
    // hands over only what its pixels read: a plain shape one colour (the light not reaching
    // through the shadow added to the haze), plus the light's share and the point in the light's
    // view when it receives shadows; a checkered floor also its ground position and the haze apart.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightViewProjection;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogDensity;
        uniform float ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float shadowBias;
        out vec4 fragBase;
        #ifdef TILED
        out vec3 fragFog;
        out vec2 fragGround;
        #endif
        #if SHADOW_TAPS > 0
        out vec3 fragDirect;
        out vec3 fragLight;
        #endif
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            vec3 toEye = viewPosition - world.xyz;
            float distance = length(toEye);
            vec3 eye = toEye / max(distance, 1e-4);
            float haze = clamp((distance - fogStart) * fogDensity, 0.0, 1.0);
            // The colour arrives already thinned by the haze, the haze's own share beside it.
        #ifdef LIT
            vec3 color = vertexColor.rgb * vertexColor.rgb * (1.0 - haze);
            vec3 n = normalize(vertexNormal);
            vec3 sky = ambient * mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            float facing = dot(n, -lightDirection);
            vec3 direct = color * (1.0 - ambient) * max(facing, 0.0) * lightColor;
            float edge = 1.0 - max(dot(n, eye), 0.0);
            float rim = edge * edge * edge * (1.0 - max(n.y, 0.0));
            vec3 fog = fogColor * haze + (0.3 * rim * (1.0 - haze)) * skyColor;
            vec3 lit = color * sky;
        #if SHADOW_TAPS > 0
            fragDirect = direct;
            fragLight = (lightViewProjection * world).xyz * 0.5 + 0.5;
            // Surfaces turned away from the light need a larger bias against self-shadowing.
            fragLight.z -= shadowBias * (1.0 + 2.0 * (1.0 - facing));
        #else
            lit += direct;
        #endif
        #else
            vec3 lit = vertexColor.rgb * (1.0 - haze);
            vec3 fog = fogColor * haze;
        #endif
        #ifdef TILED
            fragBase = vec4(lit, vertexColor.a);
            fragFog = fog;
            fragGround = world.xz;
        #else
            fragBase = vec4(lit + fog, vertexColor.a);
        #endif
            gl_Position = mvp * world;
        }
        """;

    const string FragmentSource = """
        in vec4 fragBase;
        #ifdef TILED
        in vec3 fragFog;
        in vec2 fragGround;
        uniform float tileSize;
        #endif
        #if SHADOW_TAPS > 0
        in vec3 fragDirect;
        in vec3 fragLight;
        uniform sampler2D shadowMap;
        uniform vec2 shadowSize;
        #endif
        out vec4 finalColor;

        #if SHADOW_TAPS > 0
        float depthAt(ivec2 texel)
        {
            return dot(texelFetch(shadowMap, texel, 0).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
        }

        // 1 where the light reaches the point, 0 in full shadow. Hard: the nearest texel. Soft: the
        // four nearest, each compared, blended by the point's place between them (a smooth edge).
        // The point's depth arrives with its bias taken off.
        float lightReaching()
        {
            vec3 p = fragLight;
            if (p.z >= 1.0 || p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0) return 1.0;
            float reference = p.z;
        #if SHADOW_TAPS == 1
            return step(reference, depthAt(ivec2(p.xy * shadowSize)));
        #else
            vec2 texel = p.xy * shadowSize - 0.5;
            // Inside the map the four texels are too; at its border they stay on it.
            ivec2 base = clamp(ivec2(floor(texel)), ivec2(0), ivec2(shadowSize) - 2);
            vec2 f = clamp(texel - vec2(base), 0.0, 1.0);
            float a = step(reference, depthAt(base));
            float b = step(reference, depthAt(base + ivec2(1, 0)));
            float c = step(reference, depthAt(base + ivec2(0, 1)));
            float d = step(reference, depthAt(base + ivec2(1, 1)));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
        }
        #endif

        void main()
        {
            vec3 color = fragBase.rgb;
        #if SHADOW_TAPS > 0
            color += fragDirect * lightReaching();
        #endif
        #ifdef TILED
            vec2 cell = floor(fragGround / tileSize);
            color = color * (mod(cell.x + cell.y, 2.0) < 0.5 ? 1.0 : 0.93) + fragFog;
        #endif
        #ifdef LIT
            finalColor = vec4(sqrt(color), fragBase.a);
        #else
            finalColor = vec4(color, fragBase.a);
        #endif
        }
        """;

    readonly int _direction;
    readonly int _color;
    readonly int _ambient;
    readonly int _sky;
    readonly int _ground;
    readonly int _view;
    readonly int _fogColor;
    readonly int _fogStart;
    readonly int _fogDensity;
    readonly int _tileSize;
    readonly int _lightViewProjection;
    readonly int _shadowMap;
    readonly int _shadowBias;
    readonly int _shadowSize;

    /// <param name="tiled">For floors with a checker (see <see cref="SetTileSize"/>); a little dearer per pixel.</param>
    public ShapeShader(bool lit, ShadowQuality shadows, bool tiled)
    {
        Lit = lit;
        Shadows = lit ? shadows : ShadowQuality.Off;
        var taps = Shadows switch { ShadowQuality.Soft => 2, ShadowQuality.Hard => 1, _ => 0 };
        var header = $"#version 330\n{(lit ? "#define LIT\n" : "")}{(tiled ? "#define TILED\n" : "")}#define SHADOW_TAPS {taps}\n";
        Shader = LoadShaderFromMemory(VertexSource.Replace("#version 330\n", header), header + FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The shape shader did not compile; see raylib's warnings above.");
        _direction = GetShaderLocation(Shader, "lightDirection");
        _color = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _sky = GetShaderLocation(Shader, "skyColor");
        _ground = GetShaderLocation(Shader, "groundColor");
        _view = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogStart = GetShaderLocation(Shader, "fogStart");
        _fogDensity = GetShaderLocation(Shader, "fogDensity");
        _tileSize = GetShaderLocation(Shader, "tileSize");
        _lightViewProjection = GetShaderLocation(Shader, "lightViewProjection");
        _shadowMap = GetShaderLocation(Shader, "shadowMap");
        _shadowBias = GetShaderLocation(Shader, "shadowBias");
        _shadowSize = GetShaderLocation(Shader, "shadowSize");
    }

    public bool Lit { get; }

    /// <summary>Off whenever the shader is flat: shadows need the light.</summary>
    public ShadowQuality Shadows { get; }

    public Shader Shader { get; }

    /// <summary>
    /// Sets the light, the eye and the air for this frame; without a light the scene is lit from
    /// above, without an atmosphere the air is clear and the ambient light white.
    /// </summary>
    public void Apply(DirectionalLight? light, Atmosphere? air, Vector3 eye)
    {
        // The flat shader works in the colours as authored, the lit one in linear light.
        var fog = air is null ? Vector3.Zero : Lit ? Linear(air.Horizon) : new Vector3(air.Horizon.R, air.Horizon.G, air.Horizon.B);
        SetShaderValue(Shader, _view, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogStart, air?.FogStart ?? 0f, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _fogDensity, MathF.Max(air?.FogDensity ?? 0f, 0f), ShaderUniformDataType.Float);
        if (!Lit) return;
        var color = light?.Color ?? Color.White;
        var ambient = Math.Clamp(light?.Ambient ?? 0.35f, 0f, 1f);
        SetShaderValue(Shader, _direction, Direction(light), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _color, Linear(color), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
        // The sky lights what faces up, the ground (a dimmer horizon) what faces down.
        SetShaderValue(Shader, _sky, air is null ? Vector3.One : Vector3.Lerp(Linear(air.Zenith), Vector3.One, 0.5f), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ground, air is null ? Vector3.One : Linear(air.Horizon) * 0.6f, ShaderUniformDataType.Vec3);
    }

    /// <summary>The light's direction, normalised; straight down without a light.</summary>
    public static Vector3 Direction(DirectionalLight? light)
    {
        var direction = light is null ? -Vector3.UnitY : light.Direction;
        return direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
    }

    /// <summary>Points the shader at this frame's shadow map; call inside the 3D view.</summary>
    public void ApplyShadow(ShadowMap map)
    {
        if (Shadows == ShadowQuality.Off) return;
        SetShaderValueMatrix(Shader, _lightViewProjection, map.LightViewProjection);
        SetShaderValue(Shader, _shadowBias, ShadowBias / map.DepthRange, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _shadowSize, new Vector2(map.Size), ShaderUniformDataType.Vec2);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.Texture);
        Rlgl.ActiveTextureSlot(0);
        SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>The checker's tile size (world units) of the next draw call, in the tiled variant.</summary>
    public void SetTileSize(float size) => SetShaderValue(Shader, _tileSize, size, ShaderUniformDataType.Float);

    static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    public void Dispose() => UnloadShader(Shader);
}

/// <summary>How shadows are drawn: smooth edges, hard edges (one lookup a pixel), or none.</summary>
public enum ShadowQuality
{
    Off,
    Hard,
    Soft,
}
