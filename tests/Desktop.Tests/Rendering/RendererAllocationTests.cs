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

namespace Slipstream.Desktop.Tests.Rendering;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "A window in the test process";
}

/// <summary>
/// The renderer in a real window, in this process: once the run has warmed up (its first merged meshes
/// released too), working out and drawing a frame allocates nothing, at every quality level with lights.
/// </summary>
[Collection(InProcessWindow.Name)]
public class RendererAllocationTests
{
    private const double Step = 1.0 / 60.0;

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_warmed_up_run_is_drawn_without_allocating(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-render-alloc-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        try
        {
            using var host = new WindowHost(log, vsync: false, msaa: false);
            // A small window: the software renderer fills it quickly, and the draw lists are the same.
            Raylib.SetWindowSize(480, 270);
            using var runtime = new EngineRuntime(EngineServices.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" }),
                log, new NullInputDevice(), new SilentAudioDevice()));
            runtime.Settings.Set(SettingKeys.Autopilot, "true");
            runtime.Settings.Set(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart, "true");
            using var renderer = new Renderer(runtime, log, host.Multisampled);
            long bytes = 0;
            int allocatingFrames = 0;
            runtime.RenderCallback = rt =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Render(rt);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += spent;
                if (spent > 0) allocatingFrames++;
            };
            GameScenes.Register(runtime);
            runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
            runtime.Quality.SetQualityLevel(level);

            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    host.BeginFrame(runtime);
                    runtime.Tick(Step);
                    host.EndFrame(runtime);
                }
            }

            // Past the first release of a merged mesh, with the batches' spares and the lists' storage made.
            Frames(MeshStore.RetireAfterFrames + 120);
            Assert.True(renderer.World.Batcher.Batches.Count > 10, "the run's scenery is merged");
            // The optimising compiler swaps code in the background and may allocate on this thread meanwhile;
            // a renderer that allocates as the run goes on (merging, growing lists) does so in every window.
            string windows = "";
            for (int window = 0; window < 3; window++)
            {
                bytes = 0;
                allocatingFrames = 0;
                Frames(200);
                if (allocatingFrames == 0) return;
                windows += $" {allocatingFrames} frames, {bytes} B;";
            }
            Assert.Fail("the renderer allocated in every window of 200 frames:" + windows);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
