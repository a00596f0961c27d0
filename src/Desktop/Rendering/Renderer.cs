using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using EColor = Slipstream.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws a frame: the main camera's view of every active mesh (lit by the scene's lights, fogged,
/// cut at the quality preset's draw distance) letterboxed into the window, light bulbs, 3D text that
/// faces the camera, then the widgets from the UI system's layout. Opens the frame with BeginDrawing;
/// the host closes it (and presents it) with EndDrawing.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly Log _log;
    private readonly RenderList _list = new();
    private readonly PrimitiveMeshes _meshes;
    private readonly LightingShader? _shader;
    private readonly TextureCache _textures;
    private readonly Texture2D _white;
    private Material _material;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly List<UiNode> _ui = new();
    private readonly List<SceneObject> _scratch = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<(Light Light, float Distance)> _points = new();
    private bool? _antiAliasing;

    public Renderer(EngineRuntime runtime, Log log, bool multisampleWindow)
    {
        _runtime = runtime;
        _log = log;
        MultisampleWindow = multisampleWindow;
        runtime.AddSystem(_list);
        _meshes = new PrimitiveMeshes();
        _textures = new TextureCache(log);
        var white = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _shader = LightingShader.TryLoad(log);
        _material = Raylib.LoadMaterialDefault();
        if (_shader != null) _material.Shader = _shader.Shader;
        (_font, _ownFont) = LoadFont();
        log.Info($"Renderer: OpenGL {Rlgl.GetVersion()}, {(_shader != null ? "lit" : "unlit")}, font {(_ownFont ? "system" : "built-in")}.");
    }

    public bool MultisampleWindow { get; }
    public bool Lit => _shader != null;
    public int TextureCount => _textures.Count;

    /// <summary>Meshes drawn in the last frame (after detail and distance culling).</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>The runtime's render callback: opens the frame and draws everything.</summary>
    public void Render(EngineRuntime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var cam = runtime.MainCamera;
        if (cam != null) DrawWorld(cam);
        DrawUi();
        _textures.EndFrame();
    }

    // ----- world -----

    private void DrawWorld(Camera cam)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var (vx, vy, vw, vh) = cam.Viewport(sw, sh);
        int ix = (int)MathF.Round(vx), iy = (int)MathF.Round(vy), iw = (int)MathF.Round(vw), ih = (int)MathF.Round(vh);
        if (iw <= 0 || ih <= 0) return;
        var preset = _runtime.Quality.Current;
        int level = _runtime.Quality.Level;
        ApplyAntiAliasing(preset.AntiAliasing);

        // The picture area is the camera's background; the bars around it stay black.
        Raylib.DrawRectangle(ix, sh - iy - ih, iw, ih, ToRaylib(cam.backgroundColor));

        var ct = cam.Transform;
        Vector3 camPos = ct.Position, camFwd = ct.Forward;
        float far = MathF.Min(cam.farClipPlane, preset.DrawDistance);
        float near = MathF.Max(cam.nearClipPlane, 0.01f);
        var view = WorldSpace.View(camPos, camFwd, ct.Up);
        var proj = WorldSpace.Perspective(cam.fieldOfView, vw / vh, near, far);

        var rs = _runtime.RenderSettings;
        bool fog = rs.fog && preset.Fog;
        float fogEnd = MathF.Min(rs.fogEndDistance, far);
        float fogStart = MathF.Min(rs.fogStartDistance, fogEnd * 0.9f);
        SetLights(camPos, fog, rs, fogStart, fogEnd);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(ix, iy, iw, ih);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        try
        {
            DrawMeshes(camPos, camFwd, far, level);
            DrawBulbs(camPos, far);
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
        DrawTextMeshes(proj * view, camPos, far, ix, sh - iy - ih, iw, ih, cam.fieldOfView);
    }

    private void ApplyAntiAliasing(bool on)
    {
        if (!MultisampleWindow || _antiAliasing == on) return;
        _antiAliasing = on;
        GlMultisample.Set(on);
    }

    private void SetLights(Vector3 camPos, bool fog, RenderSettings rs, float fogStart, float fogEnd)
    {
        if (_shader == null) return;
        Vector3 sunDir = new(0.35f, -1f, 0.45f), sunColor = new(0.55f);
        bool sun = false;
        _points.Clear();
        foreach (var l in _list.Lights)
        {
            if (!l.IsActiveAndEnabled || l.intensity <= 0f) continue;
            if (l.type == LightType.Directional)
            {
                if (sun) continue;
                sun = true;
                sunDir = WorldSpace.ToRaylib(l.Transform.Forward);
                sunColor = Rgb(l.color) * l.intensity;
            }
            else _points.Add((l, Vector3.Distance(l.Transform.Position, camPos)));
        }
        // The nearest lights win the shader's few slots.
        _points.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int count = Math.Min(_points.Count, LightingShader.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var l = _points[i].Light;
            _shader.SetPointLight(i, WorldSpace.ToRaylib(l.Transform.Position), Rgb(l.color) * l.intensity, MathF.Max(l.range, 0.01f));
        }
        _shader.SetFrame(WorldSpace.ToRaylib(camPos), Rgb(rs.ambientLight), sunDir, sunColor, count,
            fog, Rgb(rs.fogColor), fogStart, fogEnd);
    }

    private void DrawMeshes(Vector3 camPos, Vector3 camFwd, float far, int level)
    {
        int drawn = 0;
        _transparent.Clear();
        var meshes = _list.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsActiveAndEnabled || m.minQuality > level || m.color.a <= 0f) continue;
            if (m.color.a < 1f) { _transparent.Add(m); continue; }
            if (DrawMesh(m, camPos, camFwd, far)) drawn++;
        }
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var m in _transparent) if (DrawMesh(m, camPos, camFwd, far)) drawn++;
            Rlgl.EnableDepthMask();
        }
        DrawnMeshes = drawn;
    }

    private bool DrawMesh(MeshRenderer m, Vector3 camPos, Vector3 camFwd, float far)
    {
        var world = m.Transform.LocalToWorld;
        var centre = world.Translation;
        // A sphere around the unit mesh: half the length of the three scaled axes.
        float radius = 0.5f * MathF.Sqrt(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared() +
            new Vector3(world.M21, world.M22, world.M23).LengthSquared() +
            new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        var toMesh = centre - camPos;
        if (toMesh.Length() - radius > far || Vector3.Dot(toMesh, camFwd) < -radius) return false;
        if (_meshes.HasOffset(m.mesh)) world = _meshes.Offset(m.mesh) * world;

        var tex = _white;
        if (m.picture != null && _textures.TryGet(m.picture, out var t)) tex = t;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.color);
        Raylib.DrawMesh(_meshes[m.mesh], _material, WorldSpace.Model(world));
        return true;
    }

    private void DrawBulbs(Vector3 camPos, float far)
    {
        // Lit bulbs glow in their own colour, and grow with their intensity, so a flashing light is seen flashing.
        bool any = false;
        foreach (var l in _list.Lights)
        {
            if (!l.IsActiveAndEnabled || l.type == LightType.Directional || !l.drawBulb || l.intensity <= 0f) continue;
            var p = l.Transform.Position;
            if (Vector3.Distance(p, camPos) > far) continue;
            if (!any) { _shader?.SetEmissive(1f); any = true; }
            float size = l.bulbSize * MathF.Min(0.5f + 0.5f * l.intensity, 3f);
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(l.color);
            Raylib.DrawMesh(_meshes[PrimitiveMesh.Sphere], _material, WorldSpace.Model(world));
        }
        if (any) _shader?.SetEmissive(0f);
    }

    private void DrawTextMeshes(Matrix4x4 viewProj, Vector3 camPos, float far, int vx, int vyTop, int vw, int vh, float fov)
    {
        var texts = _list.Texts;
        if (texts.Count == 0) return;
        Raylib.BeginScissorMode(vx, vyTop, vw, vh);
        float pixelsPerUnitAtOne = vh / (2f * MathF.Tan(fov * MathF.PI / 360f));
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.text)) continue;
            var p = t.Transform.Position;
            float dist = Vector3.Distance(p, camPos);
            if (dist > far || !WorldSpace.Project(viewProj, p, out var ndc) || ndc.Z > 1f) continue;
            float size = t.characterSize * t.Transform.LossyScale.Y * pixelsPerUnitAtOne / MathF.Max(dist, 0.01f);
            if (size < 2f) continue;
            size = MathF.Min(size, 400f);
            float sx = vx + (ndc.X * 0.5f + 0.5f) * vw;
            float sy = vyTop + (0.5f - ndc.Y * 0.5f) * vh;
            var measure = Raylib.MeasureTextEx(_font, t.text, size, Spacing(size));
            Raylib.DrawTextEx(_font, t.text, new Vector2(sx - measure.X / 2, sy - measure.Y / 2), size, Spacing(size), ToRaylib(t.color));
        }
        Raylib.EndScissorMode();
    }

    // ----- widgets -----

    private void DrawUi()
    {
        UiSystem.Layout(_runtime, _ui, _scratch);
        var ui = _runtime.UI;
        for (int i = 0; i < _ui.Count; i++)
        {
            var n = _ui[i];
            var rect = new Rectangle(n.X, n.Y, n.W, n.H);
            if (n.Image != null && n.ImageVisible)
            {
                var c = n.Image.color;
                if (n.Button != null) c = Tint(c, n.Button.interactable, ReferenceEquals(ui.PressedObject, n.Object), ReferenceEquals(ui.HoveredObject, n.Object));
                else if (n.Toggle != null && !n.Toggle.interactable) c = Tint(c, false, false, false);
                var pic = n.Image.ActivePicture;
                if (pic != null && _textures.TryGet(pic, out var tex))
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, ToRaylib(c));
                else
                    Raylib.DrawRectangleRec(rect, ToRaylib(c));
            }
            if (n.Text != null && !string.IsNullOrEmpty(n.Text.text)) DrawLabel(n.Text, rect, n.Scale);
        }
    }

    private static EColor Tint(EColor c, bool interactable, bool pressed, bool hovered)
    {
        float k = !interactable ? 0.55f : pressed ? 0.72f : hovered ? 0.9f : 1f;
        return new EColor(c.r * k, c.g * k, c.b * k, interactable ? c.a : c.a * 0.8f);
    }

    private void DrawLabel(Text t, Rectangle rect, float scale)
    {
        float size = MathF.Max(1f, t.fontSize * scale);
        float spacing = Spacing(size);
        var measure = Raylib.MeasureTextEx(_font, t.text, size, spacing);
        float x = t.alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - measure.X,
            _ => rect.X + (rect.Width - measure.X) / 2f,
        };
        float y = rect.Y + (rect.Height - measure.Y) / 2f;
        Raylib.DrawTextEx(_font, t.text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRaylib(t.color));
    }

    private float Spacing(float size) => _ownFont ? size * 0.02f : size / 10f;

    private static (Font Font, bool Own) LoadFont()
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            @"C:\Windows\Fonts\arialbd.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        };
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, 64, null, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    // ----- helpers -----

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        _textures.Dispose();
        _meshes.Dispose();
        _shader?.Dispose();
        Raylib.UnloadTexture(_white);
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
