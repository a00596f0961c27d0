using System.Numerics;
using Raylib_cs;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

/// <summary>The renderer draws a mesh by the preset's Detail, never by where the preset sits in the game's table.</summary>
[Collection(InProcessWindow.Name)]
public class QualityDetailTests
{
    /// <summary>A preset at index, its Detail → the meshes drawn (one each of minQuality 0, 1, 2 and 3).</summary>
    private static readonly (int Index, int Detail, int Drawn)[] Cases = [(0, 2, 3), (1, 0, 1), (0, 3, 4), (2, 1, 2)];

    [DisplayFact]
    public void A_preset_draws_the_pieces_its_detail_allows_wherever_it_sits_in_the_table()
    {
        var log = new Log();
        // One window for every case: the probe holds the display while the window connects (a bare X server resets between clients).
        Assert.Null(DisplayProbe.Problem());
        WindowHost host;
        try { host = new WindowHost(log, vsync: false, msaa: false); }
        finally { DisplayProbe.Release(); }
        using (host)
        {
            Raylib.SetWindowSize(320, 180);
            foreach (var (index, detail, drawn) in Cases)
            {
                using var te = new TestEngine();
                var table = Enumerable.Range(0, 3)
                    .Select(i => new QualityPreset("Level " + i, 200f, false, Detail: i == index ? detail : 99 - i, Fog: false)).ToArray();
                te.Runtime.Quality.Use(table, index);
                using var renderer = new Renderer(te.Runtime, log, host.Multisampled);
                te.Runtime.RenderCallback = renderer.Render;
                var cam = te.Create("Camera").AddComponent<Camera>();
                cam.SceneObject.Tag = ObjectRegistry.MainCameraTag;
                for (int q = 0; q < 4; q++)
                {
                    var piece = te.Create("Piece " + q);
                    piece.Transform.Position = new Vector3(q * 2f - 3f, 0f, 20f);
                    piece.AddComponent<MeshRenderer>().minQuality = q;
                }
                host.BeginFrame(te.Runtime);
                te.Runtime.Tick(TestEngine.Step);
                host.EndFrame(te.Runtime);

                Assert.True(drawn == renderer.DrawnMeshes, $"preset {index} with detail {detail}: {renderer.DrawnMeshes} meshes drawn, not {drawn}");
            }
        }
    }
}
