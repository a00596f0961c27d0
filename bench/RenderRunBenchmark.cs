using System.Diagnostics;
using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// "render-run": the frame rate of the real scenes in the window (vsync off). For "GamePlay" (ridden by
/// the autopilot, seed 1) and "Garage", at each quality level, it plays the scene in short blocks and
/// reports frames per second, draw calls and triangles per frame, the share of the frame spent in the
/// game's update, in working out the draw lists and in the driver (drawing and presenting), and managed
/// bytes per frame. Each engine block records the draw lists of its frames; a bare Raylib loop then
/// replays exactly those frames (the same meshes, matrices, colours, shader and texts) with nothing of
/// the engine. The two sides alternate which runs first (see PairedBlocks); the ratio of their frame
/// times says what the engine adds to the GPU's work. Needs a display.
/// Arguments: [frames per block, default 30] [blocks, default 10] [--scene NAME] [--level N]
/// [--msaa-window] (a multisampled window, as the game opened before) [--screenshots DIR] (one PNG per scene and level).
/// </summary>
public sealed class RenderRunBenchmark : IBenchmark
{
    public string Name => "render-run";

    private const double Step = 1.0 / 60.0;

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--")).ToList();
        string? onlyScene = Option(args, "--scene");
        string? onlyLevel = Option(args, "--level");
        string? shots = Option(args, "--screenshots");
        positional.Remove(onlyScene ?? "\0");
        positional.Remove(onlyLevel ?? "\0");
        positional.Remove(shots ?? "\0");
        int frames = positional.Count > 0 ? int.Parse(positional[0]) : 30;
        int blocks = positional.Count > 1 ? int.Parse(positional[1]) : 10;
        bool msaa = args.Contains("--msaa-window");
        var log = new Log();
        using var host = new WindowHost(log, vsync: false, msaa: msaa);
        var results = new Dictionary<string, object>
        {
            ["gl"] = Rlgl.GetVersion().ToString(),
            ["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}",
            ["multisampledWindow"] = host.Multisampled,
            ["framesPerBlock"] = frames,
            ["blocks"] = blocks,
        };
        bool first = true;
        foreach (var scene in new[] { GameScenes.GamePlay, GameScenes.Garage })
        {
            if (onlyScene != null && onlyScene != scene) continue;
            for (int level = 0; level < 3; level++)
            {
                if (onlyLevel != null && int.Parse(onlyLevel) != level) continue;
                results[scene + "/" + Slipstream.Game.Menu.QualityLevels.All[level].Name] =
                    Measure(host, scene, level, frames, blocks, warmupSeconds: first ? 8 : 3, shots);
                first = false;
            }
        }
        return results;
    }

