namespace Engine.Services;

/// <summary>Where a rewarded video was shown.</summary>
public sealed record AdsPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>What the ads network reports about one shown ad.</summary>
public sealed record AdsInfo(string AdUnit, string Network);

/// <summary>Why an ad could not be loaded.</summary>
public sealed record AdsError(int Code, string Description);

/// <summary>Sizes of a banner.</summary>
public enum AdsBannerSize
{
    Banner = 0,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdsBannerPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>
/// The ads mediation SDK as the game uses it: initialisation, rewarded videos, interstitials and a banner. Events
/// are raised on the main thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK; <see cref="InitializationCompleted"/> follows later.</summary>
    void Init(string appKey);

    /// <summary>The SDK is ready.</summary>
    event Action? InitializationCompleted;

    /// <summary>Checks the integration and logs what is missing.</summary>
    void ValidateIntegration();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    /// <summary>The player earned the reward of the video.</summary>
    event Action<AdsPlacement, AdsInfo>? RewardedVideoAdRewarded;

    /// <summary>The rewarded video was closed, watched to its end or not.</summary>
    event Action<AdsInfo>? RewardedVideoAdClosed;

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    event Action<AdsError>? InterstitialAdLoadFailed;

    event Action<AdsInfo>? InterstitialAdClosed;

    void LoadBanner(AdsBannerSize size, AdsBannerPosition position);

    /// <summary>The application paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);
}
