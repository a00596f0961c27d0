/*
 * Checks over real HTTP which paths the game service answers, with what status and body. xUnit
 * makes a new class instance for each test case, so InitializeAsync starts a fresh service before
 * it and DisposeAsync stops it afterwards. The first class uses the service's default content; the
 * second supplies its own folder with extra files planted in it, so that a refusal can't be
 * mistaken for a missing file.
 */
using System.Net;
using Slipstream.TestKit;

namespace Slipstream.Services.Tests;

public class ServiceRoutesTests : IAsyncLifetime
{
    private GameService _service = null!;
    /// <summary>
    /// Static, so the cases share one client while each has its own service; the 300 s time-out
    /// only guards against a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Patience.Answer };

    public async Task InitializeAsync() => _service = await GameService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The slash in ..%2F stays escaped because .NET's Uri collapses a plain "../":
    /// /icons/../promo.json would go out as /promo.json, which is served.
    /// </summary>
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
        // A path that is not served answers with no body at all.
        if (contains == "") Assert.Empty(body);
        else Assert.Contains(contains, body);
        // Matters most for the row whose id decodes to a script tag, which must come back escaped.
        Assert.DoesNotContain("<script>", body);
    }

    [Fact]
    public async Task Documents_carry_the_address_they_were_fetched_from()
    {
        var plist = await Http.GetStringAsync(_service.Address + "/promo.plist");
        Assert.Contains(_service.Address + "/store/apps/details?id=com.tarnwick.slipstream", plist);
        // This string isn't interpolated, so it looks for the literal placeholder with both pairs
        // of braces.
        Assert.DoesNotContain("{{base}}", plist);
    }

    [Fact]
    public async Task Icons_are_pictures()
    {
        var png = await Http.GetByteArrayAsync(_service.Address + "/icons/nightrider.png");
        // The first four bytes of the PNG signature; the decode below then checks the picture as a
        // whole.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.NotNull(Slipstream.Engine.Rendering.Picture.Decode(png, new Slipstream.Engine.Logging.Log(new Slipstream.Engine.Logging.RecordingLogSink()), "nightrider.png"));
    }
}

/// <summary>Icons are served by exact name only: files planted beside them under longer or sneaky names stay unserved.</summary>
public class ServiceIconNameTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new() { Timeout = Patience.Answer };
    private readonly AdContent _content = new();
    private GameService _service = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(_content.Folder, "icons", "nightrider.png.bak"), "an old backup"u8.ToArray());
        File.WriteAllBytes(Path.Combine(_content.Folder, "icons", "notes.png.txt"), "notes"u8.ToArray());
        // Sits one level above the icons, exactly where "../backup.png" would lead.
        File.WriteAllBytes(Path.Combine(_content.Folder, "backup.png"), "beside the icons"u8.ToArray());
        _service = await GameService.StartAsync(contentFolder: _content.Folder);
    }

    public async Task DisposeAsync()
    {
        // The service stops before the content folder it was started on is disposed.
        await _service.DisposeAsync();
        _content.Dispose();
    }

    /// <summary>
    /// The first row is the control: it shows that the planted folder is really being served, so
    /// the 404s mean refusal.
    /// </summary>
    [Theory]
    [InlineData("nightrider.png", HttpStatusCode.OK)]
    [InlineData("nightrider.png.bak", HttpStatusCode.NotFound)]
    [InlineData("notes.png.txt", HttpStatusCode.NotFound)]
    [InlineData("..%2Fbackup.png", HttpStatusCode.NotFound)]
    [InlineData("%2E%2E%2Fbackup.png", HttpStatusCode.NotFound)]
    [InlineData(".nightrider.png", HttpStatusCode.NotFound)]
    public async Task Only_a_plain_icon_name_is_served(string name, HttpStatusCode status)
    {
        using var response = await Http.GetAsync(_service.Address + "/icons/" + name);
        Assert.Equal(status, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (status == HttpStatusCode.OK) Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Folder, "icons", name)), body);
        else Assert.Empty(body);
    }

    /// <summary>
    /// Asks the content class directly, with no URL handling in between. The first two names point
    /// at files that exist on disk, so null can only come from the name being refused.
    /// </summary>
    [Theory]
    [InlineData("../backup.png")]
    [InlineData("nightrider.png.bak")]
    [InlineData("x/../../backup.png")]
    public void The_content_refuses_a_name_outside_the_pattern_before_it_meets_the_disk(string name) =>
        Assert.Null(new ServiceContent(_content.Folder).Icon(name));
}