    private static void Screenshot(WindowHost host, EngineRuntime runtime, string path)
    {
        host.BeginFrame(runtime);
        runtime.Tick(Step);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        host.EndFrame(runtime);
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static Dictionary<string, object> Measure(WindowHost host, string scene, int level, int frames, int blocks, double warmupSeconds, string? shots)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-bench-render-run-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        var options = HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" });
        using var runtime = new EngineRuntime(EngineServices.Create(options, log, new NullInputDevice(), new SilentAudioDevice()));
        runtime.Settings.Set(SettingKeys.Autopilot, "true");
        runtime.Settings.Set(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart, "true");
        using var renderer = new Renderer(runtime, log, host.Multisampled);
        if (shots != null) Directory.CreateDirectory(shots);
        var meter = new PhaseMeter(renderer, frames);
        runtime.RenderCallback = meter.Render;
        GameScenes.Register(runtime);
        runtime.Scenes.LoadImmediately(scene);
        runtime.Quality.SetQualityLevel(level);
        using var bare = new BareReplay(renderer, host.Multisampled);

        // Warm-up: the first segments and traffic, texture and glyph uploads, the JIT and its tiering, the first
        // release of a merged mesh; both sides.
        var warm = JitSettle.Run(() =>
        {
            meter.Frames(host, runtime, 1, record: true);
            bare.Replay(meter.Recorded, 1);
        }, minSteps: MeshStore.RetireAfterFrames + 60, quietSeconds: 0.5, maxSeconds: warmupSeconds);

        long allocated = 0;
        meter.RenderBytes = 0;
        meter.AllocatingFrames = 0;
        var phases = new PhaseMeter.Totals();
        var measured = PairedBlocks.Run(blocks, () =>
        {
            if (runtime.Quality.Level != level) runtime.Quality.SetQualityLevel(level);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = meter.Frames(host, runtime, frames, record: true);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            phases.Add(t);
            return t.FrameSeconds / frames;
        }, () => bare.Replay(meter.Recorded, frames) / frames);

        if (shots != null) Screenshot(host, runtime, Path.Combine(shots, $"{scene}-{Slipstream.Game.Menu.QualityLevels.All[level].Name}.png"));
        var engine = measured.EngineSpread;
        var baseline = measured.BaselineSpread;
        int total = frames * blocks;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return new Dictionary<string, object>
        {
            ["warmupFrames"] = warm.Steps,
            ["jitSettled"] = warm.Settled,
            ["fps"] = Math.Round(1.0 / engine.Median, 1),
            ["frame_ms"] = Math.Round(engine.Median * 1000, 3),
            ["frame_ms_quartiles"] = engine.Scaled(1000).Range(),
            ["draw_calls_per_frame"] = Math.Round(phases.DrawCalls / (double)total, 1),
            ["triangles_per_frame"] = Math.Round(phases.Triangles / (double)total, 0),
            ["share_update"] = Math.Round(phases.Update / phases.Frame, 3),
            ["share_draw_list"] = Math.Round(phases.Prepare / phases.Frame, 3),
            ["share_driver"] = Math.Round(phases.Driver / phases.Frame, 3),
            ["bare_fps"] = Math.Round(1.0 / baseline.Median, 1),
            ["bare_frame_ms_quartiles"] = baseline.Scaled(1000).Range(),
            ["frame_time_ratio"] = Math.Round(measured.RatioOfMedians, 3),
            ["median_block_ratio"] = Math.Round(measured.RatioSpread.Median, 3),
            ["block_ratio_quartiles"] = measured.RatioSpread.Range(),
            ["bytes_per_frame"] = Math.Round(allocated / (double)total, 1),
            ["renderer_bytes_per_frame"] = Math.Round(meter.RenderBytes / (double)total, 1),
            // Should be 0: merging reuses spare batches, and the lists are made big enough up front.
            ["renderer_allocating_frames"] = meter.AllocatingFrames,
        };
    }

    /// <summary>
    /// Runs the window's frames with the renderer split into its two steps, timing the game's update,
    /// the draw lists and the driver, and keeping a copy of each frame's lists for the bare replay.
    /// </summary>
    private sealed class PhaseMeter
    {
        private readonly Renderer _renderer;
        private long _prepare, _submit, _copy;
        /// <summary>Managed bytes allocated inside the renderer's two steps, and the frames that allocated any.</summary>
        public long RenderBytes;
        public int AllocatingFrames;
        private bool _record;
        private int _slot;

        public PhaseMeter(Renderer renderer, int slots)
        {
            _renderer = renderer;
            Recorded = new RecordedFrame[Math.Max(slots, 1)];
            for (int i = 0; i < Recorded.Length; i++) Recorded[i] = new RecordedFrame();
        }

        public RecordedFrame[] Recorded { get; }

        public readonly record struct Block(double FrameSeconds, double Update, double Prepare, double Driver, long DrawCalls, long Triangles);

        public sealed class Totals
        {
            public double Frame, Update, Prepare, Driver;
            public long DrawCalls, Triangles;

            public void Add(Block b)
            {
                Frame += b.FrameSeconds; Update += b.Update; Prepare += b.Prepare; Driver += b.Driver;
                DrawCalls += b.DrawCalls; Triangles += b.Triangles;
            }
        }

