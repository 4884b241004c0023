namespace MyCode;

/// <summary>
/// The ads service, for now: every rewarded video counts as watched and no interstitial is ever ready. The ads
/// work replaces it with the SDK stand-in that shows overlays.
/// </summary>
public static class AdsInterface
{
    /// <summary>Shows a rewarded video; true when the reward was granted.</summary>
    public static ValueTask<bool> WatchAds() => ValueTask.FromResult(true);

    /// <summary>Shows an interstitial if one is ready, else does nothing.</summary>
    public static void ShowInterstitialAds()
    {
    }
}
