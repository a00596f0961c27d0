using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Promo;

/// <summary>
/// What the end-screen and menu icons share: the popup switch, the substitution of entry 7 for an
/// entry that links to this very game, and the icon download (fresh every time, nothing cached).
/// </summary>
public abstract class MoreGamesIcon : Component
{
    /// <summary>The entry shown instead of one that links to this game.</summary>
    public const int SubstituteEntry = 7;

    /// <summary>The icon's own image, drawn with the downloaded picture as its override.</summary>
    public Image? render;
    /// <summary>The chosen entry links to the running game, so entry 7 is shown and opened instead.</summary>
    public bool same;

    /// <summary>Only an exact "YES" (case included) allows the icons.</summary>
    protected bool PopupAllowed => Prefs.GetString(PrefKeys.CanshowCustomPopup) == "YES";

    /// <summary>True when the stored link of <paramref name="entry"/> is this game's own store page.</summary>
    protected bool LinksToThisGame(int entry) => AdsIds.appId != null && Prefs.GetString(PrefKeys.GameUrl(entry)) == AdsIds.appId;

    protected void ShowIconOf(int entry) => StartRoutine(downloadImg(Prefs.GetString(PrefKeys.ImageUrl(same ? SubstituteEntry : entry))));

    protected void OpenLinkOf(int entry) => Runtime.App.OpenUrl(Prefs.GetString(PrefKeys.GameUrl(same ? SubstituteEntry : entry)));

    /// <summary>Downloads the icon and shows it over the image's own picture; a failed download shows the 1 x 1 placeholder.</summary>
    public IEnumerator downloadImg(string url)
    {
        var placeholder = Picture.Solid(1, 1, new Color(0.5f, 0.5f, 0.5f, 1f), "placeholder");
        var www = Runtime.Network.Get(url);
        yield return www;
        Picture? picture = null;
        if (www.Bytes.Length > 0)
        {
            var decoding = Runtime.Pictures.Decode(www.Bytes, url);
            yield return decoding;
            picture = decoding.Picture;
        }
        picture ??= placeholder;
        if (render != null) render.overrideSprite = picture;
    }
}
