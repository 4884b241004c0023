using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.UI;
using Engine.UI.EventSystems;

namespace MyCode.UI;

/// <summary>One skin tile of the shop: the icon, the video badge while locked, the frame while selected.</summary>
public sealed class ShopItemUI : Behaviour, IPointerClickHandler
{
    /// <summary>0 island icon, 1 mother ship.</summary>
    public int Type;
    public int Id;
    public ShopUI? TheUI;
    public Image? Icon;
    public RectTransform? AdsBtnTr;
    public RectTransform? SelectedFrameTr;

    public bool IsSelected => SelectedFrameTr!.sceneObject.activeSelf;
    public bool IsLocked => AdsBtnTr!.sceneObject.activeSelf;

    /// <summary>Fills the tile; a selected tile becomes its shop's selection.</summary>
    public void Init(int type, int id, Sprite icon, bool selected, bool unlocked)
    {
        Type = type;
        Id = id;
        sceneObject.SetActive(true);
        if (Icon)
            Icon!.sprite = icon;
        SelectedFrameTr!.sceneObject.SetActive(selected);
        AdsBtnTr!.sceneObject.SetActive(!unlocked);
        if (selected)
            TheUI!.CurSelItem = this;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>A tap: selects an unlocked tile, or unlocks a locked one by a rewarded video.</summary>
    public void Click()
    {
        if (IsSelected)
            return;
        if (IsLocked)
        {
            UnlockAsync().Forget();
            return;
        }
        Select();
    }

    private void Select()
    {
        if (TheUI!.CurSelItem is { } cur && cur)
            cur.SelectedFrameTr!.sceneObject.SetActive(false);
        TheUI.CurSelItem = this;
        SelectedFrameTr!.sceneObject.SetActive(true);
    }

    private async ValueTask UnlockAsync()
    {
        if (!await MenuServices.WatchAds())
            return;
        GameData data = MenuServices.Data;
        if (Type != 0)
        {
            data.UnlockMotherShip(Id);
            Analytics.CustomEvent("buyMotherShipIcon", new Dictionary<string, int> { ["itemId"] = Id });
        }
        else
        {
            data.UnlockIslandIcon(Id);
            Analytics.CustomEvent("buyIcon", new Dictionary<string, int> { ["itemId"] = Id });
        }
        AdsBtnTr!.sceneObject.SetActive(false);
        Select();
    }
}
