using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws the main camera's view of the world into its picture area: the camera's background, every
/// active mesh of the quality level (lit by the scene's lights, fogged, cut at the draw distance),
/// opaque meshes first and see-through ones back to front, then the light bulbs.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly RenderList _list;
    private readonly TextureCache _textures;
    private readonly bool _multisampleWindow;
    private readonly PrimitiveMeshes _meshes = new();
    private readonly LightingShader? _shader;
    private readonly LightGatherer _lights = new();
    private readonly TransparentQueue _transparent = new();
    private readonly Texture2D _white;
    private Material _material;
    private bool? _antiAliasing;

    public WorldPass(EngineRuntime runtime, RenderList list, TextureCache textures, Log log, bool multisampleWindow)
    {
        _runtime = runtime;
        _list = list;
        _textures = textures;
        _multisampleWindow = multisampleWindow;
        var white = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _shader = LightingShader.TryLoad(log);
        _material = Raylib.LoadMaterialDefault();
        if (_shader != null) _material.Shader = _shader.Shader;
    }

    public bool Lit => _shader != null;

    /// <summary>Meshes drawn in the last frame (after detail and distance culling).</summary>
    public int DrawnMeshes { get; private set; }

    public void Draw(in CameraView view)
    {
        var preset = _runtime.Quality.Current;
        ApplyAntiAliasing(preset.AntiAliasing);

        // The picture area is the camera's background; the bars around it stay black.
        Raylib.DrawRectangle(view.X, view.Top, view.Width, view.Height, RaylibConvert.ToRaylib(view.Camera.backgroundColor));

        var rs = _runtime.RenderSettings;
        if (_shader != null)
        {
            bool fog = rs.fog && preset.Fog;
            float fogEnd = MathF.Min(rs.fogEndDistance, view.Far);
            float fogStart = MathF.Min(rs.fogStartDistance, fogEnd * 0.9f);
            _lights.Gather(_list.Lights, view.Position);
            _lights.Apply(_shader, view.Position, rs, fog, fogStart, fogEnd);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.View);
        Rlgl.EnableDepthTest();
        try
        {
            DrawMeshes(view, _runtime.Quality.Level);
            DrawBulbs(view);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    private void ApplyAntiAliasing(bool on)
    {
        if (!_multisampleWindow || _antiAliasing == on) return;
        _antiAliasing = on;
        GlMultisample.Set(on);
    }

    private void DrawMeshes(in CameraView view, int level)
    {
        int drawn = 0;
        _transparent.Begin(view.Position, view.Forward);
        var meshes = _list.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsActiveAndEnabled || m.minQuality > level || m.color.a <= 0f) continue;
            var world = m.Transform.LocalToWorld;
            if (!InView(world, view)) continue;
            if (m.color.a < 1f) { _transparent.Add(m, world.Translation); continue; }
            DrawMesh(m, world);
            drawn++;
        }
        if (_transparent.Count > 0)
        {
            // See-through meshes blend over what is behind them and leave the depth buffer to the opaque ones.
            _transparent.SortBackToFront();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var m = _transparent[i];
                DrawMesh(m, m.Transform.LocalToWorld);
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        DrawnMeshes = drawn;
    }

    private static bool InView(in Matrix4x4 world, in CameraView view)
    {
        // A sphere around the unit mesh: half the length of the three scaled axes.
        float radius = 0.5f * MathF.Sqrt(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared() +
            new Vector3(world.M21, world.M22, world.M23).LengthSquared() +
            new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        var toMesh = world.Translation - view.Position;
        return !(toMesh.Length() - radius > view.Far || Vector3.Dot(toMesh, view.Forward) < -radius);
    }

    private void DrawMesh(MeshRenderer m, Matrix4x4 world)
    {
        if (_meshes.HasOffset(m.mesh)) world = _meshes.Offset(m.mesh) * world;
        var tex = _white;
        if (m.picture != null && _textures.TryGet(m.picture, out var t)) tex = t;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(m.color);
        Raylib.DrawMesh(_meshes[m.mesh], _material, WorldSpace.Model(world));
    }

    private void DrawBulbs(in CameraView view)
    {
        // Lit bulbs glow in their own colour, and grow with their intensity, so a flashing light is seen flashing.
        bool any = false;
        var lights = _list.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.type == LightType.Directional || !l.drawBulb || l.intensity <= 0f) continue;
            var p = l.Transform.Position;
            if (Vector3.Distance(p, view.Position) > view.Far) continue;
            if (!any) { _shader?.SetEmissive(1f); any = true; }
            float size = l.bulbSize * MathF.Min(0.5f + 0.5f * l.intensity, 3f);
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(l.color);
            Raylib.DrawMesh(_meshes[PrimitiveMesh.Sphere], _material, WorldSpace.Model(world));
        }
        if (any) _shader?.SetEmissive(0f);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader?.Dispose();
        Raylib.UnloadTexture(_white);
    }
}
