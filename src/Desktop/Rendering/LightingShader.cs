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
/// It is three programs with the same uniforms: one without point lights for the meshes no point light
/// reaches (most of them), and one each for up to 4 and up to 8 point lights. A software renderer runs a
/// shader with a point-light loop at about two thirds the speed of one without, even where no light is in
/// range, so each mesh is drawn with the least it needs (<see cref="Use"/>); the picture is the same.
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

        public void Apply(LightingFrame f, Vector3[] positions, Vector3[] colors, float[] ranges)
        {
            Set(_viewPos, f.Eye);
            Set(_ambient, f.Ambient);
            Set(_sunDir, f.SunDirection);
            Set(_sunColor, f.SunColor);
            if (Lights > 0)
            {
                fixed (Vector3* p = positions) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, Lights);
                fixed (Vector3* c = colors) Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, Lights);
                fixed (float* r = ranges) Raylib.SetShaderValueV(Shader, _lightRange, r, ShaderUniformDataType.Float, Lights);
            }
            Raylib.SetShaderValue(Shader, _fogOn, f.Fog ? 1 : 0, ShaderUniformDataType.Int);
            Set(_fogColor, f.FogColor);
            Raylib.SetShaderValue(Shader, _fogStart, f.FogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _fogEnd, f.FogEnd, ShaderUniformDataType.Float);
            _lastEmissive = -1f;
            _lastTextured = -1;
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

    private readonly Program _sunOnly, _four, _eight;
    private Program _lit;
    private int _pointCount;
    private float _emissive;
    // The frame's point lights padded to the slots: unused slots have no colour and a tiny range.
    private readonly Vector3[] _positions = new Vector3[MaxPointLights];
    private readonly Vector3[] _colors = new Vector3[MaxPointLights];
    private readonly float[] _ranges = new float[MaxPointLights];

    private LightingShader(Program sunOnly, Program four, Program eight)
    {
        _sunOnly = sunOnly;
        _four = four;
        _eight = eight;
        _lit = eight;
    }

    /// <summary>The program for meshes no point light reaches (the material's shader before <see cref="Use"/> picks one).</summary>
    public Shader Shader => _sunOnly.Shader;

    /// <summary>Compiles the programs; null (and one log line) where the GL driver refuses one.</summary>
    public static LightingShader? TryLoad(Log log)
    {
        var programs = new Program?[3];
        int[] lights = { 0, 4, MaxPointLights };
        for (int i = 0; i < 3; i++)
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment(lights[i]));
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                for (int k = 0; k < i; k++) Raylib.UnloadShader(programs[k]!.Shader);
                log.Error("Renderer: the lighting shader did not compile; drawing unlit.");
                return null;
            }
            programs[i] = new Program(shader, lights[i]);
        }
        return new LightingShader(programs[0]!, programs[1]!, programs[2]!);
    }

    /// <summary>Sets the frame's lights, ambient light and fog on every program.</summary>
    public void Apply(LightingFrame f)
    {
        _pointCount = Math.Clamp(f.PointCount, 0, MaxPointLights);
        for (int i = 0; i < MaxPointLights; i++)
        {
            bool used = i < _pointCount;
            _positions[i] = used ? f.PointPositions[i] : Vector3.Zero;
            _colors[i] = used ? f.PointColors[i] : Vector3.Zero;
            _ranges[i] = used ? f.PointRanges[i] : 0.001f;
        }
        _lit = _pointCount <= _four.Lights ? _four : _eight;
        _sunOnly.Apply(f, _positions, _colors, _ranges);
        _four.Apply(f, _positions, _colors, _ranges);
        _eight.Apply(f, _positions, _colors, _ranges);
        _emissive = 0f;
    }

    /// <summary>Glowing (light bulbs: their own colour, unlit) or lit, for the meshes drawn next.</summary>
    public void SetEmissive(float value) => _emissive = value;

    /// <summary>
    /// Points <paramref name="material"/> at the program for the next mesh: with point lights only when one
    /// of the frame's reaches it (<paramref name="pointLit"/>), with its picture sampled or not.
    /// </summary>
    public void Use(ref Material material, bool pointLit, bool textured)
    {
        var program = pointLit && _pointCount > 0 && _emissive < 0.5f ? _lit : _sunOnly;
        program.Switches(textured, _emissive);
        material.Shader = program.Shader;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_sunOnly.Shader);
        Raylib.UnloadShader(_four.Shader);
        Raylib.UnloadShader(_eight.Shader);
    }
}
