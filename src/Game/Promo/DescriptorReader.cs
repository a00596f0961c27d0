using System.Globalization;
using System.Text.Json;
using Slipstream.Engine.Logging;

namespace Slipstream.Game.Promo;

/// <summary>
/// Reads a descriptor document: "Version" from its text (a JSON number or a string of digits; anything
/// else is 0), the Android list (missing is empty; present but not an array fails the whole document)
/// and each app's fields as text whatever their JSON type.
/// </summary>
public static class DescriptorReader
{
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_IOS = "-iOS";
    public const string KEY_VERSION = "Version";

    /// <summary>The descriptor, or null (with the parse error logged) when the text is not one.</summary>
    public static CrossPromoDescriptor? Parse(string text, Log log)
    {
        var desc = new CrossPromoDescriptor();
        try
        {
            using var doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("the top level is not an object");
            desc.Version = root.TryGetProperty(KEY_VERSION, out var version) ? ReadVersion(version) : 0;
            if (root.TryGetProperty(KEY_APPLIST + KEY_ANDROID, out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new InvalidOperationException("the app list is not an array");
                desc.AppsCount = list.GetArrayLength();
                foreach (var element in list.EnumerateArray()) desc.Items.Add(ParseItem(element));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            log.Error("SelfCrossPromo: Json parse error");
            return null;
        }
        return desc;
    }

    /// <summary>One app; an element that is not an object cannot be read and fails the document.</summary>
    public static AppItem ParseItem(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("an app is not an object");
        return new AppItem
        {
            AppTitle = TextOf(element, "AppTitle"),
            IconUrl = TextOf(element, "IconUrl"),
            Id = TextOf(element, "Id"),
        };
    }

    private static string? TextOf(JsonElement app, string key) =>
        !app.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();

    private static int ReadVersion(JsonElement v)
    {
        var text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
