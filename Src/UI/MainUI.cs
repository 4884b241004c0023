using Engine.Animation;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The main page between matches: the level, the progress dots toward the next gift, the money, the gift box,
/// the current level's constellation, the locked player-versus-player button and the special offer that follows
/// a run of defeats. Every show refreshes it from the saved progress.
/// </summary>
public sealed class MainUI : Behaviour
{
    /// <summary>Levels per gift.</summary>
    public const int kLevelsPerGift = 4;

    /// <summary>The special offer is this many times the current level's reward.</summary>
    public const float kSpecialOfferScale = 4.5f;

    /// <summary>Animator state of the box while a gift waits.</summary>
    public const string kHaveGiftState = "HaveGift";

    /// <summary>Resource of the constellation picture of a stored level.</summary>
    public const string kLevelResourceFormat = "Level/{0}";

    /// <summary>Fixed label of the unlocked player-versus-player button.</summary>
    public const string kPvpLabel = "PvP";

    private const int kGiftTitleCount = EStrID.GiftTitleLast - EStrID.GiftTitle + 1;
    private const float kPopDuration = 0.2f;

    public Label? CurLevelText;
    public Label? ResourceText;
    public RectTransform? LevelProgressParent;
    public Label? ConstellationNameText;
    public RectTransform? SpecialGiftRT;
    public RectTransform? ConfirmUI;
    public Label? SpecialOfferTitle;
    public Label? SpecialOfferCount;
    public SceneObject? DotGO;
    public Animator? GiftAnim;
    public Button? PvpBtn;
    /// <summary>Where the constellation picture goes; the scene root when unset.</summary>
    public Transform? ConstellationRoot;

    private SceneObject? _curLevelConstellation;

    /// <summary>Raised with the current money whenever the money text is refreshed.</summary>
    public event Action<int>? ResourceChanged;

