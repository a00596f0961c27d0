/*
 * Times the same grid of boxes and labels drawn in two ways in one window. Run opens the window,
 * has the runtime load the scene made by BuildScene, then prepares BareLoop, which needs that open
 * window for its meshes and font. After a joint warm-up, PairedBlocks calls EngineFrames and
 * BareLoop.Frames, each returning elapsed seconds that are divided by the frame count. Both sides
 * take their layout from Box, LabelCentre and the two counts, but the camera pose and text size
 * are written out in each, so change those in pairs.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Bench;

/// <summary>
/// "render": frames per second of a scene of 500 boxes and 50 labels drawn by the engine's renderer in
/// the window (vsync off), against a bare Raylib loop drawing the same meshes with the same shader and
/// the same texts in the same window, measured in short blocks that alternate which side runs first,
/// reported as medians with quartiles (see PairedBlocks). Needs a display.
/// Arguments: [frames per block, default 30] [blocks, default 30].
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    private const int Boxes = 500, Labels = 50;

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        // Both counts must be above zero, because times and bytes are divided by them further
        // down. Text that is not a whole number throws instead of falling back to 30.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 30;
        int blocks = args.Length > 1 ? int.Parse(args[1]) : 30;
        // The random suffix gives each run its own data directory, so settings left by another run
        // cannot change the scene and the deletion at the end touches nothing else.
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-bench-render-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        // Declared before the renderer and the bare loop because using variables are disposed in
        // reverse order: the GPU resources go first, while the window is still open.
        using var host = new WindowHost(log, vsync: false);
        var runtime = new EngineRuntime(EngineServices.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" }), log));
        using var renderer = new Renderer(runtime, log, host.Multisampled);
        runtime.RenderCallback = renderer.Render;
        runtime.Scenes.Add("Bench", BuildScene);
        runtime.Scenes.LoadImmediately("Bench");
        using var bare = new BareLoop(runtime);

        // Warm up both paths (texture and glyph uploads, the JIT and its background tiering).
        var warmup = JitSettle.Run(() => { EngineFrames(host, runtime, 1); bare.Frames(1); }, minSteps: 120, maxSeconds: 10);

        // Grows only inside the engine delegate, around EngineFrames, so neither warm-up nor the
        // bare loop counts towards bytes per frame.
        long allocated = 0;
        // Each delegate returns seconds per frame, not per block. A median of 0.002 therefore
        // becomes 500 frames per second and 2 ms in the report.
        var measured = PairedBlocks.Run(blocks, () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            double seconds = EngineFrames(host, runtime, frames);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            return seconds / frames;
        }, () => bare.Frames(frames) / frames);
        // Engine frames over all the blocks: 30 frames in 30 blocks make 900. The bytes per frame
        // use whole-number division by this, so a remainder is dropped.
        int total = frames * blocks;
        var engine = measured.EngineSpread;
        var bareSpread = measured.BaselineSpread;
        // An IOException here is ignored, so a file still in use does not cost the finished
        // measurements.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return new Dictionary<string, object>
        {
            ["boxes"] = Boxes,
            ["labels"] = Labels,
            ["frames"] = total,
            ["blocks"] = blocks,
            ["framesPerBlock"] = frames,
            ["warmupFrames"] = warmup.Steps,
            ["jitSettled"] = warmup.Settled,
            ["gl"] = Rlgl.GetVersion().ToString(),
            ["meshes_drawn"] = renderer.DrawnMeshes,
            ["engine_fps"] = Math.Round(1.0 / engine.Median, 1),
            ["bare_raylib_fps"] = Math.Round(1.0 / bareSpread.Median, 1),
            ["engine_frame_ms"] = Math.Round(engine.Median * 1000, 3),
            ["bare_raylib_frame_ms"] = Math.Round(bareSpread.Median * 1000, 3),
            ["engine_frame_ms_quartiles"] = engine.Scaled(1000).Range(),
            ["bare_raylib_frame_ms_quartiles"] = bareSpread.Scaled(1000).Range(),
            ["frame_time_ratio"] = Math.Round(measured.RatioOfMedians, 3),
            ["median_block_ratio"] = Math.Round(measured.RatioSpread.Median, 3),
            ["block_ratio_quartiles"] = measured.RatioSpread.Range(),
            ["engine_bytes_per_frame"] = allocated / total,
        };
    }

    /// <summary>
    /// Returns the wall time of the whole batch, with the window's begin and end work inside it, as
    /// the bare loop's time includes BeginDrawing and EndDrawing. The tick is a fixed 1/60 s
    /// however fast frames really pass, so the game time per frame does not depend on the machine.
    /// </summary>
    private static double EngineFrames(WindowHost host, EngineRuntime runtime, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.BeginFrame(runtime);
            runtime.Tick(1.0 / 60.0);
            host.EndFrame(runtime);
        }
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Box i of the grid: 25 across the road, 20 along it.</summary>
    internal static (Vector3 Position, Vector3 Scale, Slipstream.Engine.Rendering.Color Color) Box(int i)
    {
        // Box 37 is column 12, row 1: x = 0, z = 4 + 3 = 7, and 37 % 3 = 1 lifts it to y = 0.9.
        // With 37 % 4 = 1 its height is 1.3. Columns run from x = -26.4 to 26.4.
        int col = i % 25, row = i / 25;
        var pos = new Vector3((col - 12) * 2.2f, 0.5f + (i % 3) * 0.4f, 4f + row * 3f);
        var color = new Slipstream.Engine.Rendering.Color(0.3f + 0.7f * col / 25f, 0.3f + 0.7f * row / 20f, 0.8f - 0.5f * (i % 3) / 2f);
        return (pos, new Vector3(1.2f, 1f + (i % 4) * 0.3f, 1.2f), color);
    }

    /// <summary>
    /// Ten labels to a row, in window pixels from the top left; i / 10 is a whole-number division.
    /// Label 49 sits at x = 80 + 9 * 125 = 1205, y = 40 + 4 * 40 = 200.
    /// </summary>
    internal static Vector2 LabelCentre(int i) => new(80 + (i % 10) * 125, 40 + (i / 10) * 40);

    /// <summary>
    /// Anything changed here that shows on screen needs the same change in BareLoop, or the two
    /// sides no longer draw comparable work.
    /// </summary>
    private static void BuildScene(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 8, -12);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        cam.AddComponent<Camera>().aspect = 16f / 9f;
        var sun = rt.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = 0.8f;
        for (int i = 0; i < Boxes; i++)
        {
            var (pos, scale, color) = Box(i);
            var o = rt.CreateObject("Box " + i);
            o.Transform.Position = pos;
            o.Transform.LocalScale = scale;
            var m = o.AddComponent<MeshRenderer>();
            m.color = color;
        }
        for (int i = 0; i < Labels; i++)
        {
            var o = rt.CreateObject("Label " + i);
            var r = o.AddComponent<RectTransform>();
            r.anchor = Anchor.TopLeft;
            r.offset = LabelCentre(i);
            r.size = new Vector2(120, 36);
            var t = o.AddComponent<Text>();
            t.text = "Label " + i;
            t.fontSize = 20;
        }
    }

    /// <summary>The same picture drawn straight with Raylib: meshes, shader, font, camera; no engine.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body and already upload to the GPU, so the
        /// window must be open before a BareLoop is created.
        /// </summary>
        private readonly Mesh _cube = Raylib.GenMeshCube(1, 1, 1);
        private readonly Material _material = Raylib.LoadMaterialDefault();
        /// <summary>
        /// Null when the shader cannot be loaded; the cubes are then drawn with Raylib's default
        /// material.
        /// </summary>
        private readonly LightingShader? _shader = LightingShader.TryLoad(new Log());
        private readonly Matrix4x4[] _models = new Matrix4x4[Boxes];
        private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Boxes];
        private readonly string[] _texts = new string[Labels];
        private readonly Font _font;
        private Camera3D _camera;

        public BareLoop(EngineRuntime rt)
        {
            if (_shader != null)
            {
                _material.Shader = _shader.Shader;
                // Applied once, outside the timed loop; Frames does not set the lighting again.
                _shader.Apply(new LightingFrame
                {
                    Eye = new Vector3(0, 8, -12), Ambient = new Vector3(0.45f), SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
                    SunColor = new Vector3(0.8f), Fog = true, FogColor = new Vector3(0.7f, 0.78f, 0.9f), FogStart = 60f, FogEnd = 300f,
                });
            }
            for (int i = 0; i < Boxes; i++)
            {
                var (pos, scale, color) = Box(i);
                // Scale comes first so that it does not stretch the position. X is negated because
                // Raylib's right-handed view along +Z would otherwise show the grid mirrored: box
                // 0 goes from x = -26.4 to 26.4. System.Numerics keeps the translation in the last
                // row and Raylib expects it in the last column, hence the transpose.
                _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(-pos.X, pos.Y, pos.Z));
                _colors[i] = RaylibConvert.ToRaylib(color);
            }
            for (int i = 0; i < Labels; i++) _texts[i] = "Label " + i;
            var fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
            _font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 64, null, 0) : Raylib.GetFontDefault();
            // Raylib's camera wants a target point, not angles, so the 20 degree pitch is turned
            // into a direction and added to the eye position.
            var dir = Vector3.Transform(Vector3.UnitZ, Slipstream.Engine.Core.MathUtil.Euler(20, 0, 0));
            _camera = new Camera3D(new Vector3(0, 8, -12), new Vector3(0, 8, -12) + dir, Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        public double Frames(int frames)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(89, 140, 217, 255));
                Raylib.BeginMode3D(_camera);
                for (int i = 0; i < Boxes; i++)
                {
                    // Maps is a pointer to native memory, so this write reaches the material that
                    // DrawMesh reads even though the field is readonly. It has to come before each
                    // draw, as all boxes share one material.
                    _material.Maps[0].Color = _colors[i];
                    Raylib.DrawMesh(_cube, _material, _models[i]);
                }
                // Leaves the 3D projection, so that the label positions below are read as window
                // pixels.
                Raylib.EndMode3D();
                for (int i = 0; i < Labels; i++)
                {
                    var c = LabelCentre(i);
                    // DrawTextEx takes the top left corner, so a fixed 40 by 10 pixels is
                    // subtracted from the centre. Half of the text size 20 gives the 10; the width
                    // is not measured per label.
                    Raylib.DrawTextEx(_font, _texts[i], new Vector2(c.X - 40, c.Y - 10), 20, 0.4f, Raylib_cs.Color.White);
                }
                Raylib.EndDrawing();
            }
            return sw.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// Must run while the window is still open, which the order of the using declarations in
        /// Run ensures.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadMesh(_cube);
            _shader?.Dispose();
        }
    }
}
