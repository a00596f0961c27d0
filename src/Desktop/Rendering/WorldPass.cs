using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The main camera's view of the world, in two steps: <see cref="Prepare"/> works out the frame's
/// <see cref="WorldDrawList"/> (the background, every active mesh of the quality level that the view
/// sees, opaque meshes first and see-through ones back to front, then the light bulbs, and the lights
/// and fog), and <see cref="Submit"/> hands that list to the GPU.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly RenderList _list;
    private readonly TextureCache _textures;
    private readonly bool _multisampleWindow;
    private readonly MeshStore _meshes = new(new PrimitiveMeshes());
    private readonly LightingShader? _shader;
    private readonly LightGatherer _lights = new();
    private readonly PointLightReach _reach = new();
    private readonly TransparentQueue _transparent = new();
    private readonly StaticBatcher _batcher = new();
    private readonly Texture2D _white;
    private Material _material;
    private bool? _antiAliasing;
    private readonly MultisampleTarget? _offscreen;

    /// <param name="multisampleWindow">The window's own framebuffer is multisampled: anti-aliasing is switched on it.</param>
    /// <param name="offscreenMultisample">Else, levels with anti-aliasing draw into an off-screen multisampled framebuffer.</param>
    public WorldPass(EngineRuntime runtime, RenderList list, TextureCache textures, Log log, bool multisampleWindow, bool offscreenMultisample = true)
    {
        if (!multisampleWindow && offscreenMultisample) _offscreen = new MultisampleTarget(log);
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

    /// <summary>The frame's list, as last prepared.</summary>
    public WorldDrawList DrawList { get; } = new();

    public MeshStore Meshes => _meshes;
    public LightingShader? Shader => _shader;
    public Material Material => _material;

    /// <summary>Meshes drawn in the last frame (after detail and distance culling).</summary>
    public int DrawnMeshes => DrawList.Count;

    /// <summary>Works out what the camera's view shows this frame.</summary>
    public void Prepare(in CameraView view)
    {
        var list = DrawList;
        list.Clear();
        var preset = _runtime.Quality.Current;
        list.HasView = true;
        list.X = view.X; list.Y = view.Y; list.Top = view.Top; list.Width = view.Width; list.Height = view.Height;
        list.Background = RaylibConvert.ToRaylib(view.Camera.backgroundColor);
        list.Projection = view.Projection;
        list.View = view.View;
        list.Lit = _shader != null;
        list.AntiAliasing = preset.AntiAliasing;
        list.RenderScale = Math.Clamp(_runtime.Quality.WorldScale, 0.25f, 1f);
        if (_shader != null)
        {
            var rs = _runtime.RenderSettings;
            bool fog = rs.fog && preset.Fog;
            float fogEnd = MathF.Min(rs.fogEndDistance, view.Far);
            float fogStart = MathF.Min(rs.fogStartDistance, fogEnd * 0.9f);
            _lights.Gather(_list.Lights, view, preset.PointLights);
            _lights.Fill(list.Lighting, view.Position, rs, fog, fogStart, fogEnd);
        }
        _reach.Take(list.Lighting, list.Lit);
        PrepareMeshes(view, preset.Detail);
        PrepareBulbs(view);
    }

    /// <summary>Draws the prepared list into the frame the host opened.</summary>
    public void Submit()
    {
        var list = DrawList;
        if (list.HasView && list.RenderScale < 1f) { SubmitScaled(list); return; }
        bool offscreen = list.HasView && list.AntiAliasing && _offscreen != null
            && _offscreen.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Submit(list, _meshes, _shader, ref _material, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), this);
        if (offscreen) _offscreen!.End(list.X, list.Y, list.Width, list.Height);
    }

    private readonly ScaledTarget _scaled = new();

    /// <summary>Textures held for drawing the world below full scale (one per size in use).</summary>
    internal int ScaledTextures => _scaled.Count;

    /// <summary>Draws the world into a smaller picture, then stretches it over the picture area (smoothly).</summary>
    private void SubmitScaled(WorldDrawList list)
    {
        var (w, h) = _scaled.Begin(list.Width, list.Height, list.RenderScale);
        int x = list.X, y = list.Y, top = list.Top, width = list.Width, height = list.Height;
        list.X = list.Y = list.Top = 0;
        list.Width = w;
        list.Height = h;
        try { Submit(list, _meshes, _shader, ref _material, w, h, this); }
        finally
        {
            list.X = x; list.Y = y; list.Top = top; list.Width = width; list.Height = height;
            _scaled.End(x, top, width, height);
        }
    }

    /// <summary>True when the last frame's anti-aliasing was drawn off screen.</summary>
    public bool OffscreenAntiAliasing => _offscreen is { Available: true } && DrawList.AntiAliasing;

    /// <summary>
    /// Draws <paramref name="list"/>: the background of the picture area, then the meshes with the camera's
    /// matrices, into a framebuffer of <paramref name="targetWidth"/> x <paramref name="targetHeight"/>.
    /// <paramref name="pass"/> (when given) switches the window's multisampling.
    /// </summary>
    public static void Submit(WorldDrawList list, MeshStore meshes, LightingShader? shader, ref Material material, int targetWidth, int targetHeight,
        WorldPass? pass)
    {
        if (!list.HasView) return;
        pass?.ApplyAntiAliasing(list.AntiAliasing);
        // The picture area is the camera's background; the bars around it stay black. A picture that fills
        // the framebuffer is cleared to its background: a software renderer clears far faster than it fills.
        if (list.X == 0 && list.Top == 0 && list.Width == targetWidth && list.Height == targetHeight) Raylib.ClearBackground(list.Background);
        else Raylib.DrawRectangle(list.X, list.Top, list.Width, list.Height, list.Background);
        if (shader != null && list.Lit) shader.Apply(list.Lighting);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(list.X, list.Y, list.Width, list.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(list.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(list.View);
        Rlgl.EnableDepthTest();
        try
        {
            int i = 0;
            for (; i < list.OpaqueEnd; i++) DrawItem(list, i, meshes, shader, ref material);
            if (list.TransparentEnd > list.OpaqueEnd)
            {
                // See-through meshes blend over what is behind them and leave the depth buffer to the opaque ones.
                Rlgl.DisableDepthMask();
                for (; i < list.TransparentEnd; i++) DrawItem(list, i, meshes, shader, ref material);
                Rlgl.EnableDepthMask();
            }
            if (i < list.Count)
            {
                // Lit bulbs glow in their own colour.
                shader?.SetEmissive(1f);
                for (; i < list.Count; i++) DrawItem(list, i, meshes, shader, ref material);
                shader?.SetEmissive(0f);
            }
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

    private static void DrawItem(WorldDrawList list, int i, MeshStore meshes, LightingShader? shader, ref Material material)
    {
        ref var item = ref list[i];
        shader?.Use(ref material, item.PointLights, item.Textured);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
        Raylib.DrawMesh(meshes[item.Mesh], material, item.Model);
    }

    private void ApplyAntiAliasing(bool on)
    {
        if (!_multisampleWindow || _antiAliasing == on) return;
        _antiAliasing = on;
        GlMultisample.Set(on);
    }

    private void PrepareMeshes(in CameraView view, int detail)
    {
        var list = DrawList;
        _transparent.Begin(view.Position, view.Forward);
        var entries = _list.Entries;
        // Batches are checked before anything is listed, so the members of one that breaks are all drawn on their own this frame.
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Batch == null || e.MatchesBatch(MeshEntry.PoseUnder(e.Renderer.Transform, e.Batch.Anchor ?? e.Anchor))) continue;
            // Moved or repainted inside its batch: it is drawn on its own from now on. Switched off: it may rejoin later.
            if (e.Renderer.IsActiveAndEnabled) e.Dynamic = true;
            e.Batch.Break();
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Batch != null) continue;
            var m = e.Renderer;
            var world = m.Transform.LocalToWorld;
            _batcher.Track(e, MeshEntry.PoseUnder(m.Transform, e.Anchor));
            if (!m.IsActiveAndEnabled || m.minQuality > detail || m.color.a <= 0f) continue;
            float radius = BoundingRadius(world);
            if (!view.Sees(world.Translation, radius)) continue;
            if (m.color.a < 1f) { _transparent.Add(m, world.Translation); continue; }
            list.Add(Item(m, world, radius, view));
        }
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Broken || b.MinQuality > detail) continue;
            var anchor = b.Anchor!.LocalToWorld;
            var scale = b.Anchor.LossyScale;
            float grow = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var centre = Vector3.Transform(b.Centre, anchor);
            if (!view.Sees(centre, b.Radius * grow)) continue;
            var tex = _white;
            bool textured = b.Picture != null && _textures.TryGet(b.Picture, out tex);
            if (!textured) tex = _white;
            float depth = Vector3.Dot(centre - view.Position, view.Forward);
            bool far = DrawsFar(b, centre, grow, view);
            list.Add(new DrawItem
            {
                Mesh = far ? b.FarMesh : b.Mesh,
                Model = WorldSpace.Model(anchor),
                Color = RColor.White,
                Texture = tex,
                Textured = textured,
                Triangles = far ? b.FarTriangles : b.Triangles,
                Depth = depth,
                PointLights = _reach.Reaching(centre, b.Radius * grow),
            });
        }
        list.EndOpaque();
        if (_transparent.Count > 0)
        {
            _transparent.SortBackToFront();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var m = _transparent[i];
                var world = m.Transform.LocalToWorld;
                list.Add(Item(m, world, BoundingRadius(world), view));
            }
        }
        list.EndTransparent();
    }

    /// <summary>Merges the scenery that settled this frame (after the frame's list is drawn).</summary>
    public void EndFrame()
    {
        _batcher.EndFrame(_meshes);
        _meshes.EndFrame();
    }

    public StaticBatcher Batcher => _batcher;

    /// <summary>A sphere's radius round the unit mesh under <paramref name="world"/>: half the length of its three scaled axes.</summary>
    internal static float BoundingRadius(in Matrix4x4 world) => 0.5f * MathF.Sqrt(
        new Vector3(world.M11, world.M12, world.M13).LengthSquared() +
        new Vector3(world.M21, world.M22, world.M23).LengthSquared() +
        new Vector3(world.M31, world.M32, world.M33).LengthSquared());

    /// <summary>A sphere that covers fewer pixels across than this is drawn with the coarse sphere: its facets would not show.</summary>
    public const float CoarseSpherePixels = 40f;

    /// <summary>True when even the nearest point of the batch is so far that its spheres would show no facets:
    /// its version with coarse spheres is drawn. <paramref name="centre"/> is its centre in the world, <paramref name="grow"/> its anchor's scale.</summary>
    internal static bool DrawsFar(StaticBatch b, Vector3 centre, float grow, in CameraView view) =>
        b.FarMesh >= 0
        && view.PixelsAcross(b.SmallestRound * grow, MathF.Max(Vector3.Distance(centre, view.Position) - b.Radius * grow, view.Near)) < CoarseSpherePixels;

    /// <summary>The largest of a matrix's three scaled axes: the size of the unit mesh it places.</summary>
    internal static float LargestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>The mesh to draw for <paramref name="kind"/>, <paramref name="size"/> across at <paramref name="depth"/>.</summary>
    internal static int MeshFor(PrimitiveMesh kind, float size, float depth, in CameraView view) =>
        kind == PrimitiveMesh.Sphere && view.PixelsAcross(size, depth) < CoarseSpherePixels ? MeshStore.CoarseSphere : (int)kind;

    /// <param name="radius">The sphere round the mesh (<see cref="BoundingRadius"/>), worked out once by the caller's culling.</param>
    private DrawItem Item(MeshRenderer m, Matrix4x4 world, float radius, in CameraView view)
    {
        float depth = Vector3.Dot(world.Translation - view.Position, view.Forward);
        int mesh = MeshFor(m.mesh, LargestAxis(world), depth, view);
        byte pointLights = _reach.Reaching(world.Translation, radius);
        var primitives = _meshes.Primitives;
        if (primitives.HasOffset(m.mesh)) world = primitives.Offset(m.mesh) * world;
        var tex = _white;
        bool textured = false;
        if (m.picture != null && _textures.TryGet(m.picture, out var t)) { tex = t; textured = true; }
        return new DrawItem
        {
            Mesh = mesh,
            Textured = textured,
            Depth = depth,
            PointLights = pointLights,
            Model = WorldSpace.Model(world),
            Color = RaylibConvert.ToRaylib(m.color),
            Texture = tex,
            Triangles = _meshes[mesh].TriangleCount,
        };
    }

    private void PrepareBulbs(in CameraView view)
    {
        // Bulbs grow with their light's intensity, so a flashing light is seen flashing.
        var list = DrawList;
        var lights = _list.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.type == LightType.Directional || !l.drawBulb || l.intensity <= 0f) continue;
            var p = l.Transform.Position;
            float size = l.bulbSize * MathF.Min(0.5f + 0.5f * l.intensity, 3f);
            if (!view.Sees(p, size)) continue;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
            float depth = Vector3.Dot(p - view.Position, view.Forward);
            int mesh = MeshFor(PrimitiveMesh.Sphere, size, depth, view);
            list.Add(new DrawItem
            {
                Mesh = mesh,
                Model = WorldSpace.Model(world),
                Color = RaylibConvert.ToRaylib(l.color),
                Texture = _white,
                Triangles = _meshes[mesh].TriangleCount,
                Depth = depth,
            });
        }
    }

    public void Dispose()
    {
        _offscreen?.Dispose();
        _scaled.Dispose();
        _meshes.Dispose();
        _shader?.Dispose();
        Raylib.UnloadTexture(_white);
    }
}
