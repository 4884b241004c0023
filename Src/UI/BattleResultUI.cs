using Engine.Rendering;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// A result panel: its title, the reward it pays and the close that leaves the match. Closing pays
/// <see cref="Rewards"/> into the coins and saves them.
/// </summary>
public class BattleResultUI : Behaviour
{
    /// <summary>The format of the reward line.</summary>
    public const string kRewardFormat = "+ {0}";

    /// <summary>The title (the localized victory or defeat text).</summary>
    public Label? TitleImg;

    public Label? RewardText;

    private int _rewards;

    /// <summary>The coins that closing the panel pays.</summary>
    public int Rewards => _rewards;

    /// <summary>Opens the panel with <paramref name="reward"/> coins to pay.</summary>
    public virtual void Show(int reward)
    {
        _rewards = reward;
        sceneObject.SetActive(true);
        RewardText?.SetText(kRewardFormat, reward);
    }

    /// <summary>
    /// Pays the reward and saves it at once (closing the game afterwards must not lose it), leaves the match and,
    /// with <paramref name="showAds"/>, shows an interstitial.
    /// </summary>
    public void Close(bool showAds)
    {
        sceneObject.SetActive(false);
        if (GameState.Instance?.GameData is { } data)
        {
            data.Data.CurMoney += _rewards;
            data.Save();
        }
        UIController.Instance?.QuitGame();
        if (showAds)
            AdsInterface.ShowInterstitialAds();
    }

    /// <summary>The triple reward of a watched video multiplies what closing pays.</summary>
    protected void MultiplyRewards(int factor) => _rewards *= factor;
}

/// <summary>The victory panel, with an extra button that triples the reward for a rewarded video.</summary>
public sealed class VictoryUI : BattleResultUI
{
    /// <summary>Factor of the reward after a watched video.</summary>
    public const int kAdsRewardFactor = 3;

    /// <summary>Seconds of the extra button's fade-in.</summary>
    public const float kExtraBtnFadeSeconds = 0.5f;

    /// <summary>The label of the extra button; the button is its scene object.</summary>
    public Label? ExtraBtnGO;

    /// <summary>Seconds of scaled time before the extra button appears.</summary>
    public float ExtraBtnShowDelaySecond = 3;

    public override void Show(int reward)
    {
        base.Show(reward);
        if (TitleImg is { } title)
            Utils.SetText(title, EStrID.Victory);
        ShowExtraButton().Forget();
    }

    /// <summary>The extra button: a rewarded video that triples the reward; a refused video closes with the normal one.</summary>
    public void WatchAds()
    {
        UIController.SendEvent("levelFinishedRewardWithAds", UIController.kLevelKey, UIController.CurLevel);
        WatchAdsAsync().Forget();
    }

    private async ValueTask WatchAdsAsync()
    {
        if (await AdsInterface.WatchAds())
        {
            MultiplyRewards(kAdsRewardFactor);
            Close(false);
        }
        else
        {
            Close(true);
        }
    }

    private async ValueTask ShowExtraButton()
    {
        if (ExtraBtnGO is not { } label)
            return;
        // Hidden until its delay is over, also when the panel opens a second time.
        label.sceneObject.SetActive(false);
        Color c = label.color;
        c.a = 0;
        label.color = c;
        await FrameTask.DelaySeconds(ExtraBtnShowDelaySecond);
        if (!label)
            return;
        label.sceneObject.SetActive(true);
        label.TweenAlpha(1, kExtraBtnFadeSeconds);
    }
}

/// <summary>The defeat panel.</summary>
public sealed class DefeatUI : BattleResultUI
{
    public override void Show(int reward)
    {
        base.Show(reward);
        if (TitleImg is { } title)
            Utils.SetText(title, EStrID.Defeated);
    }
}
