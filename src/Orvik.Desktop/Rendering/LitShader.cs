/*
 * Compiles one pair of GLSL sources into two programs, plain and instanced, and feeds them their
 * uniforms. The constructor looks up each program's uniform locations and puts each program into a
 * material of its own. SetFrame then writes the lights, fog and eye to both programs, while
 * SetSurface writes one material's values to the program the caller names. FrameLighting and
 * SurfaceValues carry those two sets of values, and their layouts must match what the fragment
 * shader reads.
 */
using System.Numerics;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// The lit surface shader: per-pixel sun and ambient light, a few point and spot lights, a soft highlight,
/// emission, the paint mask (vertex colour alpha 0 takes the mask colour) and exponential-squared fog.
/// One program draws single meshes, a second one instanced copies.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Repeated as the literal 4 in the fragment source's array sizes and loop bound; change them
    /// together.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// The meaning of mvp differs by variant: the plain one applies it to the raw vertex, so it
    /// includes the model matrix, while the instanced one applies it to the world position, so it
    /// must be view and projection alone. Normals may leave here at any length, as the fragment
    /// shader normalises them.
    /// </summary>
    private const string VertexSource = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform mat4 mvp;
uniform vec4 uTexTransform;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
#ifdef INSTANCED
    // Software GL shades vertices on one thread: keep to matrix-vector products.
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragNormal = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * uTexTransform.zw + uTexTransform.xy;
    fragColor = vertexColor;
}
";

    /// <summary>
    /// Normals facing away from the eye are flipped, so both sides of a surface are lit. A light
    /// fades with the square of its remaining range: at distance 5 of range 10 it gives 0.25. A
    /// spot's edge softens over the first 30% from its cosine to 1, so a cosine of 0.5 reaches full
    /// strength at 0.65. Unlit surfaces skip all this but still take fog, where density 0.01 at
    /// distance 100 keeps about 37% of the surface colour.
    /// </summary>
    private const string FragmentSource = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 uColor;
