using System.Numerics;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// The scene shader: one sun, sky/ground ambient, up to <see cref="MaxLights"/> local lights, distance fog,
/// emission, vertex colours and an optional texture. Works in game world space; only its view-projection
/// matrix carries the handedness change (see <see cref="Conversions.Projection"/>).
/// Two variants: per-draw model matrix, and per-instance matrices from a vertex attribute.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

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
        out vec3 fragPosition;
        out vec3 fragNormal;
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
            fragNormal = m * (vertexNormal / max(s, vec3(1e-12)));
            fragPosition = world.xyz;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = matViewProj * world;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 surface;          // x: unlit, y: textured
        uniform vec3 sunDirection;     // toward the sun
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fillDirection;    // toward the sky opposite the sun
        uniform vec3 fillColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, 1 / (end - start); 0 turns fog off
        uniform int lightCount;
        uniform vec4 lightPosition[4];  // xyz, w range (0 for a directional light)
        uniform vec4 lightColor[4];     // rgb times intensity, w cosine of a spot's half angle (-2 for none)
        uniform vec4 lightDirection[4]; // the way the light shines
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (surface.y > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 rgb = base.rgb;
            if (surface.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                light += sunColor * max(dot(n, sunDirection), 0.0);
                // Skylight from the side away from the sun keeps shaded walls readable instead of flat dark.
                light += fillColor * max(dot(n, fillDirection), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 toLight = -lightDirection[i].xyz;
                    float attenuation = 1.0;
                    if (lightPosition[i].w > 0.0)
                    {
                        vec3 d = lightPosition[i].xyz - fragPosition;
                        float dist = length(d);
                        toLight = d / max(dist, 1e-4);
                        float k = clamp(1.0 - dist / lightPosition[i].w, 0.0, 1.0);
                        attenuation = k * k;
                    }
                    if (lightColor[i].w > -1.5)
                    {
                        float c = dot(-toLight, lightDirection[i].xyz);
                        attenuation *= smoothstep(lightColor[i].w, mix(lightColor[i].w, 1.0, 0.3), c);
                    }
                    // Half-wrapped so a lamp also brightens surfaces it grazes.
                    light += lightColor[i].rgb * attenuation * clamp(dot(n, toLight) * 0.75 + 0.25, 0.0, 1.0);
                }
                rgb *= light;
                // Soft shoulder instead of a hard clip where sun and lamps add up.
                vec3 over = max(rgb - 0.8, 0.0);
                rgb = min(rgb, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
            }
            rgb += emission;
            float fog = clamp((length(fragPosition - cameraPosition) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    private readonly Variant _plain;
    private readonly Variant _instanced;

    public LitShader()
    {
        _plain = new Variant(false);
        _instanced = new Variant(true);
        InstanceAttribute = RL.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
        if (_plain.Shader.Id == Rlgl.GetShaderIdDefault() || _instanced.Shader.Id == Rlgl.GetShaderIdDefault() || InstanceAttribute < 0)
            Log.Error("Scene shader did not compile; the 3D scene is drawn unlit");
        PositionAttribute = Attribute("vertexPosition", 0);
        TexCoordAttribute = Attribute("vertexTexCoord", 1);
        NormalAttribute = Attribute("vertexNormal", 2);
        ColorAttribute = Attribute("vertexColor", 3);
    }

    public Variant Plain => _plain;

    public Variant Instanced => _instanced;

    public int PositionAttribute { get; }
    public int TexCoordAttribute { get; }
    public int NormalAttribute { get; }
    public int ColorAttribute { get; }

    /// <summary>First of the four consecutive locations of the instance matrix.</summary>
    public int InstanceAttribute { get; }

    public void Dispose()
    {
        _plain.Dispose();
        _instanced.Dispose();
    }

    private int Attribute(string name, int fallback)
    {
        int location = RL.GetShaderLocationAttrib(_plain.Shader, name);
        return location >= 0 ? location : fallback;
    }

    /// <summary>One compiled variant and its uniform locations.</summary>
    internal sealed class Variant : IDisposable
    {
        public readonly Shader Shader;
        public readonly int ViewProj, Model, Diffuse, Emission, Surface, SunDirection, SunColor, SkyAmbient, GroundAmbient, FillDirection, FillColor;
        public readonly int CameraPosition, FogColor, FogRange, LightCount, LightPosition, LightColor, LightDirection, Texture;

        public Variant(bool instanced)
        {
            string header = instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
            Shader = RL.LoadShaderFromMemory(header + VertexSource, "#version 330\n" + FragmentSource);
            ViewProj = Location("matViewProj");
            Model = Location("matModel");
            Diffuse = Location("colDiffuse");
            Emission = Location("emission");
            Surface = Location("surface");
            SunDirection = Location("sunDirection");
            SunColor = Location("sunColor");
            SkyAmbient = Location("skyAmbient");
            GroundAmbient = Location("groundAmbient");
            FillDirection = Location("fillDirection");
            FillColor = Location("fillColor");
            CameraPosition = Location("cameraPosition");
            FogColor = Location("fogColor");
            FogRange = Location("fogRange");
            LightCount = Location("lightCount");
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

        public void SetSurface(Color color, Color emission, bool unlit, bool textured)
        {
            var c = new Vector4(color.R, color.G, color.B, color.A);
            Rlgl.SetUniform(Diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
            Set3(Emission, new Vector3(emission.R, emission.G, emission.B));
            var s = new Vector2(unlit ? 1f : 0f, textured ? 1f : 0f);
            Rlgl.SetUniform(Surface, &s, (int)ShaderUniformDataType.Vec2, 1);
        }

        public void SetLights(int count, Vector4* positions, Vector4* colors, Vector4* directions)
        {
            Rlgl.SetUniform(LightCount, &count, (int)ShaderUniformDataType.Int, 1);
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
