using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.EventSystems;

namespace MyCode.UI;

/// <summary>An owner of clickable items that frame themselves as selected or not.</summary>
public interface IItemClicked<T>
{
    void Clicked(T item);

    Sprite SelectionFrame { get; }

    Sprite NormalFrame { get; }
}

/// <summary>One toggle of the movement confirmation: a docked mother ship, by its index in the island's docked ships.</summary>
public sealed class InGameItemUI : Behaviour, IPointerClickHandler
{
    /// <summary>Side of an item, canvas units.</summary>
    public const float kSize = 120;

    private const float kIconInset = 16;

    public Image? Frame;
    public Image? Icon;
    public int Id;
    public IItemClicked<InGameItemUI>? UI;
    private bool _selected;

    /// <summary>Selected items wear the owner's selection frame.</summary>
    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (Frame is not null && UI is not null)
                Frame.sprite = value ? UI.SelectionFrame : UI.NormalFrame;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Selected = !Selected;
        UI?.Clicked(this);
    }

    /// <summary>A new item under <paramref name="parent"/>: a frame with the ship's icon inside.</summary>
    public static InGameItemUI Create(Transform parent, int id, IItemClicked<InGameItemUI> owner)
    {
        var o = SceneObject.CreateRect("MotherShipItem", parent);
        ((RectTransform)o.transform).sizeDelta = new float2(kSize, kSize);
        var frame = o.AddComponent<Image>();
        var iconObject = SceneObject.CreateRect("Icon", o.transform);
        var iconRt = (RectTransform)iconObject.transform;
        iconRt.anchorMin = float2.zero;
        iconRt.anchorMax = new float2(1, 1);
        iconRt.sizeDelta = new float2(-2 * kIconInset, -2 * kIconInset);
        var icon = iconObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var item = o.AddComponent<InGameItemUI>();
        item.Frame = frame;
        item.Icon = icon;
        item.Id = id;
        item.UI = owner;
        item.Selected = false;
        return item;
    }
}