uniform vec4 uMaskColor;
uniform vec3 uEmission;
uniform vec2 uSurface;      // x: glossiness, y: 1 unlit
uniform float uOpaque;
uniform vec3 uSunDir;       // direction the sunlight travels
uniform vec3 uSunColor;
uniform vec3 uAmbient;
uniform vec3 uViewPos;
uniform vec3 uFogColor;
uniform float uFogDensity;
uniform int uLightCount;
uniform vec4 uLightPos[4];   // xyz position, w range
uniform vec4 uLightColor[4]; // rgb colour times intensity
uniform vec4 uLightSpot[4];  // xyz direction, w cos of half angle (-2 for point lights)
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    vec3 base = mix(uMaskColor.rgb, fragColor.rgb, fragColor.a) * uColor.rgb * tex.rgb;
    float alpha = mix(uColor.a * tex.a, 1.0, uOpaque);
    vec3 toEye = uViewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);
    vec3 color;
    if (uSurface.y > 0.5) {
        color = base + uEmission;
    } else {
        vec3 n = normalize(fragNormal);
        if (dot(n, v) < 0.0) n = -n;
        vec3 l = -uSunDir;
        float diff = max(dot(n, l), 0.0);
        vec3 h = normalize(l + v);
        float shin = mix(8.0, 96.0, uSurface.x);
        float shine = pow(max(dot(n, h), 0.0), shin) * uSurface.x * step(0.0, dot(n, l));
        vec3 light = uAmbient + uSunColor * diff;
        vec3 highlight = uSunColor * shine;
        for (int i = 0; i < 4; i++) {
            if (i >= uLightCount) break;
            vec3 d = uLightPos[i].xyz - fragPosition;
            float len = length(d);
            vec3 ld = d / max(len, 1e-4);
            float fall = clamp(1.0 - len / uLightPos[i].w, 0.0, 1.0);
            fall *= fall;
            if (uLightSpot[i].w > -1.5) {
                float c = dot(-ld, uLightSpot[i].xyz);
                fall *= smoothstep(uLightSpot[i].w, mix(uLightSpot[i].w, 1.0, 0.3), c);
            }
            light += uLightColor[i].rgb * max(dot(n, ld), 0.0) * fall;
        }
        color = base * light + highlight + uEmission;
    }
    float f = exp(-pow(uFogDensity * dist, 2.0));
    color = mix(uFogColor, color, f);
    finalColor = vec4(color, alpha);
}
";

    public LitShader()
    {
        Single = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // GLSL wants #version ahead of everything but comments and blank space, so the define goes
        // in just after it.
        Instanced = Raylib.LoadShaderFromMemory(VertexSource.Replace("#version 330", "#version 330\n#define INSTANCED"), FragmentSource);
        // Locs is a pointer, so this write reaches the array shared by all copies of the struct,
        // including the one given to the material below.
        unsafe
        {
            // Raylib feeds per-instance matrices through the model-matrix slot.
            Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        }
        SingleLocs = new Locations(Single);
        InstancedLocs = new Locations(Instanced);
        SingleMaterial = Raylib.LoadMaterialDefault();
        SingleMaterial.Shader = Single;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
    }

    public Shader Single { get; }

    public Shader Instanced { get; }

    public Locations SingleLocs { get; }

    public Locations InstancedLocs { get; }

    /// <summary>
    /// A field, not a property: Material is a struct, and the constructor sets its Shader in place.
    /// </summary>
    public Material SingleMaterial;

    public Material InstancedMaterial;

    /// <summary>
    /// A failure in either program makes this false.
    /// </summary>
    public bool IsValid => Raylib.IsShaderValid(Single) && Raylib.IsShaderValid(Instanced);

    /// <summary>
    /// Kept per program, as the two may place the same uniform differently. A name that is not
    /// found gives -1, which raylib skips when setting values, so a misspelt name shows no error
    /// here.
    /// </summary>
    internal sealed class Locations
    {
        public Locations(Shader s)
        {
            Color = Raylib.GetShaderLocation(s, "uColor");
            Mask = Raylib.GetShaderLocation(s, "uMaskColor");
            Emission = Raylib.GetShaderLocation(s, "uEmission");
            Surface = Raylib.GetShaderLocation(s, "uSurface");
            Opaque = Raylib.GetShaderLocation(s, "uOpaque");
            TexTransform = Raylib.GetShaderLocation(s, "uTexTransform");
            SunDir = Raylib.GetShaderLocation(s, "uSunDir");
            SunColor = Raylib.GetShaderLocation(s, "uSunColor");
            Ambient = Raylib.GetShaderLocation(s, "uAmbient");
            ViewPos = Raylib.GetShaderLocation(s, "uViewPos");
            FogColor = Raylib.GetShaderLocation(s, "uFogColor");
            FogDensity = Raylib.GetShaderLocation(s, "uFogDensity");
            LightCount = Raylib.GetShaderLocation(s, "uLightCount");
            // An array's bare name gives the location of its first element; the upload fills the
            // others from there.
            LightPos = Raylib.GetShaderLocation(s, "uLightPos");
            LightColor = Raylib.GetShaderLocation(s, "uLightColor");
            LightSpot = Raylib.GetShaderLocation(s, "uLightSpot");
        }

        public int Color, Mask, Emission, Surface, Opaque, TexTransform;
        public int SunDir, SunColor, Ambient, ViewPos, FogColor, FogDensity, LightCount, LightPos, LightColor, LightSpot;
    }

    /// <summary>The frame's lights, fog and eye, the same for every draw.</summary>
    public void SetFrame(in FrameLighting f)
    {
        // Uniform values belong to a program, so setting one leaves the other with its old
        // lighting.
        Apply(Single, SingleLocs, f);
        Apply(Instanced, InstancedLocs, f);
    }

    private static void Apply(Shader s, Locations l, in FrameLighting f)
    {
        Raylib.SetShaderValue(s, l.SunDir, f.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.SunColor, f.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ambient, f.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.ViewPos, f.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogDensity, f.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.LightCount, f.LightCount, ShaderUniformDataType.Int);
        // All MaxLights entries are sent whatever LightCount says, so each array needs at least
        // four elements; the shader ignores those past the count.
        Raylib.SetShaderValueV(s, l.LightPos, f.LightPositions, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(s, l.LightColor, f.LightColors, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(s, l.LightSpot, f.LightSpots, ShaderUniformDataType.Vec4, MaxLights);
    }

    /// <summary>One material's properties.</summary>
    public static void SetSurface(Shader s, Locations l, in SurfaceValues v)
    {
        // The locations must come from the same program as the shader, or values land in the wrong
        // uniforms.
        Raylib.SetShaderValue(s, l.Color, v.Color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.Mask, v.Mask, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.Emission, v.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Surface, v.Surface, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, l.Opaque, v.Opaque, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, l.TexTransform, v.TexTransform, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The two materials hold copies of these handles, so they must not be drawn with
        // afterwards.
        Raylib.UnloadShader(Single);
        Raylib.UnloadShader(Instanced);
    }
}

internal struct FrameLighting
{
    /// <summary>
    /// Points the way the light travels. The shader uses it without normalising, so it must have
    /// unit length.
    /// </summary>
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 ViewPosition;
    public Vector3 FogColor;
    /// <summary>
    /// Zero turns fog off, as the surface then keeps its full colour.
    /// </summary>
    public float FogDensity;
    public int LightCount;
    /// <summary>
    /// W is the range, which the shader divides by, so it must be above zero for lights in use.
    /// </summary>
    public Vector4[] LightPositions;
    public Vector4[] LightColors;
    /// <summary>
    /// XYZ is the unit direction, W the cosine of the half angle; anything at or below -1.5, such
    /// as -2, marks a point light.
    /// </summary>
    public Vector4[] LightSpots;
}

internal struct SurfaceValues
{
    public Vector4 Color;
    /// <summary>
    /// Only RGB is read. Vertex alpha picks the blend: 0.25 takes a quarter of the vertex colour
    /// and three quarters of this.
    /// </summary>
    public Vector4 Mask;
    public Vector3 Emission;
    /// <summary>
    /// X both scales the highlight and sharpens it, with exponent 8 at 0, 52 at 0.5 and 96 at 1, so
    /// 0 shows none. Y above 0.5 means unlit.
    /// </summary>
    public Vector2 Surface;
    /// <summary>
    /// At 1 the output alpha is forced to 1; at 0 it is the colour's alpha times the texture's.
    /// </summary>
    public float Opaque;
    /// <summary>
    /// XY is the offset and ZW the scale, so (0, 0, 1, 1) leaves coordinates unchanged.
    /// </summary>
    public Vector4 TexTransform;
}
