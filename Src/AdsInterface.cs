using System.Text.RegularExpressions;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using MyCode.UI;

namespace MyCode;

/// <summary>The ads settings of the game, read from the resource "Configs/Ads".</summary>
public sealed class AdsSettings
{
    /// <summary>The game's key at the ads network: 9 lowercase hexadecimal digits.</summary>
    public string AppKey { get; set; } = "";
}

/// <summary>
/// The ads service over the ads SDK, main thread only. A rewarded video becomes an awaitable answer: whether the
/// reward was earned. The network may report the reward shortly after the video closed, so a close without a
/// reward waits one second of game time before answering no.
/// </summary>
public static partial class AdsInterface
{
    /// <summary>The resource that holds <see cref="AdsSettings"/>.</summary>
    public const string kSettingsResource = "Configs/Ads";

    /// <summary>Room the bottom banner takes, in canvas units: screens keep their own controls above it.</summary>
    public const float kBannerSpace = 160;

    /// <summary>How long after a close a late reward still counts.</summary>
    public const int kRewardWaitMs = 1000;

    private static IAdsSdk s_sdk = new LocalAdsSdk();
    private static CompletionSource<bool>? sCurAdsSource;
    private static CancellationTokenSource? sCtsSource;
    private static readonly Action<AdsPlacement, AdsInfo> s_onRewarded = (_, _) => OnRewarded();
    private static readonly Action<AdsInfo> s_onRewardedClosed = _ => OnRewardedClosed();
    private static readonly Action<AdsInfo> s_onInterstitialClosed = _ => s_sdk.LoadInterstitial();
    private static readonly Action<AdsError> s_onInterstitialLoadFailed = _ => s_sdk.LoadInterstitial();

