using StbImageSharp;
using Slipstream.Game.Scenes.Showcase;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>
/// Opens the real window on the showcase scene, lets it run for some frames, and checks the saved
/// screenshot. Needs a display: under CI, Xvfb (1280x720x24) with DISPLAY exported.
/// </summary>
public class WindowSmokeTests
{
    private const int Frames = 30;

    private static bool IsRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 70 && p.B < 70;
    private static bool IsGreen((byte R, byte G, byte B) p) => p.G > 200 && p.R < 60 && p.B < 60;
    private static bool IsBlue((byte R, byte G, byte B) p) => p.B > 150 && p.R < 70 && p.G < 110;

    private static ImageResult Shot(params string[] extra) => Shot(1280, 720, extra);

    private static ImageResult Shot(int width, int height, params string[] extra)
    {
        var args = new List<string> { "--scene", ShowcaseScene.Name, "--frames", Frames.ToString() };
        args.AddRange(extra);
        var r = WindowRun.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ":\n" + r.Output);
        Assert.Contains("Screenshot saved", r.Output);
        Assert.NotNull(r.Screenshot);
        Assert.Equal((width, height), (r.Screenshot!.Width, r.Screenshot.Height));
        return r.Screenshot;
    }

    [DisplayFact]
    public void Showcase_draws_the_world_and_the_widgets_where_the_scene_puts_them()
    {
        var img = Shot();

        // Not blank: a real picture has many colours.
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4 * 37) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours");

        // Sky above the horizon, in the camera's background blue.
        var sky = img.Pixel(1000, 150);
        Assert.True(sky.B > sky.R + 60 && sky.B > 150, $"sky {sky}");

        // The red box stands at -x: left of the road; the blue sphere at +x: right of it.
        Assert.True(img.Count(0, 150, 640, 600, IsRed) > 3000, "red box on the left");
        Assert.True(img.Count(640, 150, 1100, 600, IsRed) < 200, "no red box on the right");
        Assert.True(img.Count(640, 150, 1280, 600, IsBlue) > 3000, "blue sphere on the right");
        Assert.True(img.Count(0, 150, 640, 600, IsBlue) < 200, "no blue sphere on the left");

        // The status square is still red; the title label has light text on its dark panel.
        var (sx, sy) = ((int)ShowcaseScene.StatusSquareCentre.X, (int)ShowcaseScene.StatusSquareCentre.Y);
        Assert.True(IsRed(img.Pixel(sx, sy)), $"status {img.Pixel(sx, sy)}");
        var (tx, ty) = ((int)ShowcaseScene.TitleCentre.X, (int)ShowcaseScene.TitleCentre.Y);
        int dark = img.Count(tx - 250, ty - 25, tx + 250, ty + 25, p => p.R < 50 && p.G < 50 && p.B < 60);
        int light = img.Count(tx - 250, ty - 25, tx + 250, ty + 25, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(dark > 5000, $"title panel: {dark} dark pixels");
        Assert.True(light > 300, $"title text: {light} light pixels");
    }

    [DisplayTheory]
    [InlineData("", false)]
    [InlineData("400,660@8", false)]   // the button that is not interactable
    [InlineData("140,660@8", true)]    // "Click me"
    public void A_scripted_click_on_the_button_turns_the_status_square_green(string click, bool green)
    {
        var img = click.Length == 0 ? Shot() : Shot("--script-click", click);
        var (sx, sy) = ((int)ShowcaseScene.StatusSquareCentre.X, (int)ShowcaseScene.StatusSquareCentre.Y);
        var p = img.Pixel(sx, sy);
        Assert.True(green ? IsGreen(p) : IsRed(p), $"status square {p} after click '{click}'");
    }

    [DisplayFact]
    public void A_4_by_3_window_request_resizes_the_window_and_letterboxes_picture_and_widgets()
    {
        // "960 x 720" button on the right edge (window pixels before the resize).
        var img = Shot(960, 720, "--script-click", "1180,330@6");

        bool Black((byte R, byte G, byte B) p) => p.R < 10 && p.G < 10 && p.B < 10;
        Assert.True(Black(img.Pixel(480, 40)) && Black(img.Pixel(480, 680)), "bars above and below");
        var sky = img.Pixel(480, 200);
        Assert.True(sky.B > sky.R + 60, $"sky inside the picture {sky}");
        // The status square scales with the layout: 100 reference pixels become 75, centred at (907.5, 142.5).
        Assert.True(IsRed(img.Pixel(907, 142)) && IsRed(img.Pixel(875, 110)) && !IsRed(img.Pixel(860, 142)), "status square");
    }
}
