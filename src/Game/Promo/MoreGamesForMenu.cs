using System.Numerics;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Promo;

/// <summary>
/// The menu's more-games icon: it moves on to the next entry (1 to 6, then 1 again) every 15 seconds
/// while enabled; the player can drag it about and close it.
/// </summary>
public sealed class MoreGamesForMenu : MoreGamesIcon
{
    public float timer;
    public float changeIconTimer = 15f;

    /// <summary>The entry shown last, shared by every menu icon of the process.</summary>
    public static int currentIcon { get => PromoProcessState.Current.menuIcon; set => PromoProcessState.Current.menuIcon = value; }

    protected override void Awake()
    {
        if (!PopupAllowed) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        render = GetComponent<Image>();
        ChangeIcon();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= changeIconTimer)
        {
            timer = 0;
            ChangeIcon();
        }
    }

    public void ChangeIcon()
    {
        same = false;
        currentIcon = currentIcon > 5 ? 1 : currentIcon + 1;
        if (LinksToThisGame(currentIcon))
        {
            same = true;
            Log.Info("Caught Same");
        }
        if (same) Log.Info("Get Image 7");
        ShowIconOf(currentIcon);
    }

    public void ImageClicked()
    {
        Log.Info("Image Clicked");
        OpenLinkOf(currentIcon);
    }

    public void BeginDrag()
    {
        Log.Info("Drag Down");
        if (GetComponent<Button>() is { } b) b.Enabled = false;
    }

    /// <summary>Follows the first touch: the icon's centre goes to the pointer's screen position.</summary>
    public void Drag()
    {
        if (GetComponent<RectTransform>() is { } rect) rect.ScreenPosition = Input.PointerPosition;
        else Transform.Position = new Vector3(Input.PointerPosition, 0f);
    }

    public void EndDrag()
    {
        Log.Info("Drag Up");
        if (GetComponent<Button>() is { } b) b.Enabled = true;
    }

    public void Cross() => SceneObject.SetActive(false);
}
