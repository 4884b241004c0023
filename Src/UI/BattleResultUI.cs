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

    /// <summary>The title: the victory or defeat picture of the language.</summary>
    public Image? TitleImg;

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

    /// <summary>Puts <paramref name="picture"/> in the title at its own pixel size.</summary>
    protected void ShowTitle(Sprite picture)
    {
        if (TitleImg is not { } title)
            return;
        title.sprite = picture;
        title.SetNativeSize();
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

    // Ends the extra button's wait when the panel closes (or is destroyed) before the button shows.
    private CancellationTokenSource? _extraBtnWait;

    public override void Show(int reward)
    {
        base.Show(reward);
        ShowTitle(GameState.Instance!.MultiLangTextureConfig.Victory);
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
        _extraBtnWait?.Cancel();
        var wait = _extraBtnWait = new CancellationTokenSource();
        await FrameTask.DelaySeconds(ExtraBtnShowDelaySecond, cancellation: wait.Token);
        _extraBtnWait = null;
        if (!label)
            return;
        label.sceneObject.SetActive(true);
        label.TweenAlpha(1, kExtraBtnFadeSeconds);
    }

    protected override void OnDisable()
    {
        _extraBtnWait?.Cancel();
        _extraBtnWait = null;
    }
}

/// <summary>The defeat panel.</summary>
public sealed class DefeatUI : BattleResultUI
{
    public override void Show(int reward)
    {
        base.Show(reward);
        ShowTitle(GameState.Instance!.MultiLangTextureConfig.Defeated);
    }
}
