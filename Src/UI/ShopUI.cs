using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The skin shop: island icons and mother ships on two tabs. A tap selects an unlocked skin (written into the
/// progress at once); a locked one is unlocked by a rewarded video. Closing saves and reports only when a
/// selection differs from the one at opening.
/// </summary>
public sealed class ShopUI : Behaviour
{
    public const int kIslandIconsPage = 0, kMotherShipsPage = 1, kClosed = -1;

    public ShopItemUI? ItemPrefab;
    public ScrollRect? Scroll;
    public Image? Label1;
    public Image? Label2;
    public Color32 LabelUnSelectedColor = new(160, 160, 170, 255);

    private ShopItemUI? _curSelItem;
    private int _curSelIslandIcon;
    private int _curSelMotherShipIcon;
    private int _curPage = kClosed;

    /// <summary>The shown tab, or -1 when closed.</summary>
    public int CurPage => _curPage;

    /// <summary>The selected tile of the shown tab; setting it writes the saved selection.</summary>
    public ShopItemUI? CurSelItem
    {
        get => _curSelItem;
        set
        {
            if (value is null || (_curSelItem && _curSelItem!.Type == value.Type && _curSelItem.Id == value.Id))
                return;
            GameData.SavedData saved = MenuServices.Saved;
            if (value.Type == kMotherShipsPage)
                saved.CurMotherShip = value.Id;
            else
                saved.CurIslandIcon = value.Id;
            _curSelItem = value;
        }
    }

    /// <summary>Opens on the island-icon tab.</summary>
    public void Show()
    {
        sceneObject.SetActive(true);
        GameData.SavedData saved = MenuServices.Saved;
        _curSelIslandIcon = saved.CurIslandIcon;
        _curSelMotherShipIcon = saved.CurMotherShip;
        ShowIslandIcons();
    }

    public void ShowIslandIcons()
    {
        GameData.SavedData saved = MenuServices.Saved;
        ShowPage(kIslandIconsPage, MenuServices.Game.Sprites.IslandIcons, saved.CurIslandIcon, saved.UnlockedIslandIcons!);
    }

    public void ShowMotherShips()
    {
        GameData.SavedData saved = MenuServices.Saved;
        ShowPage(kMotherShipsPage, MenuServices.Game.Sprites.MotherShips, saved.CurMotherShip, saved.UnlockedMotherShips!);
    }

    private void ShowPage(int page, Sprite[] sprites, int selected, int[] unlocked)
    {
        if (_curPage == page)
            return;
        Color shown = Color.white, other = Color.FromBytes(LabelUnSelectedColor.r, LabelUnSelectedColor.g, LabelUnSelectedColor.b, LabelUnSelectedColor.a);
        if (Label1)
            Label1!.color = page == kIslandIconsPage ? shown : other;
        if (Label2)
            Label2!.color = page == kMotherShipsPage ? shown : other;
        _curPage = page;
        for (int id = 0; id < sprites.Length; id++)
            GetItem(id).Init(page, id, sprites[id], selected == id, IsUnlocked(unlocked, id));
        RectTransform content = Scroll!.content!;
        for (int i = sprites.Length; i < content.childCount; i++)
            content.GetChild(i).sceneObject.SetActive(false);
        content.CalcLayoutSizeForAxis(1);
    }

    internal ShopItemUI GetItem(int i)
    {
        RectTransform content = Scroll!.content!;
        if (content.childCount > i)
            return content.GetChild(i).sceneObject.GetComponent<ShopItemUI>()!;
        ShopItemUI tile = Instantiate(ItemPrefab!, content);
        tile.TheUI = this;
        return tile;
    }

    internal static bool IsUnlocked(int[] unlockedItems, int i) => Array.IndexOf(unlockedItems, i) >= 0;

    /// <summary>Closes the page; reports the changed selections and saves, when any changed.</summary>
    public void Close()
    {
        sceneObject.SetActive(false);
        _curPage = kClosed;
        GameData.SavedData saved = MenuServices.Saved;
        bool islandChanged = saved.CurIslandIcon != _curSelIslandIcon;
        bool shipChanged = saved.CurMotherShip != _curSelMotherShipIcon;
        if (!islandChanged && !shipChanged)
            return;
        if (islandChanged)
            Analytics.CustomEvent("setIslandIcon", new Dictionary<string, int> { ["itemId"] = saved.CurIslandIcon });
        if (shipChanged)
            Analytics.CustomEvent("setMotherShipIcon", new Dictionary<string, int> { ["itemId"] = saved.CurMotherShip });
        MenuServices.Data.Save();
    }
}