    /// <summary>
    /// The SDK the service talks to; setting one (the start-up or a test) forgets any pending video. Its events are
    /// subscribed by <see cref="Init"/>.
    /// </summary>
    public static IAdsSdk Sdk
    {
        get => s_sdk;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_sdk.RewardedVideoAdRewarded -= s_onRewarded;
            s_sdk.RewardedVideoAdClosed -= s_onRewardedClosed;
            s_sdk.InterstitialAdClosed -= s_onInterstitialClosed;
            s_sdk.InterstitialAdLoadFailed -= s_onInterstitialLoadFailed;
            s_sdk = value;
            sCurAdsSource = null;
            sCtsSource = null;
        }
    }

    /// <summary>True while a rewarded video is being watched (until its caller has the answer).</summary>
    public static bool IsWatchingAds => sCurAdsSource is not null;

    /// <summary>
    /// The ads' start-up in <paramref name="loop"/>: the local SDK runs in its frames and hears the application's
    /// pauses, the menus' videos come from here; once it is initialised the banner is loaded.
    /// </summary>
    public static async ValueTask StartUp(Engine.EngineLoop loop)
    {
        Sdk = new LocalAdsSdk { CountdownFormat = CountdownFormat }.AttachTo(loop);
        Application.PauseChanged += OnApplicationPause;
        MenuServices.WatchAds = WatchAds;
        MenuServices.IsWatchingAds = static () => IsWatchingAds;
        await Init();
        LoadBanner();
    }

    // The stand-in ad's label; before any texts are loaded it shows the seconds alone.
    private static string CountdownFormat() =>
        StrManager.Instance.CurLang == ELang.None ? "{0}" : StrManager.Instance.GetString(EStrID.AdsCountdown);

    /// <summary>Starts the SDK with the game's app key and subscribes the handlers; awaited once by the start-up.</summary>
    /// <exception cref="InvalidDataException">The ads settings are missing or hold no valid app key.</exception>
    public static async ValueTask Init()
    {
        var initialised = new CompletionSource<bool>();
        s_sdk.Init(AppKeySetting.Value ?? throw AppKeySetting.Error!);
        s_sdk.InitializationCompleted += () => initialised.TrySetResult(true);
        await initialised.Task;
        s_sdk.ValidateIntegration();
        SetupRewardAds();
        SetupInterstitialAds();
    }

    /// <summary>Shows a rewarded video; true when the reward was earned, false at once when none is available.</summary>
    public static async ValueTask<bool> WatchAds()
    {
        if (!s_sdk.IsRewardedVideoAvailable())
            return false;
        var source = new CompletionSource<bool>();
        sCurAdsSource = source;
        try
        {
            s_sdk.ShowRewardedVideo();
            return await source.Task;
        }
        finally
        {
            if (sCurAdsSource == source)
                sCurAdsSource = null;
        }
    }

    /// <summary>Shows an interstitial if one is ready, else nothing.</summary>
    public static void ShowInterstitialAds()
    {
        if (s_sdk.IsInterstitialReady())
            s_sdk.ShowInterstitial();
    }

    /// <summary>The start-up loads its banner itself; nothing more to set up.</summary>
    public static void SetupBannerAds()
    {
    }

    /// <summary>The standard banner at the bottom of the screen, loaded by the start-up after <see cref="Init"/>.</summary>
    public static void LoadBanner() => s_sdk.LoadBanner(AdsBannerSize.Banner, AdsBannerPosition.Bottom);

    /// <summary>Passes the application's pause and resume on to the SDK.</summary>
    public static void OnApplicationPause(bool paused) => s_sdk.OnApplicationPause(paused);

    private static void SetupRewardAds()
    {
        s_sdk.RewardedVideoAdRewarded -= s_onRewarded;
        s_sdk.RewardedVideoAdClosed -= s_onRewardedClosed;
        s_sdk.RewardedVideoAdRewarded += s_onRewarded;
        s_sdk.RewardedVideoAdClosed += s_onRewardedClosed;
    }

    private static void SetupInterstitialAds()
    {
        s_sdk.LoadInterstitial();
        s_sdk.InterstitialAdLoadFailed -= s_onInterstitialLoadFailed;
        s_sdk.InterstitialAdClosed -= s_onInterstitialClosed;
        s_sdk.InterstitialAdLoadFailed += s_onInterstitialLoadFailed;
        s_sdk.InterstitialAdClosed += s_onInterstitialClosed;
    }

    private static void OnRewarded()
    {
        if (sCurAdsSource is not { } source)
            return;
        source.TrySetResult(true);
        sCtsSource?.Cancel();
    }

    private static void OnRewardedClosed()
    {
        if (sCurAdsSource is not null)
            RewardWait().Forget();
    }

    private static async ValueTask RewardWait()
    {
        using var cts = new CancellationTokenSource();
        sCtsSource = cts;
        try
        {
            await FrameTask.Delay(kRewardWaitMs, cancellation: cts.Token);
            ClearWait(cts);
            sCurAdsSource?.TrySetResult(false);
        }
        catch (OperationCanceledException)
        {
            ClearWait(cts);
        }
    }

    private static void ClearWait(CancellationTokenSource cts)
    {
        if (sCtsSource == cts)
            sCtsSource = null;
    }

    /// <summary>The app key, read once when first needed; a bad setting is kept as the error <see cref="Init"/> reports.</summary>
    private static class AppKeySetting
    {
        public static readonly string? Value;
        public static readonly Exception? Error;

        static AppKeySetting()
        {
            try
            {
                Value = Validate(Resources.Load<AdsSettings>(kSettingsResource).AppKey);
            }
            catch (Exception e) when (e is InvalidDataException or ResourceNotFoundException)
            {
                Error = new InvalidDataException($"ads settings: {e.Message}", e);
            }
        }
    }

    /// <summary>Returns <paramref name="appKey"/> when it is 9 lowercase hexadecimal digits.</summary>
    /// <exception cref="InvalidDataException">It is not.</exception>
    public static string Validate(string? appKey) =>
        appKey is not null && AppKeyPattern().IsMatch(appKey)
            ? appKey
            : throw new InvalidDataException($"ads app key \"{appKey}\" is not 9 lowercase hexadecimal digits");

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyPattern();
}
