/*
 * Checks that a running ad, rewarded or interstitial, keeps taps from the button beneath it and
 * gives them back once it ends. The constructor lays a counting button over the whole reference
 * resolution and attaches the SDK to the frame loop, and the test compares the click count before,
 * during and after the ad.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Services;

/// <summary>The stand-in ad over a screen whose whole area is one button: while the ad shows, it takes every tap.</summary>
public sealed class LocalAdsSdkTests : UITest
{
    private readonly LocalAdsSdk _sdk;
    private int _clicks;

    public LocalAdsSdkTests()
    {
        var under = Add<Button>(Rect("Under", 0, 0, Canvas.kDefaultReferenceResolution.x, Canvas.kDefaultReferenceResolution.y));
        Add<Image>((RectTransform)under.transform);
        under.onClick.AddListener(() => _clicks++);
        // Both ad lengths are 1 s, so the 70 frames run later outlast either kind, and the label
        // reads "Ad: 1 s" at the start.
        _sdk = new LocalAdsSdk { VideoSeconds = 1, InterstitialSeconds = 1, CountdownFormat = () => "Ad: {0} s" }.AttachTo(Loop);
        _sdk.LoadInterstitial();
        Loop.RunFrame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAdOnTheScreenTakesEveryTapAndSaysHowLongItRuns(bool rewarded)
    {
        float2 middle = Canvas.kDefaultReferenceResolution / 2;
        Click(middle);
        Assert.Equal(1, _clicks);

        if (rewarded)
            _sdk.ShowRewardedVideo();
        else
            _sdk.ShowInterstitial();
        Assert.NotNull(_sdk.ShownAd);
        Assert.Equal("Ad: 1 s", _sdk.ShownAd!.GetComponentInChildren<Label>()!.text);
        Click(middle);
        Click(new float2(5, 5));
        Assert.Equal(1, _clicks);

        Loop.RunFrames(70); // the ad runs out
        Assert.Null(_sdk.ShownAd);
        Click(middle);
        Assert.Equal(2, _clicks);
    }
}