    /// <summary>The constellation picture of the current level, while the menu is shown.</summary>
    public SceneObject? CurLevelConstellation => _curLevelConstellation;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (_curLevelConstellation)
            Destroy(_curLevelConstellation);
        _curLevelConstellation = null;
    }

    private void Refresh()
    {
        GameData data = MenuServices.Data;
        GameData.SavedData saved = data.Data;
        if (PvpBtn)
        {
            bool open = saved.CurLevel >= data.PvpUnlockLevel;
            PvpBtn!.interactable = open;
            Label label = PvpBtn.transform.GetChild(0).sceneObject.GetComponentInChildren<Label>()!;
            if (open)
                label.text = kPvpLabel;
            else
                label.SetText(MenuServices.Str(EStrID.UnlockInLevel), data.PvpUnlockLevel);
        }
        CurLevelText?.SetText(MenuServices.Str(EStrID.Level), saved.CurLevel);
        UpdateProgressDots(saved.CurLevel);
        UpdateResource();
        SetHaveGift(saved.CurRewardIdx >= 0);

        int n = data.GetCurLevel();
        _curLevelConstellation = MakeConstellation(n);
        if (ConstellationNameText)
        {
            ConstellationNameText!.text = MenuServices.Str(EStrID.Constellation + n - 1);
            ConstellationNameText.sceneObject.SetActive(true);
        }
        SpecialGiftRT?.sceneObject.SetActive(MenuServices.Game.SpecialGiftOffer);
    }

    private void UpdateProgressDots(int curLevel)
    {
        if (!LevelProgressParent)
            return;
        int lit = (curLevel - 1) % kLevelsPerGift;
        Transform marker = LevelProgressParent!.GetChild(0).GetChild(0);
        for (int i = 0; i < kLevelsPerGift; i++)
        {
            Transform slot = LevelProgressParent.GetChild(i);
            if (i < lit)
            {
                if (slot.childCount == 0)
                    Instantiate(marker.sceneObject, slot);
                else
                    slot.GetChild(0).sceneObject.SetActive(true);
            }
            else if (slot.childCount > 0)
                slot.GetChild(0).sceneObject.SetActive(false);
        }
    }

    private SceneObject MakeConstellation(int level)
    {
        string name = string.Format(kLevelResourceFormat, level);
        return Resources.HasPrefab(name)
            ? Resources.InstantiatePrefab(name, ConstellationRoot)
            : ConstellationPicture.Make(level, ConstellationRoot);
    }

    /// <summary>Writes the money into its label and raises <see cref="ResourceChanged"/>.</summary>
    public void UpdateResource()
    {
        int money = MenuServices.Saved.CurMoney;
        ResourceText?.SetText("{0}", money);
        ResourceChanged?.Invoke(money);
    }

    /// <summary>Shows the waiting-gift dot and animates the box when <paramref name="have"/>; else the box rests.</summary>
    public void SetHaveGift(bool have)
    {
        DotGO?.SetActive(have);
        if (GiftAnim is null)
            return;
        if (!have && GiftAnim.controller is not null)
        {
            GiftAnim.Play(kHaveGiftState, 0, 1);
            GiftAnim.Update(0);
        }
        GiftAnim.enabled = have;
    }

    /// <summary>The gift box: claims the waiting gift, or tells how many levels are still to win.</summary>
    public void ClickReward()
    {
        SetHaveGift(false);
        GameData.SavedData saved = MenuServices.Saved;
        if (saved.CurRewardIdx < 0)
        {
            int missing = kLevelsPerGift - (saved.CurLevel - 1) % kLevelsPerGift;
            MenuServices.Toast(string.Format(MenuServices.Str(EStrID.NeedMoreLevelToGet), missing));
            return;
        }
        LevelReward[] rewards = MenuServices.Game.Rewards;
        if (saved.CurRewardIdx < rewards.Length)
        {
            LevelReward gift = rewards[saved.CurRewardIdx];
            if (gift.RewardType == ERewardType.Money)
            {
                MenuServices.Toast(string.Format(MenuServices.Str(EStrID.GetMoney), gift.Count));
                saved.CurMoney = unchecked(saved.CurMoney + gift.Count);
                UpdateResource();
            }
            else
            {
                MenuServices.Toast(string.Format(MenuServices.Str(EStrID.UnlockConstellation), MenuServices.Str(EStrID.ZodiacNames + gift.Count)));
                OpenConstellation(saved, gift.Count);
            }
        }
        else
            // The ladder outran the gift table: the gift is dropped rather than read past the table's end.
            Log.Warning($"gift {saved.CurRewardIdx} is past the gift table ({rewards.Length} gifts); dropped");
        saved.CurRewardIdx = -1;
        MenuServices.Data.Save();
        Analytics.CustomEvent("getReward", LevelValue());
    }

    /// <summary>Sets the constellation to opened, growing the state array when the ladder has not unlocked it yet.</summary>
    private static void OpenConstellation(GameData.SavedData saved, int idx)
    {
        byte[] states = saved.UnlockedZodiac ?? [];
        if (idx >= states.Length)
            Array.Resize(ref states, idx + 1);
        states[idx] = 1;
        saved.UnlockedZodiac = states;
    }

    /// <summary>The special-offer icon: pops the offer up with its amount and a random title.</summary>
    public void ShowSpecialGiftOffer()
    {
        if (!ConfirmUI)
            return;
        ConfirmUI!.sceneObject.SetActive(true);
        Transform body = ConfirmUI.GetChild(0);
        Tweens.Kill(body);
        body.setScale(0);
        body.TweenScale(1, kPopDuration);
        SpecialOfferCount?.SetText("{0}", SpecialOfferAmount());
        if (SpecialOfferTitle)
            SpecialOfferTitle!.text = MenuServices.Str(EStrID.GiftTitle + System.Random.Shared.Next(kGiftTitleCount));
    }

    /// <summary>The popup's buttons: accepting watches a video for the money; either way the offer is gone.</summary>
    public void GetSpecialGiftOffer(bool confirmed)
    {
        MenuServices.Game.ConsecutiveFailedCount = 0;
        if (confirmed)
            GetSpecialRewardAsync().Forget();
        else
            Analytics.CustomEvent("refuseSpecialReward", LevelValue());
        ConfirmUI?.sceneObject.SetActive(false);
        SpecialGiftRT?.sceneObject.SetActive(false);
    }

    private async ValueTask GetSpecialRewardAsync()
    {
        if (!await MenuServices.WatchAds())
            return;
        GameData.SavedData saved = MenuServices.Saved;
        saved.CurMoney = unchecked(saved.CurMoney + SpecialOfferAmount());
        MenuServices.Data.Save();
        UpdateResource();
        Analytics.CustomEvent("getSpecialReward", LevelValue());
    }

    /// <summary>The offered money: 4.5 times the current level's reward, in single precision, truncated.</summary>
    public static int SpecialOfferAmount() =>
        (int)(MenuServices.Data.Values.LevelReward(MenuServices.Saved.CurLevel) * kSpecialOfferScale);

    private static Dictionary<string, int> LevelValue() => new() { ["level"] = MenuServices.Saved.CurLevel };
}
