namespace Slipstream.Game.Promo;

/// <summary>
/// A fixed more-games icon of the end screen, bound to one entry: it shows that entry, or the entry
/// three further on, depending on whether the end-screen icons made so far in the process are an odd
/// or an even number.
/// </summary>
public sealed class MoreGamesForEnd : MoreGamesIcon
{
    public int itemNumber;
    public int alternateItemNumber;
    public int originalItemNumber;

    /// <summary>End-screen icons created so far in this process.</summary>
    public static int number { get => PromoProcessState.Current.endIcons; set => PromoProcessState.Current.endIcons = value; }

    protected override void Awake()
    {
        if (!PopupAllowed) SceneObject.SetActive(false);
        originalItemNumber = itemNumber;
        alternateItemNumber = itemNumber + 3;
        number++;
    }

    protected override void Start()
    {
        itemNumber = number % 2 == 1 ? originalItemNumber : alternateItemNumber;
        render = GetComponent<Slipstream.Engine.UI.Image>();
        ChangeIcon();
    }

    public void ChangeIcon()
    {
        same = LinksToThisGame(itemNumber);
        ShowIconOf(itemNumber);
    }

    public void ImageClicked() => OpenLinkOf(itemNumber);
}
