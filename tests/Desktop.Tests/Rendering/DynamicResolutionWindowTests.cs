using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Settings;
using Slipstream.Game.Scenes;

namespace Slipstream.Desktop.Tests.Rendering;

/// <summary>
/// The governor's scale in a real window: the world is drawn smaller and stretched, the widgets stay as
/// they are, and going up and down the steps makes no new texture and no garbage once each size was seen.
/// Each frame the governor is also handed a window's worth of frame times from a model machine, slow or fast
/// as the step asks (a frame bound by its pixels), so the window's own frame, one in sixteen, never decides.
/// </summary>
[Collection(InProcessWindow.Name)]
public class DynamicResolutionWindowTests
{
    private const double Step = 1.0 / 60.0;

    [DisplayFact]
    public void The_world_follows_the_scale_and_the_widgets_stay_sharp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-dynamic-res-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        try
        {
            using var host = new WindowHost(log, vsync: false, msaa: false);
            Raylib.SetWindowSize(480, 270);
            using var runtime = new EngineRuntime(EngineServices.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" }),
                log, new NullInputDevice(), new SilentAudioDevice()));
            runtime.Settings.Set(SettingKeys.Autopilot, "true");
            using var renderer = new Renderer(runtime, log, host.Multisampled);
            long bytes = 0;
            runtime.RenderCallback = rt =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Render(rt);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            };
            GameScenes.Register(runtime);
            runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
            var quality = runtime.Quality;
            quality.SetQualityLevel(1);
            Assert.True(quality.DynamicResolutionActive);

            // slow: 60 ms at full scale, over the budget even at the floor; fast: 2 ms, room at any scale.
            void Frames(int n, bool slow)
            {
                for (int i = 0; i < n; i++)
                {
                    for (int k = 0; k < ResolutionGovernor.WindowFrames; k++)
                        quality.AddFrameTime((slow ? 0.06 : 0.002) * quality.Resolution.Scale * quality.Resolution.Scale);
                    host.BeginFrame(runtime);
                    runtime.Tick(Step);
                    host.EndFrame(runtime);
                }
            }

            Frames(MeshStore.RetireAfterFrames + 120, slow: false);
            Assert.Equal(1f, quality.WorldScale);
            var full = Corner(host, runtime);
            Frames(60, slow: true);
            Assert.Equal(quality.Resolution.Floor, quality.WorldScale, 3);
            Assert.Equal(renderer.WorldList.RenderScale, quality.WorldScale, 3);
            // The pause button is a widget: the same pixels at any world scale, not stretched with the world.
            // (The HUD's strip is see-through a little, so the world moving under it shifts a channel by a
            // unit or two; a stretched glyph's edges would move by a hundred.)
            AssertSamePicture(full, Corner(host, runtime));
            // Back up with room to spare, then down and up again: no new texture, no garbage in the renderer.
            Frames(300, slow: false);
            Assert.Equal(1f, quality.WorldScale);
            int textures = renderer.World.ScaledTextures;
            Assert.InRange(textures, 4, 5);   // 0.9, 0.8, 0.7, 0.6 (and maybe a size seen twice by rounding)
            string rounds = "";
            for (int round = 0; round < 3; round++)
            {
                bytes = 0;
                Frames(60, slow: true);
                Frames(300, slow: false);
                Assert.Equal(textures, renderer.World.ScaledTextures);
                if (bytes == 0) return;
                rounds += $" {bytes} B;";
            }
            Assert.Fail("the renderer allocated in every round of going down and up:" + rounds);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const int SeeThroughShift = 4;

    private static void AssertSamePicture(List<Raylib_cs.Color> expected, List<Raylib_cs.Color> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        int worst = 0, at = -1;
        for (int i = 0; i < expected.Count; i++)
        {
            var (a, b) = (expected[i], actual[i]);
            int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B));
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst <= SeeThroughShift, $"pixel {at} of the corner differs by {worst}");
    }

    /// <summary>The pause button in the top-right corner of the next frame, as pixels.</summary>
    private static List<Raylib_cs.Color> Corner(WindowHost host, EngineRuntime runtime)
    {
        host.BeginFrame(runtime);
        runtime.Tick(Step);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = new List<Raylib_cs.Color>();
        // Inside the button's face, glyph included, clear of its edge.
        for (int y = 11; y < 28; y++)
            for (int x = image.Width - 35; x < image.Width - 13; x++) pixels.Add(Raylib.GetImageColor(image, x, y));
        Raylib.UnloadImage(image);
        host.EndFrame(runtime);
        return pixels;
    }
}
