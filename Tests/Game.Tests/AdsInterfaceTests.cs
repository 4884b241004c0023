/*
 * Tests AdsInterface, which turns the callbacks of an ads SDK into an awaitable yes or no for
 * rewarded videos, and also handles interstitials and the banner. The constructor attaches a frame
 * scheduler and a LocalAdsSdk to one EngineLoop, so ads, loads and waits move on only when a test
 * runs frames. A reward answers yes at once; a close without one starts a wait of one second of
 * scaled time, after which the answer is no. The SDK, the time scale and the menu hooks are
 * static, so Dispose puts them back for later tests.
 */
using Engine;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using MyCode;
using MyCode.UI;

namespace Game.Tests;

/// <summary>The ads service over the local SDK stand-in, in a headless frame loop of 1/60 s frames.</summary>
[Collection(SceneCollection.Name)]
public sealed class AdsInterfaceTests : IDisposable
{
    private const int kFramesPerSecond = 60;
    private readonly EngineLoop _loop = new(1f / kFramesPerSecond);
    private readonly LocalAdsSdk _sdk;

    public AdsInterfaceTests()
    {
        Resources.rootPath = LevelAssets.ResourcesDir;
        new FrameScheduler().AttachTo(_loop);
        _sdk = new LocalAdsSdk { VideoSeconds = 2, InterstitialSeconds = 1 }.AttachTo(_loop);
        AdsInterface.Sdk = _sdk;
        // Init finishes only after a frame has run, so each test starts with an initialised
        // service and one frame already spent.
        var init = AdsInterface.Init();
        Assert.False(init.IsCompleted);
        _loop.RunFrame();
        Assert.True(init.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the hooks as they were
    /// before StartUp in the last test points them at the ads service.
    /// </summary>
    private readonly Func<ValueTask<bool>> _menuWatchAds = MenuServices.WatchAds;
    private readonly Func<bool> _menuWatching = MenuServices.IsWatchingAds;

    public void Dispose()
    {
        Time.timeScale = 1;
        AdsInterface.Sdk = new LocalAdsSdk();
        MenuServices.WatchAds = _menuWatchAds;
        MenuServices.IsWatchingAds = _menuWatching;
    }

    [Fact]
    public void InitGivesTheShippedAppKeyAndLoadsTheFirstInterstitial()
    {
        // Validate returns the key it accepts and throws otherwise, so this line passes only if
        // the SDK was given a well-formed key.
        Assert.Equal(AdsInterface.Validate(_sdk.AppKey), _sdk.AppKey);
        Assert.Equal(_sdk.AppKey, LevelAssets.Load<AdsSettings>(AdsInterface.kSettingsResource).AppKey);
        // The first interstitial is not awaited by Init; it becomes ready with one more frame.
        _loop.RunFrame();
        Assert.True(_sdk.IsInterstitialReady());
    }

    [Theory]
    [InlineData("1a2723fef", true)]
    [InlineData("1A2723FEF", false)]
    [InlineData("1a2723fe", false)]
    [InlineData("1a2723fef0", false)]
    [InlineData("1a2723feg", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheAppKeyIsNineLowercaseHexDigits(string? key, bool valid)
    {
        // An accepted key comes back unchanged. A capital letter, eight or ten digits, a letter
        // past f, an empty key and null all end in the same InvalidDataException.
        if (valid)
            Assert.Equal(key, AdsInterface.Validate(key));
        else
            Assert.Contains("9 lowercase hexadecimal digits", Assert.Throws<InvalidDataException>(() => AdsInterface.Validate(key)).Message);
    }

    [Fact]
    public void NoVideoAvailableAnswersNoAtOnceAndShowsNothing()
    {
        _sdk.RewardedVideoAvailable = false;
        var answer = AdsInterface.WatchAds();
        // No frame has run since the request, so the no is given synchronously and a caller is not
        // left waiting.
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.False(Answer(answer));
        Assert.Null(_sdk.ShownAd);
        Assert.False(AdsInterface.IsWatchingAds);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AVideoWatchedToItsEndCountsDownOnRealTimeAndAnswersWhetherItPaid(bool pays, bool expected)
    {
        _sdk.RewardsWatchedVideos = pays;
        Time.timeScale = 0; // a paused game: the ad still plays, the wait after its close does not run
        var answer = AdsInterface.WatchAds();
        Assert.True(AdsInterface.IsWatchingAds);
        Assert.Equal("AdsRewardedVideo", _sdk.ShownAd!.name);
        Assert.Equal(2, _sdk.CountdownSeconds);
        // The video lasts 2 seconds, or 120 frames. After 61 frames one second is left, and after
        // 121 the ad has closed, although the time scale is 0.
        _loop.RunFrames(kFramesPerSecond + 1);
        Assert.Equal(1, _sdk.CountdownSeconds);
        _loop.RunFrames(kFramesPerSecond);
        Assert.Null(_sdk.ShownAd);
        // A paid video is answered by its reward, even in a paused game. An unpaid one is still
        // waiting after its close, because that second is scaled and does not pass at time scale
        // 0.
        Assert.Equal(pays, answer.IsCompleted);
        Time.timeScale = 1;
        // With the time scale back at 1, 61 frames cover the unpaid wait; the paid answer is
        // already there and stays yes.
        _loop.RunFrames(kFramesPerSecond + 1);
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(expected, Answer(answer));
        Assert.False(AdsInterface.IsWatchingAds);
    }

    [Fact]
    public void AVideoSkippedPaysNothingOneSecondOfScaledTimeLater()
    {
        Time.timeScale = 0.5f;
        var answer = AdsInterface.WatchAds();
        _sdk.Skip();
        _loop.RunFrames(kFramesPerSecond + 1); // one real second is half a game second
        Assert.False(answer.IsCompleted);
        Assert.True(AdsInterface.IsWatchingAds);
        // At half speed the first 61 frames made about 0.51 scaled seconds. These bring the total
        // to 121 frames, about 1.01 seconds, just past the wait.
        _loop.RunFrames(kFramesPerSecond);
        Assert.False(Answer(answer));
        Assert.False(AdsInterface.IsWatchingAds);
    }

    [Theory]
    [InlineData(kFramesPerSecond - 2, true)]  // the reward arrives within the second: it counts
    [InlineData(kFramesPerSecond + 2, false)] // after it: the answer was no, the late reward is ignored
    public void ARewardAfterTheCloseCountsWithinOneSecond(int framesBetween, bool expected)
    {
        var answer = AdsInterface.WatchAds();
        _sdk.RaiseRewardedClosed();
        // The two cases lie two frames either side of the limit: 58 frames are about 0.97 seconds
        // and 62 about 1.03.
        _loop.RunFrames(framesBetween);
        _sdk.RaiseRewarded();
        _loop.RunFrames(2 * kFramesPerSecond);
        Assert.Equal(expected, Answer(answer));
        _sdk.Skip();
    }

    [Fact]
    public void ACloseAfterTheAnswerStartsNoWait()
    {
        var answer = AdsInterface.WatchAds();
        _sdk.RaiseRewarded();
        bool watchingWhenAnswered = true;
        // The answer is already complete, so the continuation runs inline. The flag starts as true
        // so that a callback that never ran would fail the check; a caller must be able to ask for
        // another video as soon as it is answered.
        var caller = Continue(answer, () => watchingWhenAnswered = AdsInterface.IsWatchingAds);
        Assert.True(caller.IsCompletedSuccessfully);
        Assert.False(watchingWhenAnswered);
        _sdk.Skip(); // the video's close comes after the answer
        var second = AdsInterface.WatchAds(); // a later video is not answered by a stray wait of the first
        _sdk.Skip();
        // The second video gets a full second of its own: still open after 58 frames, answered no
        // by 62.
        _loop.RunFrames(kFramesPerSecond - 2);
        Assert.False(second.IsCompleted);
        _loop.RunFrames(4);
        Assert.False(Answer(second));
    }

    [Fact]
    public void InterstitialsShowWhenReadyAndTheNextLoadsAfterEachCloseOrFailure()
    {
        _loop.RunFrame();
        AdsInterface.ShowInterstitialAds();
        Assert.Equal("AdsInterstitial", _sdk.ShownAd!.name);
        Assert.False(_sdk.IsInterstitialReady());
        // Switched off while the first ad is still showing, so that the load started by its close
        // is the one that fails.
        _sdk.InterstitialFills = false;
        _loop.RunFrames(kFramesPerSecond + 1);
        Assert.Null(_sdk.ShownAd);
        _loop.RunFrames(3);
        Assert.Equal(3, _sdk.FailedInterstitialLoads); // every failure starts the next load
        // Asking with nothing loaded shows nothing and does not throw.
        AdsInterface.ShowInterstitialAds();
        Assert.Null(_sdk.ShownAd);
        _sdk.InterstitialFills = true;
        // The retries never stopped, so once loads fill again an ad is ready within two frames
        // without a new request.
        _loop.RunFrames(2);
        AdsInterface.ShowInterstitialAds();
        Assert.NotNull(_sdk.ShownAd);
    }

    [Fact]
    public void TheBannerSitsAtTheBottom()
    {
        AdsInterface.LoadBanner();
        // Both vertical anchors at 0 pin the bar to the bottom edge whatever the screen height.
        var bar = (RectTransform)_sdk.Banner!.transform.GetChild(0);
        Assert.Equal(0, bar.anchorMin.y);
        Assert.Equal(0, bar.anchorMax.y);
    }

    /// <summary>The answer of a finished request.</summary>
    private static bool Answer(ValueTask<bool> answer)
    {
        // A ValueTask's result may be read only once it has completed, so an unfinished answer
        // fails here instead of in GetResult.
        Assert.True(answer.IsCompletedSuccessfully);
        return answer.GetAwaiter().GetResult();
    }

    [Fact]
    public void TheStartUpRunsTheLocalSdkInTheFramesLoadsTheBannerAndPassesPauses()
    {
        // StartUp installs an SDK of its own in place of the constructor's, so the checks below
        // use that one and its default video length.
        var startUp = AdsInterface.StartUp(_loop);
        var sdk = Assert.IsType<LocalAdsSdk>(AdsInterface.Sdk);
        Assert.NotSame(_sdk, sdk);
        _loop.RunFrame();
        Assert.True(startUp.IsCompletedSuccessfully);
        Assert.NotNull(sdk.Banner);
        Application.SetPaused(true);
        Assert.True(sdk.Paused);
        Application.SetPaused(false);

        // The menus' rewarded videos are this service's; the ad says what it is in the player's language.
        StrManager.Instance.LoadStrings(ELang.EN, DataFiles.LangFile(ELang.EN));
        var answer = MenuServices.WatchAds();
        Assert.True(MenuServices.IsWatchingAds());
        Assert.NotNull(sdk.ShownAd);
        Assert.Equal($"Ad · {LocalAdsSdk.kDefaultVideoSeconds} s left", sdk.ShownAd!.GetComponentInChildren<Engine.UI.Label>()!.text);
        StrManager.DestroyInstance();
        sdk.RaiseRewarded();
        Assert.True(Answer(answer));
        Assert.False(MenuServices.IsWatchingAds());
    }

    private static async ValueTask Continue(ValueTask<bool> answer, Action then)
    {
        await answer;
        then();
    }
}