        public void Render(EngineRuntime runtime)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _renderer.Prepare(runtime);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (_record)
            {
                var slot = Recorded[_slot++ % Recorded.Length];
                _renderer.WorldList.CopyTo(slot.World);
                _renderer.UiList.CopyTo(slot.Ui);
            }
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Submit();
            long t3 = Stopwatch.GetTimestamp();
            long bytes = (b1 - b0) + (GC.GetAllocatedBytesForCurrentThread() - b2);
            RenderBytes += bytes;
            if (bytes > 0) AllocatingFrames++;
            _prepare += t1 - t0;
            _copy += t2 - t1;
            _submit += t3 - t2;
        }

        public Block Frames(WindowHost host, EngineRuntime runtime, int frames, bool record)
        {
            _record = record;
            _slot = 0;
            _prepare = _submit = _copy = 0;
            long present = 0, tick = 0, drawCalls = 0, triangles = 0;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                long a = Stopwatch.GetTimestamp();
                host.BeginFrame(runtime);
                long b = Stopwatch.GetTimestamp();
                runtime.Tick(Step);
                long c = Stopwatch.GetTimestamp();
                host.EndFrame(runtime);
                long d = Stopwatch.GetTimestamp();
                present += (b - a) + (d - c);
                tick += c - b;
                var list = _renderer.WorldList;
                drawCalls += list.Count;
                triangles += list.Triangles;
            }
            double f = Stopwatch.Frequency;
            // The copy for the replay is the benchmark's own work, not the game's.
            double frame = (Stopwatch.GetTimestamp() - start - _copy) / f;
            double update = (tick - _prepare - _submit - _copy) / f;
            return new Block(frame, update, _prepare / f, (_submit + present) / f, drawCalls, triangles);
        }
    }

    private sealed class RecordedFrame
    {
        public readonly WorldDrawList World = new();
        public readonly UiDrawList Ui = new();
    }

    /// <summary>
    /// Draws recorded frames straight with Raylib: the renderer's GPU meshes and font, a copy of the
    /// lighting shader, a material of its own; no engine, no scene, no draw-list building.
    /// </summary>
    private sealed unsafe class BareReplay : IDisposable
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

        private RenderTexture2D _scaled;
        private (int W, int H) _target;

        private void DrawScaled(WorldDrawList w)
        {
            int sw = Math.Max(1, (int)MathF.Round(w.Width * w.RenderScale)), sh = Math.Max(1, (int)MathF.Round(w.Height * w.RenderScale));
            if (_scaled.Id == 0 || _scaled.Texture.Width != sw || _scaled.Texture.Height != sh)
            {
                if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
                _scaled = Raylib.LoadRenderTexture(sw, sh);
                Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            }
            int x = w.X, y = w.Y, top = w.Top, width = w.Width, height = w.Height;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_scaled);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            w.X = w.Y = w.Top = 0; w.Width = sw; w.Height = sh;
            float scale = w.RenderScale;
            w.RenderScale = 1f;
            _target = (sw, sh);
            DrawWorld(w);
            _target = (0, 0);
            w.RenderScale = scale;
            w.X = x; w.Y = y; w.Top = top; w.Width = width; w.Height = height;
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(x, top, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        private void DrawUi(UiDrawList ui)
        {
            for (int i = 0; i < ui.Count; i++)
            {
                ref var c = ref ui[i];
                switch (c.Op)
                {
                    case UiOp.Rect: Raylib.DrawRectangleRec(c.Dest, c.Color); break;
                    case UiOp.Texture:
                        Raylib.DrawTexturePro(c.Texture, new Rectangle(0, 0, c.Texture.Width, c.Texture.Height), c.Dest, System.Numerics.Vector2.Zero, 0f, c.Color);
                        break;
                    case UiOp.Text: Raylib.DrawTextEx(_font, c.Text!, c.Position, c.Size, c.Spacing, c.Color); break;
                    case UiOp.ClipBegin: Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height); break;
                    case UiOp.ClipEnd: Raylib.EndScissorMode(); break;
                }
            }
        }

        public void Dispose()
        {
            if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
            _offscreen?.Dispose();
            _shader?.Dispose();
        }
    }
}
