using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Services;

/// <summary>
/// The ads SDK of a machine without an ads network: every ad is a full-screen overlay with a countdown of real
/// (unscaled) time, as an ad plays on whatever the game's clock does. What the network would decide is scripted
/// through the properties: whether a video is available, whether it pays, whether interstitials fill. Attach it
/// to the frame loop with <see cref="AttachTo"/>; nothing happens between frames.
/// </summary>
public sealed class LocalAdsSdk : IAdsSdk
{
    /// <summary>Seconds a rewarded video runs unless set otherwise.</summary>
    public const float kDefaultVideoSeconds = 5;

    /// <summary>Seconds an interstitial runs unless set otherwise.</summary>
    public const float kDefaultInterstitialSeconds = 3;

    /// <summary>Above every screen of the game.</summary>
    public const int kOverlaySortingOrder = 1000;

    private const float kBannerHeight = 150;
    private const float kCountdownFontSize = 96;
    private static readonly Color kDim = new(0, 0, 0, 0.85f);
    private static readonly Color kBannerColor = new(0.15f, 0.15f, 0.15f, 1);
    private static readonly AdsInfo kInfo = new("local", "local");
    private static readonly AdsPlacement kPlacement = new("DefaultRewardedVideo", "Reward", 1);

    private bool _initPending;
    private bool _interstitialLoading;
    private bool _interstitialReady;
    private Overlay? _overlay;

    /// <summary>Whether a rewarded video can be shown.</summary>
    public bool RewardedVideoAvailable { get; set; } = true;

    /// <summary>Whether a video watched to its end pays its reward.</summary>
    public bool RewardsWatchedVideos { get; set; } = true;

    /// <summary>Whether a load finds an interstitial; when not, the load fails in the next frame.</summary>
    public bool InterstitialFills { get; set; } = true;

    public float VideoSeconds { get; set; } = kDefaultVideoSeconds;

    public float InterstitialSeconds { get; set; } = kDefaultInterstitialSeconds;

    /// <summary>
    /// The overlay's label: a format with {0}, the whole seconds left, read each time the label changes (so a
    /// language change shows at once). Without one the label is the number alone.
    /// </summary>
    public Func<string>? CountdownFormat { get; set; }

    /// <summary>The app key given to <see cref="Init"/>, null before.</summary>
    public string? AppKey { get; private set; }

    /// <summary>The banner shown at the bottom of the screen, null before one is loaded.</summary>
    public SceneObject? Banner { get; private set; }

    /// <summary>The ad on the screen now, null when none is.</summary>
    public SceneObject? ShownAd => _overlay?.Root;

    /// <summary>Whole seconds the ad on the screen still runs, 0 when none is.</summary>
    public int CountdownSeconds => _overlay is { } o ? (int)MathF.Ceiling(o.Left) : 0;

    /// <summary>Failed interstitial loads so far.</summary>
    public int FailedInterstitialLoads { get; private set; }

    public bool Paused { get; private set; }

    public event Action? InitializationCompleted;
    public event Action<AdsPlacement, AdsInfo>? RewardedVideoAdRewarded;
    public event Action<AdsInfo>? RewardedVideoAdClosed;
    public event Action<AdsError>? InterstitialAdLoadFailed;
    public event Action<AdsInfo>? InterstitialAdClosed;

    /// <summary>Runs the SDK in the task phase of every frame of <paramref name="loop"/>.</summary>
    public LocalAdsSdk AttachTo(EngineLoop loop)
    {
        loop.TasksAndTweens += () => Tick(Time.unscaledDeltaTime);
        return this;
    }

    public void Init(string appKey)
    {
        AppKey = appKey;
        _initPending = true;
    }

    public void ValidateIntegration() => Log.Info("Ads: local stand-in, no network");

