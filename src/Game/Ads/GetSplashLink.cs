using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Ads;

/// <summary>
/// Downloads the promotion property list once and stores its popup switch and more-games links,
/// where the more-games icons read them. A failed download or a rejected list leaves the links
/// of the last good download in place.
/// </summary>
public sealed class GetSplashLink : Component
{
    /// <summary>The property list's address, set by <see cref="AdsIds"/>.</summary>
    public static string mainServerUrl { get => AdProcessState.Current.mainServerUrl; set => AdProcessState.Current.mainServerUrl = value; }

    /// <summary>The last list read, or null before one arrived.</summary>
    public Dictionary<string, string>? parsed;

    protected override void Start() => StartRoutine(GetUrl(mainServerUrl));

    public IEnumerator GetUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("GetSplashLink: no property list address (offline); the stored links stay as they are.");
            yield break;
        }
        var www = Runtime.Network.Get(url);
        yield return www;
        if (www.Error != null)
        {
            Log.Error($"GetSplashLink: download of '{LogText.Escape(url)}' failed: {LogText.Escape(www.Error)}");
            yield break;
        }
        var list = manipulateXMLString(www.Text, out var why);
        if (list == null)
        {
            Log.Error($"GetSplashLink: property list from '{LogText.Escape(url)}' ignored: {why}");
            yield break;
        }
        parsed = list;
        foreach (var key in StoringOrder)
        {
            if (!list.TryGetValue(key.Text, out var value))
            {
                Log.Error($"GetSplashLink: the property list has no '{key}'; the links from there on are kept as they were.");
                yield break;
            }
            Prefs.SetString(key, value);
        }
        Log.Info($"GetSplashLink: {StoringOrder.Count} promotion links stored from {LogText.Escape(url)}.");
    }

    /// <summary>Reads a flat property list; null when it has more keys than values or a key twice.</summary>
    public static Dictionary<string, string>? manipulateXMLString(string text) => manipulateXMLString(text, out _);

    /// <summary>
    /// The positional reader: cut at every "&lt;key&gt;", "&lt;string&gt;" and "&lt;integer&gt;", collect keys
    /// and values in order, then pair the i-th key with the i-th value. Elements of any other kind give
    /// no value, so the keys after one pair with the next key's value.
    /// </summary>
    public static Dictionary<string, string>? manipulateXMLString(string text, out string why)
    {
        why = "";
        var keys = new List<string>();
        var values = new List<string>();
        foreach (var piece in (text ?? "").Split(Separators, StringSplitOptions.None))
        {
            if (piece.Contains("</key>", StringComparison.Ordinal))
                keys.Add(piece.Replace("</key>", "", StringComparison.Ordinal).Trim());
            else if (piece.Contains("</string>", StringComparison.Ordinal))
                AddValue(values, piece, "</string>");
            else if (piece.Contains("</integer>", StringComparison.Ordinal))
                AddValue(values, piece, "</integer>");
        }
        if (keys.Count > values.Count)
        {
            why = $"{keys.Count} keys but only {values.Count} values";
            return null;
        }
        var dict = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        for (int i = 0; i < keys.Count; i++)
        {
            if (!dict.TryAdd(keys[i], values[i]))
            {
                why = $"the key '{LogText.Escape(keys[i])}' appears twice";
                return null;
            }
        }
        return dict;
    }

    /// <summary>The order the list is stored in: the switch, then each slot's game link followed by its icon.</summary>
    public static readonly IReadOnlyList<PrefKey> StoringOrder = new[] { PrefKeys.CanshowCustomPopup }
        .Concat(Enumerable.Range(1, PrefKeys.PromoSlots).SelectMany(n => new[] { PrefKeys.GameUrl(n), PrefKeys.ImageUrl(n) })).ToArray();

    private static readonly string[] Separators = { "<key>", "<string>", "<integer>" };

    private static void AddValue(List<string> values, string piece, string closing)
    {
        string value;
        if (piece.Contains("</dict>", StringComparison.Ordinal))
        {
            // The last value runs straight into the end of the dictionary: keep what stands before the first closing tag.
            int end = piece.IndexOf("</", StringComparison.Ordinal);
            if (end == 0) return;
            value = piece[..end];
        }
        else value = piece.Replace(closing, "", StringComparison.Ordinal);
        values.Add(value.Trim());
    }
}
