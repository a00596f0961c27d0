using System.Text.Json;

namespace Slipstream.Services.Tests;

/// <summary>A copy of the service's content folder with the ad simulation's settings changed for one test.</summary>
public sealed class AdContent : IDisposable
{
    public AdContent(Action<Dictionary<string, Dictionary<string, object>>>? change = null, double closeAfter = 3, double? interstitialCap = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "slipstream-ads-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), Folder);
        var networks = new Dictionary<string, Dictionary<string, object>>();
        foreach (var n in new[] { "chartboost", "admob", "orvel", "applovin", "vungle" })
        {
            networks[n] = new Dictionary<string, object>
            {
                ["delayMs"] = 0,
                ["fillRate"] = 1.0,
                ["interstitial"] = Creative(n + " interstitial", n + ".png", 8),
                ["rewarded"] = Creative(n + " rewarded", n + ".png", 12),
            };
        }
        networks["admob"]["banner"] = Creative("admob banner", "admob-banner.png", 0);
        change?.Invoke(networks);
        var settings = new Dictionary<string, object> { ["closeAfterSeconds"] = closeAfter, ["networks"] = networks };
        if (interstitialCap is { } cap) settings["frequencyCapSeconds"] = new Dictionary<string, object> { ["interstitial"] = cap };
        Write(JsonSerializer.Serialize(settings));
    }

    public string Folder { get; }

    public static Dictionary<string, object> Creative(string title, string picture, double duration) =>
        new() { ["title"] = title, ["picture"] = picture, ["duration"] = duration };

    public void Write(string adsJson) => File.WriteAllText(Path.Combine(Folder, "ads.json"), adsJson);

    /// <summary>Puts a file among the creatives' pictures.</summary>
    public void Picture(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, "ads", name), bytes);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