    public bool IsRewardedVideoAvailable() => RewardedVideoAvailable && _overlay is null;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable())
            return;
        _overlay = new Overlay(VideoSeconds, rewarded: true, CountdownFormat);
    }

    public void LoadInterstitial()
    {
        _interstitialReady = false;
        _interstitialLoading = true;
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial()
    {
        if (!_interstitialReady || _overlay is not null)
            return;
        _interstitialReady = false;
        _overlay = new Overlay(InterstitialSeconds, rewarded: false, CountdownFormat);
    }

    public void LoadBanner(AdsBannerSize size, AdsBannerPosition position)
    {
        if (Banner is not null)
            EngineObject.DestroyImmediate(Banner);
        Banner = OverlayCanvas("AdsBanner");
        var bar = SceneObject.CreateRect("Bar", Banner.transform);
        var rt = (RectTransform)bar.transform;
        float y = position == AdsBannerPosition.Bottom ? 0 : 1;
        rt.anchorMin = new float2(0, y);
        rt.anchorMax = new float2(1, y);
        rt.pivot = new float2(0.5f, y);
        rt.sizeDelta = new float2(0, kBannerHeight);
        // A picture only: the stand-in's banner must not take the taps meant for the panels under it.
        var image = bar.AddComponent<Image>();
        image.color = kBannerColor;
        image.raycastTarget = false;
    }

    public void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>The player closes the ad on the screen before its end: a video closed early pays nothing.</summary>
    public void Skip()
    {
        if (_overlay is { } o)
            Finish(o, watched: false);
    }

    /// <summary>Raises the ad-rewarded event as the network would, whatever is on the screen.</summary>
    public void RaiseRewarded() => RewardedVideoAdRewarded?.Invoke(kPlacement, kInfo);

    /// <summary>Raises the rewarded video's ad-closed event as the network would, whatever is on the screen.</summary>
    public void RaiseRewardedClosed() => RewardedVideoAdClosed?.Invoke(kInfo);

    /// <summary>One frame of <paramref name="unscaledDelta"/> real seconds: pending start-up and loads end, the ad counts down.</summary>
    public void Tick(float unscaledDelta)
    {
        if (_initPending)
        {
            _initPending = false;
            InitializationCompleted?.Invoke();
        }
        if (_interstitialLoading)
        {
            _interstitialLoading = false;
            _interstitialReady = InterstitialFills;
            if (!InterstitialFills)
            {
                FailedInterstitialLoads++;
                InterstitialAdLoadFailed?.Invoke(new AdsError(1, "no fill"));
            }
        }
        if (_overlay is { } o && !Paused)
        {
            o.Left -= unscaledDelta;
            if (o.Left <= 0)
                Finish(o, watched: true);
            else
                o.ShowCountdown(CountdownSeconds);
        }
    }

    private void Finish(Overlay o, bool watched)
    {
        _overlay = null;
        EngineObject.DestroyImmediate(o.Root);
        if (!o.Rewarded)
        {
            InterstitialAdClosed?.Invoke(kInfo);
            return;
        }
        if (watched && RewardsWatchedVideos)
            RaiseRewarded();
        RaiseRewardedClosed();
    }

    private static SceneObject OverlayCanvas(string name)
    {
        var root = SceneObject.CreateRect(name);
        root.AddComponent<Canvas>().sortingOrder = kOverlaySortingOrder;
        return root;
    }

    private sealed class Overlay
    {
        private readonly Label _countdown;
        private readonly Func<string>? _format;
        private int _shown = -1;

        public Overlay(float seconds, bool rewarded, Func<string>? format)
        {
            Left = seconds;
            Rewarded = rewarded;
            _format = format;
            Root = OverlayCanvas(rewarded ? "AdsRewardedVideo" : "AdsInterstitial");
            // An ad takes the whole screen: every tap lands on its dim backing, none on the game under it.
            Root.AddComponent<GraphicRaycaster>();
            var dim = SceneObject.CreateRect("Dim", Root.transform);
            Stretch((RectTransform)dim.transform);
            dim.AddComponent<Image>().color = kDim;
            var label = SceneObject.CreateRect("Countdown", Root.transform);
            Stretch((RectTransform)label.transform);
            _countdown = label.AddComponent<Label>();
            _countdown.fontSize = kCountdownFontSize;
            _countdown.alignment = TextAnchor.MiddleCenter;
            _countdown.raycastTarget = false;
            ShowCountdown((int)MathF.Ceiling(seconds));
        }

        public SceneObject Root { get; }

        public bool Rewarded { get; }

        public float Left { get; set; }

        public void ShowCountdown(int seconds)
        {
            if (seconds == _shown)
                return;
            _shown = seconds;
            _countdown.SetText(_format?.Invoke() ?? "{0}", seconds);
        }

        private static void Stretch(RectTransform rt)
        {
            rt.anchorMin = float2.zero;
            rt.anchorMax = new float2(1, 1);
            rt.sizeDelta = float2.zero;
        }
    }
}
