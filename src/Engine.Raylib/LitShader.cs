using System.Numerics;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// The scene shader: one sun, sky/ground ambient, up to <see cref="MaxLights"/> local lights, distance fog,
/// emission, vertex colours and an optional texture. Works in game world space; only its view-projection
/// matrix carries the handedness change (see <see cref="Conversions.Projection"/>).
/// Compiled in variants rather than branching at run time: the software rasteriser pays for a branch on a
/// uniform nearly as much as for what it skips. Variants: per-draw model matrix or per-instance matrices,
/// textured or not, with local lights or without.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    // Sun, sky and fill light are worked out per vertex: our surfaces are flat-faced, so that is exact there
    // and saves the software rasteriser most of the per-pixel work. Local lights and fog stay per pixel.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 matViewProj;
        uniform vec3 sunDirection;     // toward the sun
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fillDirection;    // toward the sky opposite the sun
        uniform vec3 fillColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLight;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
        #else
            mat4 model = matModel;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            // Inverse transpose of rotation times scale: divide by the squared axis lengths (no shear in our poses).
            vec3 s = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s, vec3(1e-12))));
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, sunDirection), 0.0);
            // Skylight from the side away from the sun keeps shaded walls readable instead of flat dark.
            light += fillColor * max(dot(n, fillDirection), 0.0);
            fragLight = light;
            fragNormal = n;
            fragPosition = world.xyz;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = matViewProj * world;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLight;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;           // 1 ignores sun, sky and lamps
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, 1 / (end - start); 0 turns fog off
        uniform vec4 lightPosition[4];  // xyz, w range (a directional light sits far away with a longer range)
        uniform vec4 lightColor[4];     // rgb times intensity, w cosine of a spot's half angle (-2 for none)
        uniform vec4 lightDirection[4]; // the way the light shines
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 light = fragLight;
        #if LIGHT_COUNT > 0
            vec3 n = normalize(fragNormal);
            // A constant count and no branches: the rasteriser runs every path of a branch anyway.
            for (int i = 0; i < LIGHT_COUNT; i++)
            {
                vec3 d = lightPosition[i].xyz - fragPosition;
                float dist = length(d);
                vec3 toLight = d / max(dist, 1e-4);
                float k = clamp(1.0 - dist / lightPosition[i].w, 0.0, 1.0);
                // Spot cone; a point light's cosine of -2 passes every direction.
                float cone = smoothstep(lightColor[i].w, mix(lightColor[i].w, 1.0, 0.3), dot(-toLight, lightDirection[i].xyz));
                // Half-wrapped so a lamp also brightens surfaces it grazes.
                light += lightColor[i].rgb * (k * k * cone) * clamp(dot(n, toLight) * 0.75 + 0.25, 0.0, 1.0);
            }
        #endif
            vec3 rgb = base.rgb * mix(light, vec3(1.0), unlit);
            // A soft shoulder instead of a hard clip where sun and sky add up on bright surfaces.
            vec3 over = max(rgb - 0.8, 0.0);
            rgb = min(rgb, 0.8) + over / (1.0 + over * 5.0) + emission;
            float fog = clamp((length(fragPosition - cameraPosition) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    public const int InstancedFlag = 1, TexturedFlag = 2;

    /// <summary>Flags for a variant lighting with <paramref name="count"/> local lights (0..<see cref="MaxLights"/>).</summary>
    public static int LightFlags(int count) => Math.Clamp(count, 0, MaxLights) << 2;

    private readonly Variant?[] _variants = new Variant?[(MaxLights << 2 | InstancedFlag | TexturedFlag) + 1];
    private bool _reportedFailure;

    public LitShader()
    {
        // Variants compile on first use; the attribute names are bound alike in every one.
        PositionAttribute = Attribute("vertexPosition", 0);
        TexCoordAttribute = Attribute("vertexTexCoord", 1);
        NormalAttribute = Attribute("vertexNormal", 2);
        ColorAttribute = Attribute("vertexColor", 3);
    }

    /// <summary>The variant for <see cref="InstancedFlag"/>, <see cref="TexturedFlag"/> and <see cref="LightFlags"/> combined.</summary>
    public Variant this[int flags]
    {
        get
        {
            var variant = _variants[flags];
            if (variant is not null) return variant;
            variant = _variants[flags] = new Variant(flags);
            bool failed = variant.Shader.Id == Rlgl.GetShaderIdDefault() || ((flags & InstancedFlag) != 0 && variant.InstanceAttribute < 0);
            if (failed && !_reportedFailure) Log.Error("Scene shader did not compile; the 3D scene is drawn unlit");
            _reportedFailure |= failed;
            return variant;
        }
    }

    public int PositionAttribute { get; }
    public int TexCoordAttribute { get; }
    public int NormalAttribute { get; }
    public int ColorAttribute { get; }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
    }

    // The library binds these names to fixed locations in every program it links, so one vertex layout serves all variants.
    private int Attribute(string name, int fallback)
    {
        int location = RL.GetShaderLocationAttrib(this[0].Shader, name);
        return location >= 0 ? location : fallback;
    }

    /// <summary>One compiled variant and its uniform locations.</summary>
    internal sealed class Variant : IDisposable
    {
        public readonly Shader Shader;
        public readonly int Flags;
        public readonly int ViewProj, Model, Diffuse, Emission, Unlit, SunDirection, SunColor, SkyAmbient, GroundAmbient, FillDirection, FillColor;
        public readonly int CameraPosition, FogColor, FogRange, LightPosition, LightColor, LightDirection, Texture;

        /// <summary>First of the four consecutive locations of the instance matrix (the linker picks them, per program).</summary>
        public readonly int InstanceAttribute;

        /// <summary>The frame whose shared values this program last received.</summary>
        public int FrameSet = -1;

        public Variant(int flags)
        {
            Flags = flags;
            string defines = "#version 330\n"
                + ((flags & InstancedFlag) != 0 ? "#define INSTANCED\n" : "")
                + ((flags & TexturedFlag) != 0 ? "#define TEXTURED\n" : "")
                + $"#define LIGHT_COUNT {flags >> 2}\n";
            Shader = RL.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            ViewProj = Location("matViewProj");
            Model = Location("matModel");
            Diffuse = Location("colDiffuse");
            Emission = Location("emission");
            Unlit = Location("unlit");
            InstanceAttribute = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            SunDirection = Location("sunDirection");
            SunColor = Location("sunColor");
            SkyAmbient = Location("skyAmbient");
            GroundAmbient = Location("groundAmbient");
            FillDirection = Location("fillDirection");
            FillColor = Location("fillColor");
            CameraPosition = Location("cameraPosition");
            FogColor = Location("fogColor");
            FogRange = Location("fogRange");
            LightPosition = Location("lightPosition");
            LightColor = Location("lightColor");
            LightDirection = Location("lightDirection");
            Texture = Location("texture0");
        }

        private int Location(string name) => RL.GetShaderLocation(Shader, name);

        public void Dispose() => RL.UnloadShader(Shader);

        public void SetFrame(in FrameLighting f)
        {
            SetMatrix(ViewProj, f.ViewProjection);
            Set3(SunDirection, f.SunDirection);
            Set3(SunColor, f.SunColor);
            Set3(SkyAmbient, f.SkyAmbient);
            Set3(GroundAmbient, f.GroundAmbient);
            Set3(FillDirection, f.FillDirection);
            Set3(FillColor, f.FillColor);
            Set3(CameraPosition, f.CameraPosition);
            Set3(FogColor, f.FogColor);
            var fog = f.FogRange;
            Rlgl.SetUniform(FogRange, &fog, (int)ShaderUniformDataType.Vec2, 1);
            int unit = 0;
            Rlgl.SetUniform(Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        }

        public void SetSurface(Color color, Color emission, bool unlit)
        {
            var c = new Vector4(color.R, color.G, color.B, color.A);
            Rlgl.SetUniform(Diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
            Set3(Emission, new Vector3(emission.R, emission.G, emission.B));
            float u = unlit ? 1f : 0f;
            Rlgl.SetUniform(Unlit, &u, (int)ShaderUniformDataType.Float, 1);
        }

        public void SetLights(int count, Vector4* positions, Vector4* colors, Vector4* directions)
        {
            if (count == 0) return;
            Rlgl.SetUniform(LightPosition, positions, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(LightColor, colors, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(LightDirection, directions, (int)ShaderUniformDataType.Vec4, count);
        }

        /// <summary>Sets a matrix given in System.Numerics row-vector form.</summary>
        public static void SetMatrix(int location, in Matrix4x4 rowVectorForm)
        {
            if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVectorForm));
        }

        private static void Set3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }
}

/// <summary>Per-frame values every scene draw shares.</summary>
internal struct FrameLighting
{
    public Matrix4x4 ViewProjection;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 FillDirection;
    public Vector3 FillColor;
    public Vector3 CameraPosition;
    public Vector3 FogColor;
    public Vector2 FogRange;
}
