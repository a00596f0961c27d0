using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Per-pixel lighting for the primitive meshes: one directional light, up to <see cref="MaxPointLights"/>
/// point lights with a smooth range falloff, ambient light, linear distance fog and an emissive switch for
/// light bulbs. The albedo is the material colour times the vertex colour (white unless a merged mesh
/// carries its pieces' colours), times the picture only for meshes that have one. GLSL 330 keeps it working
/// on software GL (Mesa llvmpipe under Xvfb).
/// <para>
/// It is five programs with the same uniforms, for 0, 1, 2, 4 and 8 point lights. A software renderer pays
/// for every light in the program on every pixel, in range or not (with the light loop the old single
/// program ran at about two thirds the speed of one without), so each mesh is drawn with the smallest
/// program that holds the lights that reach it, fed just those (<see cref="Use"/>). A light out of a
/// mesh's reach adds nothing there, so the picture is the same.
/// </para>
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// The fragment program for <paramref name="lights"/> point-light slots (0: none). Written without
    /// branches on the pixel: a light out of range adds nothing (its falloff is 0), unused slots have no
    /// colour, and the emissive and fog switches are factors of 0 or 1.
    /// </summary>
    internal static string Fragment(int lights) => $@"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int textured;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
{(lights > 0 ? $@"uniform vec3 lightPos[{lights}];
uniform vec3 lightColor[{lights}];
uniform float lightRange[{lights}];
" : "")}uniform int fogOn;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform float emissive;
out vec4 finalColor;
void main()
{{
    // Most meshes have no picture: sampling the blank texture would only cost time on a software renderer.
    vec4 albedo = colDiffuse * fragColor;
    if (textured == 1) albedo *= texture(texture0, fragTexCoord);
    vec3 n = normalize(fragNormal);
    vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
{(lights > 0 ? $@"    for (int i = 0; i < {lights}; i++)
    {{
        vec3 d = lightPos[i] - fragPosition;
        float dist = length(d);
        float t = max(1.0 - dist / lightRange[i], 0.0);
        float wrap = 0.35 + 0.65 * max(dot(n, d) / max(dist, 0.0001), 0.0);
        light += lightColor[i] * (t * t * wrap);
    }}
" : "")}    vec3 rgb = albedo.rgb * mix(light, vec3(1.0), emissive);
    float f = float(fogOn) * clamp((length(fragPosition - viewPos) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor, f), albedo.a);
}}";

    /// <summary>One compiled program, its uniforms' locations and the switches it was last given.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Lights;
        private readonly int _viewPos, _ambient, _sunDir, _sunColor, _lightPos, _lightColor, _lightRange,
            _fogOn, _fogColor, _fogStart, _fogEnd, _emissive, _textured;
        private int _lastTextured = -1;
        private float _lastEmissive = -1f;
        private int _lastLights = -1;

        public Program(Shader shader, int lights)
        {
            Shader = shader;
            Lights = lights;
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
            _lightPos = Raylib.GetShaderLocation(shader, "lightPos");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _lightRange = Raylib.GetShaderLocation(shader, "lightRange");
            _fogOn = Raylib.GetShaderLocation(shader, "fogOn");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogStart = Raylib.GetShaderLocation(shader, "fogStart");
            _fogEnd = Raylib.GetShaderLocation(shader, "fogEnd");
            _emissive = Raylib.GetShaderLocation(shader, "emissive");
            _textured = Raylib.GetShaderLocation(shader, "textured");
        }

        public void Apply(LightingFrame f)
        {
            Set(_viewPos, f.Eye);
            Set(_ambient, f.Ambient);
            Set(_sunDir, f.SunDirection);
            Set(_sunColor, f.SunColor);
            _lastLights = -1;
            Raylib.SetShaderValue(Shader, _fogOn, f.Fog ? 1 : 0, ShaderUniformDataType.Int);
            Set(_fogColor, f.FogColor);
            Raylib.SetShaderValue(Shader, _fogStart, f.FogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _fogEnd, f.FogEnd, ShaderUniformDataType.Float);
            _lastEmissive = -1f;
            _lastTextured = -1;
        }

        /// <summary>Feeds the lights of <paramref name="mask"/> (bit i: the frame's light i) into this program's slots, in order.</summary>
        public void Feed(int mask, LightingFrame f, Vector3[] positions, Vector3[] colors, float[] ranges)
        {
            if (mask == _lastLights || Lights == 0) return;
            _lastLights = mask;
            int slot = 0;
            for (int i = 0; i < f.PointCount && slot < Lights; i++)
            {
                if ((mask & (1 << i)) == 0) continue;
                positions[slot] = f.PointPositions[i];
                colors[slot] = f.PointColors[i];
                ranges[slot] = f.PointRanges[i];
                slot++;
            }
            // Unused slots: no colour, a tiny range (their falloff is 0 everywhere).
            for (; slot < Lights; slot++)
            {
                positions[slot] = Vector3.Zero;
                colors[slot] = Vector3.Zero;
                ranges[slot] = 0.001f;
            }
            fixed (Vector3* p = positions) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, Lights);
            fixed (Vector3* c = colors) Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, Lights);
            fixed (float* r = ranges) Raylib.SetShaderValueV(Shader, _lightRange, r, ShaderUniformDataType.Float, Lights);
        }

        public void Switches(bool textured, float emissive)
        {
            int t = textured ? 1 : 0;
            if (t != _lastTextured)
            {
                _lastTextured = t;
                Raylib.SetShaderValue(Shader, _textured, t, ShaderUniformDataType.Int);
            }
            if (emissive != _lastEmissive)
            {
                _lastEmissive = emissive;
                Raylib.SetShaderValue(Shader, _emissive, emissive, ShaderUniformDataType.Float);
            }
        }

        private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>The programs' point-light slots, smallest first.</summary>
    private static readonly int[] Sizes = { 0, 1, 2, 4, MaxPointLights };

    private readonly Program[] _programs;
    private LightingFrame? _frame;
    private float _emissive;
    // Staging for the slots a program is fed.
    private readonly Vector3[] _positions = new Vector3[MaxPointLights];
    private readonly Vector3[] _colors = new Vector3[MaxPointLights];
    private readonly float[] _ranges = new float[MaxPointLights];

    private LightingShader(Program[] programs) => _programs = programs;

    /// <summary>The program without point lights (the material's shader before <see cref="Use"/> picks one).</summary>
    public Shader Shader => _programs[0].Shader;

    /// <summary>Compiles the programs; null (and one log line) where the GL driver refuses one.</summary>
    public static LightingShader? TryLoad(Log log)
    {
        var programs = new Program[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment(Sizes[i]));
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                for (int k = 0; k < i; k++) Raylib.UnloadShader(programs[k].Shader);
                log.Error("Renderer: the lighting shader did not compile; drawing unlit.");
                return null;
            }
            programs[i] = new Program(shader, Sizes[i]);
        }
        return new LightingShader(programs);
    }

    /// <summary>Sets the frame's sun, ambient light and fog on every program; its point lights are fed per mesh.</summary>
    public void Apply(LightingFrame f)
    {
        _frame = f;
        foreach (var p in _programs) p.Apply(f);
        _emissive = 0f;
    }

    /// <summary>Glowing (light bulbs: their own colour, unlit) or lit, for the meshes drawn next.</summary>
    public void SetEmissive(float value) => _emissive = value;

    /// <summary>
    /// Points <paramref name="material"/> at the program for the next mesh: the smallest that holds the
    /// frame's point lights in <paramref name="pointLights"/> (bit i: light i; see <see cref="PointLightReach"/>),
    /// fed just those, with the mesh's picture sampled or not.
    /// </summary>
    public void Use(ref Material material, byte pointLights, bool textured)
    {
        int mask = _emissive < 0.5f && _frame != null ? pointLights & ((1 << Math.Min(_frame.PointCount, MaxPointLights)) - 1) : 0;
        int count = System.Numerics.BitOperations.PopCount((uint)mask);
        var program = _programs[0];
        for (int i = 0; i < _programs.Length; i++)
            if (_programs[i].Lights >= count) { program = _programs[i]; break; }
        if (count > 0) program.Feed(mask, _frame!, _positions, _colors, _ranges);
        program.Switches(textured, _emissive);
        material.Shader = program.Shader;
    }

    public void Dispose()
    {
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
    }
}
