using System.Diagnostics;
using Raylib_cs;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Logging;

namespace Slipstream.Bench;

/// <summary>One frame's draw lists as the renderer worked them out, kept for the bare replay.</summary>
internal sealed class RecordedFrame
{
    public readonly WorldDrawList World = new();
    public readonly UiDrawList Ui = new();
}

/// <summary>
/// Draws recorded frames straight with Raylib: the renderer's GPU meshes and font, a copy of the
/// lighting shader, a material of its own; no engine, no scene, no draw-list building.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private readonly MeshStore _meshes;
    private readonly LightingShader? _shader = LightingShader.TryLoad(new Log());
    private readonly Font _font;
    private Material _material = Raylib.LoadMaterialDefault();
    private readonly MultisampleTarget? _offscreen;

    public BareReplay(Renderer renderer, bool multisampledWindow)
    {
        if (!multisampledWindow) _offscreen = new MultisampleTarget(new Log());
        _meshes = renderer.World.Meshes;
        _font = renderer.Font.Font;
        if (_shader != null) _material.Shader = _shader.Shader;
    }

    public double Replay(RecordedFrame[] frames, int count)
    {
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < count; f++)
        {
            var frame = frames[f % frames.Length];
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawWorld(frame.World);
            DrawUi(frame.Ui);
            Raylib.EndDrawing();
        }
        return (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    }

    private void DrawWorld(WorldDrawList w)
    {
        if (!w.HasView) return;
        if (w.RenderScale < 1f) { DrawScaled(w); return; }
        bool offscreen = w.AntiAliasing && _offscreen != null && _offscreen.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        int tw = _target.W > 0 ? _target.W : Raylib.GetRenderWidth(), th = _target.H > 0 ? _target.H : Raylib.GetRenderHeight();
        if (w.X == 0 && w.Top == 0 && w.Width == tw && w.Height == th) Raylib.ClearBackground(w.Background);
        else Raylib.DrawRectangle(w.X, w.Top, w.Width, w.Height, w.Background);
        bool lit = _shader != null && w.Lit;
        if (lit) _shader!.Apply(w.Lighting);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(w.X, w.Y, w.Width, w.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(w.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(w.View);
        Rlgl.EnableDepthTest();
        for (int i = 0; i < w.Count; i++)
        {
            if (i == w.OpaqueEnd && w.TransparentEnd > w.OpaqueEnd) Rlgl.DisableDepthMask();
            if (i == w.TransparentEnd)
            {
                Rlgl.EnableDepthMask();
                if (lit) _shader!.SetEmissive(1f);
            }
            ref var item = ref w[i];
            if (lit) _shader!.Use(ref _material, item.PointLights, item.Textured);
            _material.Maps[0].Texture = item.Texture;
            _material.Maps[0].Color = item.Color;
            Raylib.DrawMesh(_meshes[item.Mesh], _material, item.Model);
        }
        Rlgl.EnableDepthMask();
        if (lit) _shader!.SetEmissive(0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (offscreen) _offscreen!.End(w.X, w.Y, w.Width, w.Height);
    }

    private readonly ScaledTarget _scaled = new();
    private (int W, int H) _target;

    private void DrawScaled(WorldDrawList w)
    {
        var (sw, sh) = _scaled.Begin(w.Width, w.Height, w.RenderScale);
        int x = w.X, y = w.Y, top = w.Top, width = w.Width, height = w.Height;
        w.X = w.Y = w.Top = 0; w.Width = sw; w.Height = sh;
        float scale = w.RenderScale;
        w.RenderScale = 1f;
        _target = (sw, sh);
        DrawWorld(w);
        _target = (0, 0);
        w.RenderScale = scale;
        w.X = x; w.Y = y; w.Top = top; w.Width = width; w.Height = height;
        _scaled.End(x, top, width, height);
    }

    // The same raylib calls the renderer makes for its list (texts from the list's own UTF-8 bytes).
    private void DrawUi(UiDrawList ui) => ui.Submit(_font);

    public void Dispose()
    {
        _scaled.Dispose();
        _offscreen?.Dispose();
        _shader?.Dispose();
    }
}
