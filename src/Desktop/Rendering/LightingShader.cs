using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Per-pixel lighting for the primitive meshes: one directional light, up to <see cref="MaxPointLights"/>
/// point lights with a smooth range falloff (a pixel beyond a light's range skips it), ambient light,
/// linear distance fog and an emissive switch for light bulbs. The albedo is the material colour times
/// the vertex colour (white unless a merged mesh carries its pieces' colours), times the picture only
/// for meshes that have one. GLSL 330 keeps it working on software GL (Mesa llvmpipe under Xvfb).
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

    private const string Fragment = @"#version 330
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
uniform int lightCount;
uniform vec3 lightPos[8];
uniform vec3 lightColor[8];
uniform float lightRange[8];
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogStart;
uniform float fogEnd;
uniform float emissive;
out vec4 finalColor;
void main()
{
    // Most meshes have no picture: sampling the blank texture would only cost time on a software renderer.
    vec4 albedo = colDiffuse * fragColor;
    if (textured == 1) albedo *= texture(texture0, fragTexCoord);
    vec3 rgb = albedo.rgb;
    if (emissive < 0.5)
    {
        vec3 n = normalize(fragNormal);
        vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
        for (int i = 0; i < lightCount; i++)
        {
            vec3 d = lightPos[i] - fragPosition;
            float dist = length(d);
            if (dist >= lightRange[i]) continue;
            float t = 1.0 - dist / lightRange[i];
            float wrap = 0.35 + 0.65 * max(dot(n, d / max(dist, 0.0001)), 0.0);
            light += lightColor[i] * t * t * wrap;
        }
        rgb *= light;
    }
    if (fogOn == 1)
    {
        float f = clamp((length(fragPosition - viewPos) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        rgb = mix(rgb, fogColor, f);
    }
    finalColor = vec4(rgb, albedo.a);
}";

    private readonly int _viewPos, _ambient, _sunDir, _sunColor, _lightCount, _lightPos, _lightColor, _lightRange,
        _fogOn, _fogColor, _fogStart, _fogEnd, _emissive, _textured;
    private int _lastTextured = -1;
    private float _lastEmissive = -1f;

    private LightingShader(Shader shader)
    {
        Shader = shader;
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        _lightCount = Raylib.GetShaderLocation(shader, "lightCount");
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

    public Shader Shader { get; }

    /// <summary>Compiles the shader; null (and one log line) where the GL driver refuses it.</summary>
    public static LightingShader? TryLoad(Log log)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("Renderer: the lighting shader did not compile; drawing unlit.");
            return null;
        }
        return new LightingShader(shader);
    }

    /// <summary>Sets the frame's lights, ambient light and fog.</summary>
    public void Apply(LightingFrame f)
    {
        Set(_viewPos, f.Eye);
        Set(_ambient, f.Ambient);
        Set(_sunDir, f.SunDirection);
        Set(_sunColor, f.SunColor);
        int count = Math.Min(f.PointCount, MaxPointLights);
        Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* p = f.PointPositions) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = f.PointColors) Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = f.PointRanges) Raylib.SetShaderValueV(Shader, _lightRange, r, ShaderUniformDataType.Float, count);
        }
        Raylib.SetShaderValue(Shader, _fogOn, f.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Set(_fogColor, f.FogColor);
        Raylib.SetShaderValue(Shader, _fogStart, f.FogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogEnd, f.FogEnd, ShaderUniformDataType.Float);
        _lastEmissive = -1f;
        SetEmissive(0f);
        _lastTextured = -1;
        SetTextured(false);
    }

    /// <summary>Whether the next meshes sample their picture (else their colour alone is their albedo).</summary>
    public void SetTextured(bool on)
    {
        int value = on ? 1 : 0;
        if (value == _lastTextured) return;
        _lastTextured = value;
        Raylib.SetShaderValue(Shader, _textured, value, ShaderUniformDataType.Int);
    }

    public void SetEmissive(float value)
    {
        if (value == _lastEmissive) return;
        _lastEmissive = value;
        Raylib.SetShaderValue(Shader, _emissive, value, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
