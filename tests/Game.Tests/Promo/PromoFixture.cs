using System.Text;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Promo;

namespace Slipstream.Game.Tests.Promo;

/// <summary>A promotion panel over a fake web with a table of apps; descriptors and icons served by address.</summary>
public sealed class PromoFixture : IDisposable
{
    public const string DescriptorUrl = "http://127.0.0.1:9/promo.json";
    public static readonly byte[] Png = MakePng();

    public PromoFixture(string? dataFolder = null, Slipstream.Engine.IO.FileSystem? disk = null)
    {
        Web = new FakeWebTransport();
        Engine = new TestEngine(web: Web, dataFolder: dataFolder, disk: disk, settings: s =>
        {
            s.Set("packageIdentifier", "com.tarnwick.slipstream");
            s.Set("storeWebHost", "http://127.0.0.1:7000");
        });
    }

    public FakeWebTransport Web { get; }
    public TestEngine Engine { get; }
    public PromoCache Cache => new(Engine.Files, Engine.Log);

    public static string IconUrl(int version, int i) => $"http://127.0.0.1:9/v{version}/icon{i}.png";

    /// <summary>A descriptor of <paramref name="count"/> apps "com.x.v{version}.{i}", with its icons served.</summary>
    public string Descriptor(int version, int count, Func<int, string>? id = null, bool serveIcons = true, Func<int, byte[]>? icon = null)
    {
        var apps = string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"AppTitle\":\"App {i}\",\"IconUrl\":\"{IconUrl(version, i)}\",\"Id\":\"{(id?.Invoke(i) ?? $"com.x.v{version}.{i}")}\"}}"));
        if (serveIcons) for (int i = 0; i < count; i++) Web.Serve(IconUrl(version, i), icon?.Invoke(i) ?? Png);
        return $"{{\"Version\":{version},\"Note\":\"kept verbatim\",\"AppsList-Android\":[{apps}]}}";
    }

    public SelfCrossPromotionHandler Panel(bool logOn = true)
    {
        var obj = Engine.Create("Promo Panel");
        var handler = obj.AddComponent<SelfCrossPromotionHandler>();
        handler.logOn = logOn;
        handler.configFileUrl = DescriptorUrl;
        handler.PromoImage = Engine.Create("PromoImage", obj).AddComponent<Image>();
        handler.PlayBtn = Engine.Create("PlayBtn", obj).AddComponent<Button>();
        handler.OkBtn = Engine.Create("OkBtn", obj).AddComponent<Button>();
        return handler;
    }

    /// <summary>Frames enough for a descriptor, its icons (one a frame) and the passes after them.</summary>
    public void Settle(int frames = 40) => Engine.Frames(frames);

    public void WriteCache(string descriptor) => File.WriteAllText(Cache.DescriptorPath, descriptor, Encoding.UTF8);

    public int IconRequests => Web.Requested.Count(u => u.EndsWith(".png", StringComparison.Ordinal));
    public int DescriptorRequests => Web.Requested.Count(u => u == DescriptorUrl);

    /// <summary>An icon told apart by its size: <paramref name="position"/> + 1 pixels wide, one high.</summary>
    public static byte[] IconOfWidth(int position) =>
        Slipstream.Game.Scenes.Showcase.PngWriter.Encode(position + 1, 1, Enumerable.Repeat((byte)255, (position + 1) * 4).ToArray());

    private static byte[] MakePng()
    {
        // The smallest picture the decoder takes: 1 x 1, red.
        return Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
    }

    public void Dispose() => Engine.Dispose();
}
