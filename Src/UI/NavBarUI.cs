using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The navigation bar under the main menu: three tabs for the upgrade page, the main page and the skin shop.
/// Exactly one tab is selected; the page that is left closes before the next one opens.
/// </summary>
public sealed class NavBarUI : Behaviour
{
    /// <summary>Scale of the selected tab.</summary>
    public const float kScale = 1.07f;

    /// <summary>Height of the open popup area.</summary>
    public const float kHeight = 2017;

    private const float kPopupDuration = 0.1f;

    public enum EPage
    {
        Levelup = 0,
        Main = 1,
        Shop = 2,
    }

    public LevelupUI? LevelupUI;
    public ShopUI? ShopUI;
    public Sprite? NormalBtn;
    public Sprite? SelectedBtn;
    public Image? LevelUpImg;
    public Image? BattleImg;
    public Image? ShopImg;
    public RectTransform? PopupTr;

    /// <summary>Room kept above an open page for the main page's header (level and money), in a window too short for <see cref="kHeight"/>.</summary>
    public float TopRoom;

    private EPage _curPage = EPage.Main;

    /// <summary>The open page.</summary>
    public EPage CurPage => _curPage;

    public void ShowLevelup() => OpenPage(EPage.Levelup, LevelUpImg!, LevelupUI!.Show);

    public void ShowShop() => OpenPage(EPage.Shop, ShopImg!, ShopUI!.Show);

    private void OpenPage(EPage page, Image tab, Action show)
    {
        if (_curPage == page)
            return;
        LeaveCurrentPage();
        EnableLabel(tab, true);
        _curPage = page;
        show();
        OpenPopup();
    }

    public void ShowMain()
    {
        if (_curPage == EPage.Main)
            return;
        LeaveCurrentPage();
        _curPage = EPage.Main;
        EnableLabel(BattleImg!, true);
        PopupTr?.TweenSize(float2.zero, kPopupDuration);
    }

    private void LeaveCurrentPage()
    {
        switch (_curPage)
        {
            case EPage.Shop:
                ShopUI!.Close();
                EnableLabel(ShopImg!, false);
                break;
            case EPage.Levelup:
                LevelupUI!.Close();
                EnableLabel(LevelUpImg!, false);
                break;
            default:
                EnableLabel(BattleImg!, false);
                break;
        }
    }

    private void OpenPopup()
    {
        if (!PopupTr)
            return;
        PopupTr!.sizeDelta = float2.zero;
        PopupTr.TweenSize(new float2(0, PageHeight), kPopupDuration);
    }

    /// <summary>The height of an open page: <see cref="kHeight"/>, or what the window leaves under the header.</summary>
    public float PageHeight
    {
        get
        {
            float room = PopupTr!.parent is RectTransform parent ? parent.rect.height - PopupTr.anchoredPosition.y - TopRoom : kHeight;
            return MathF.Min(kHeight, room);
        }
    }

    internal void EnableLabel(Image selection, bool enabled)
    {
        selection.sprite = enabled ? SelectedBtn : NormalBtn;
        selection.transform.localScale = enabled ? new float3(kScale, kScale, kScale) : new float3(1, 1, 1);
        selection.transform.GetChild(0).sceneObject.SetActive(enabled);
        var label = (RectTransform)selection.transform.GetChild(1);
        label.anchoredPosition = enabled ? new float2(0, label.rect.height / 2) : float2.zero;
        if (enabled)
            selection.transform.SetAsLastSibling();
    }
}
