using System.Numerics;
using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Color = Slipstream.Engine.Rendering.Color;
using Slipstream.Game.Building;

namespace Slipstream.Desktop.Tests.Rendering;

/// <summary>
/// Merging driven by the world pass itself in a real window: three still boxes on one parent become one
/// batch; when one of them moves, the pass breaks the batch, draws the mover on its own where it now is,
/// and merges only the two that kept still.
/// </summary>
[Collection(InProcessWindow.Name)]
public class StaticBatchWorldTests
{
    private const double Step = 1.0 / 60.0;

    [DisplayFact]
    public void A_member_that_moves_breaks_its_batch_and_is_drawn_alone_where_it_now_is()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-batch-world-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        try
        {
            using var host = new WindowHost(log, vsync: false, msaa: false);
            Raylib.SetWindowSize(480, 270);
            using var runtime = new EngineRuntime(EngineServices.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--offline" }),
                log, new NullInputDevice(), new SilentAudioDevice()));
            using var renderer = new Renderer(runtime, log, host.Multisampled);
            runtime.RenderCallback = renderer.Render;
            MeshRenderer left = null!, middle = null!, right = null!;
            runtime.Scenes.Add("Boxes", rt =>
            {
                var b = SceneBuilder.Live(rt);
                b.MainCamera("Camera", null, new Vector3(0f, 1f, -8f), Vector3.Zero, 60f);
                var segment = b.Node("Segment", null);
                left = b.Box("Left", segment, new Vector3(-2f, 0f, 0f), Vector3.One, Color.White);
                middle = b.Box("Middle", segment, Vector3.Zero, Vector3.One, Color.White);
                right = b.Box("Right", segment, new Vector3(2f, 0f, 0f), Vector3.One, Color.White);
            });
            runtime.Scenes.LoadImmediately("Boxes");

            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    host.BeginFrame(runtime);
                    runtime.Tick(Step);
                    host.EndFrame(runtime);
                }
            }
            var batches = renderer.World.Batcher.Batches;
            string[] Members(int i) => batches[i].Members.Select(m => m.Renderer.SceneObject.Name).Order().ToArray();
            bool DrawnAloneAt(MeshRenderer m) =>
                Enumerable.Range(0, renderer.WorldList.Count).Any(i => renderer.WorldList[i].Model == WorldSpace.Model(m.Transform.LocalToWorld));

            Frames(StaticBatcher.SettleFrames + 2);
            Assert.Single(batches);
            Assert.Equal(new[] { "Left", "Middle", "Right" }, Members(0));
            Frames(1);
            Assert.Equal(1, renderer.WorldList.Count);

            middle.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            Frames(1);
            // The frame the box moved in: the batch is gone, all three are drawn on their own, the mover at its new place.
            Assert.Empty(batches);
            Assert.Equal(3, renderer.WorldList.Count);
            Assert.True(DrawnAloneAt(middle), "the moved box is not drawn where it now is");
            Assert.True(DrawnAloneAt(left) && DrawnAloneAt(right));

            // The two that kept still merge again; the mover stays on its own from now on.
            Frames(StaticBatcher.SettleFrames + 2);
            Assert.Single(batches);
            Assert.Equal(new[] { "Left", "Right" }, Members(0));
            Assert.Equal(2, renderer.WorldList.Count);
            Assert.True(DrawnAloneAt(middle));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
