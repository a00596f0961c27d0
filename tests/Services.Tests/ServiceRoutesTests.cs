using System.Net;

namespace Slipstream.Services.Tests;

public class ServiceRoutesTests : IAsyncLifetime
{
    private GameService _service = null!;
    private static readonly HttpClient Http = new();

    public async Task InitializeAsync() => _service = await GameService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Theory]
    [InlineData("/settings", HttpStatusCode.OK, "\"AdPriority0\"")]
    [InlineData("/promo.plist", HttpStatusCode.OK, "<key>Game7Url</key>")]
    [InlineData("/promo.json", HttpStatusCode.OK, "\"AppsList-Android\"")]
    [InlineData("/store/apps/details?id=com.tarnwick.slipstream", HttpStatusCode.OK, "com.tarnwick.slipstream")]
    [InlineData("/store/apps/developer?id=Tarnwick", HttpStatusCode.OK, "Games by Tarnwick")]
    [InlineData("/store/apps/details?id=%3Cscript%3Ealert(1)%3C/script%3E", HttpStatusCode.OK, "&lt;script&gt;")]
    [InlineData("/icons/..%2Fpromo.json", HttpStatusCode.NotFound, "")]
    [InlineData("/icons/promo.json", HttpStatusCode.NotFound, "")]
    [InlineData("/icons/missing.png", HttpStatusCode.NotFound, "")]
    [InlineData("/nothing-here", HttpStatusCode.NotFound, "")]
    public async Task Serves_its_paths_and_nothing_else(string path, HttpStatusCode status, string contains)
    {
        using var response = await Http.GetAsync(_service.Address + path);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(status, response.StatusCode);
        Assert.Contains(contains, body);
        Assert.DoesNotContain("<script>", body);
    }

    [Fact]
    public async Task Documents_carry_the_address_they_were_fetched_from()
    {
        var plist = await Http.GetStringAsync(_service.Address + "/promo.plist");
        Assert.Contains(_service.Address + "/store/apps/details?id=com.tarnwick.slipstream", plist);
        Assert.DoesNotContain("{{base}}", plist);
    }

    [Fact]
    public async Task Icons_are_pictures()
    {
        var png = await Http.GetByteArrayAsync(_service.Address + "/icons/nightrider.png");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.NotNull(Slipstream.Engine.Rendering.Picture.Decode(png, new Slipstream.Engine.Logging.Log(new Slipstream.Engine.Logging.RecordingLogSink()), "nightrider.png"));
    }
}
