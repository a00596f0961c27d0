using Slipstream.Desktop.Rendering;

namespace Slipstream.Desktop.Tests.Rendering;

public class FrameRateReadoutTests
{
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    public void F3_flips_the_readout_from_the_setting(bool setting, int presses, bool visible)
    {
        var r = new FrameRateReadout(setting);
        for (int i = 0; i < presses; i++) r.Update(togglePressed: true, 1f / 60f);
        r.Update(togglePressed: false, 1f / 60f);
        Assert.Equal(visible, r.Visible);
    }

    [Fact]
    public void The_rate_is_averaged_over_half_a_second_and_its_text_is_made_once()
    {
        var r = new FrameRateReadout(true);
        Assert.Equal("-- FPS", r.Text);
        // Frames of 1/16 s (exact in binary): eight make the half second.
        for (int i = 0; i < 7; i++) r.Update(false, 0.0625f);
        Assert.Equal(-1, r.FramesPerSecond);        // not yet half a second
        r.Update(false, 0.0625f);
        Assert.Equal(16, r.FramesPerSecond);
        var text = r.Text;
        Assert.Equal("16 FPS", text);
        for (int i = 0; i < 8; i++) r.Update(false, 0.0625f);
        Assert.Same(text, r.Text);
        // A stalled frame and a bad time are counted and ignored respectively.
        r.Update(false, float.NaN);
        r.Update(false, 0.5f);
        Assert.Equal(2, r.FramesPerSecond);
    }

    [Theory]
    [InlineData(null, "16 FPS")]
    [InlineData(1f, "16 FPS  SCALE 1.00")]
    [InlineData(0.7f, "16 FPS  SCALE 0.70")]
    [InlineData(0.4f, "16 FPS  SCALE 0.40")]
    public void The_world_scale_follows_the_rate_where_it_can_be_below_full(float? scale, string shown)
    {
        var r = new FrameRateReadout(true);
        for (int i = 0; i < 8; i++) r.Update(false, 0.0625f, scale);
        Assert.Equal(shown, r.Text);
        Assert.Same(r.Text, r.Text);
        // The scale is the one of the frame just counted.
        r.Update(false, 0.0625f, 0.6f);
        Assert.Equal("16 FPS  SCALE 0.60", r.Text);
    }
}
