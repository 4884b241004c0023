/*
 * Checks the zodiac screen: how constellations look in each state, how one is opened by a video or
 * started, how the property text folds, and how taps on the background close things. The state is
 * one byte per constellation in UnlockedZodiac: 0 can be opened by a video, 1 is open, 2 is
 * finished, and one without an entry is locked. Clicking a constellation shows the detail panel,
 * whose action button then acts by that state. Several changes run as tweens, so tests call
 * FinishTweens before they look at final sizes or visibility.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(DataGlobalsCollection.Name)]
public class ZodiacTests
{
    /// <summary>
    /// The zodiac screen is opened by the menu itself, not by the navigation bar.
    /// </summary>
    private static ZodiacUI Open(MenuFixture f)
    {
        f.Menu.OpenZodiac();
        return f.Menu.Zodiac;
    }

    /// <summary>
    /// Moves the tweens on in one large step, far enough for those started here to reach their end.
    /// </summary>
    private static void FinishTweens() => TweenRunner.Current.Update(1, 1);

    private static float ScrollerHeight(ZodiacUI z) => ((RectTransform)z.ZodiacDescScroll!.transform).sizeDelta.y;

    [Fact]
    public void TheListShowsEachConstellationByItsState()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [2, 1, 0]);
        ZodiacUI z = Open(f);
        var items = z.Items;

        // The three entries 2, 1, 0 show the three unlocked looks in turn: finished icon in white,
        // normal icon in the unlocked colour, normal icon in half grey.
        Assert.Equal((z.FinishedIcons[0], Color.white), (items[0].Icon.sprite, items[0].Icon.color));
        Assert.Equal((z.Icons[1], z.UnlockedColor), (items[1].Icon.sprite, items[1].Icon.color));
        Assert.Equal((z.Icons[2], new Color(0.5f, 0.5f, 0.5f, 1)), (items[2].Icon.sprite, items[2].Icon.color));
        for (int i = 0; i < 3; i++)
            Assert.Equal((Color.white, float2.zero), (items[i].Frame.color, items[i].Icon.rectTransform.sizeDelta));
        // Entries 3 to 11 lie past the end of the saved array and must count as locked, not raise
        // an index error.
        for (int i = 3; i < 12; i++)
        {
            Assert.Same(f.State.Sprites.LockIcon, items[i].Icon.sprite);
            Assert.Equal((z.LockedFrameColor, z.LockedIconColor), (items[i].Frame.color, items[i].Icon.color));
            // The lock icon has a size delta 70 smaller each way than the other icons.
            Assert.Equal(new float2(-70, -70), items[i].Icon.rectTransform.sizeDelta);
        }
    }

    [Fact]
    public void ALockedConstellationOnlyToasts()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = null);
        // A null array has no entries, so even the first constellation is locked.
        ZodiacUI z = Open(f);

        z.ClickConstellation(0);

        Assert.Equal([f.Str(EStrID.Stilllocked)], f.Toasts);
        Assert.Empty(f.Events);
        Assert.False(z.ConstellationDetailUI!.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnlockedConstellationIsOpenedByAVideo(bool granted)
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [2, 1, 0]);
        f.AdsAnswer = granted;
        ZodiacUI z = Open(f);

        z.ClickConstellation(2);
        // Events number the levels from 1, so index 2 is reported as 3.
        Assert.Equal(("viewZodiacDetail", 3), (f.Events[0].Name, (int)f.Events[0].Values["level"]));
        Assert.Equal(f.Str(EStrID.Unlock), z.ButtonText!.text);
        Assert.True(z.AdsIcon!.activeSelf);
        // The text margin is there only while the video icon is shown; it goes back to zero after
        // the unlock.
        Assert.Equal(50, z.ButtonText.margin.x);
        // The names and buffs lie in a row in the enum, so adding the index gives the right text.
        Assert.Equal(f.Str(EStrID.ZodiacNames + 2), z.TitleText!.text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, f.Str(EStrID.Buff + 2), f.Data.ZodiacBuffs[2].Value), z.BuffDescText!.text);

        z.ClickedConstellationActionButton();

        Assert.Equal(granted ? 1 : 0, f.Saved.UnlockedZodiac![2]);
        // Unlike a shop choice or an upgrade, an unlock is saved at once, without leaving the
        // screen.
        Assert.Equal(granted ? 1 : 0, f.Saves);
        Assert.Equal(f.Str(granted ? EStrID.Start : EStrID.Unlock), z.ButtonText.text);
        Assert.Equal(granted, !z.AdsIcon.activeSelf);
        if (granted)
        {
            Assert.Equal(("unlockZodiacLevel", 3), (f.Events[1].Name, (int)f.Events[1].Values["level"]));
            Assert.Equal(float4.zero, z.ButtonText.margin);
            Assert.Equal(z.UnlockedColor, z.Items[2].Icon.color);
            Assert.Equal(1, f.SavedFile()!.UnlockedZodiac![2]);
        }
        else
            Assert.Single(f.Events);
    }

    [Fact]
    public void AnOpenedConstellationStartsItsLevelAndAFinishedOneCloses()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [2, 1]);
        ZodiacUI z = Open(f);
        // Starts at -1, so that a level start that never came cannot pass for index 0.
        int started = -1;
        z.StartLevel += i => started = i;

        z.ClickConstellation(1);
        z.ClickedConstellationActionButton();
        // StartLevel passes the index itself, 1, not the number counted from 1 that the events
        // use.
        Assert.Equal(1, started);
        Assert.Equal(0, f.AdsShown);

        // Constellation 0 is finished, so its button only says OK and closes the screen.
        z.ClickConstellation(0);
        Assert.Equal(f.Str(EStrID.OK), z.ButtonText!.text);
        z.ClickedConstellationActionButton();
        Assert.False(z.sceneObject.activeSelf);
        Assert.Equal(-1, z.CurConstellation);
    }

    [Fact]
    public void APropertyFoldsOutAndBackAndAnotherConstellationFoldsItAtOnce()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [1, 1]);
        ZodiacUI z = Open(f);
        z.ClickConstellation(0);
        // The height is taken before any property is chosen, as the measure for both folding
        // directions.
        float full = ScrollerHeight(z);
        float desc = z.ZodiacPropertyDescText!.rectTransform.rect.height;
        var underline = z.YinYangText!.transform.GetChild(0).sceneObject.GetComponent<Engine.UI.Image>()!;

        z.ClickZodiacProperty(1);
        FinishTweens();
        // The scroller gives up exactly the height of the description that folds out.
        Assert.Equal(full - desc, ScrollerHeight(z));
        Assert.Equal(z.SelectPropertyUnderlineColor, underline.color);
        Assert.Equal(f.Str(EStrID.ZodiacYinYangDesc + (int)z.Properties[0].YinYang), z.ZodiacPropertyDescText.text);

        // A second click on the same property folds it back and clears the selection.
        z.ClickZodiacProperty(1);
        FinishTweens();
        Assert.Equal(full, ScrollerHeight(z));
        Assert.Equal(-1, z.CurSelectedZodiacProperty);
        Assert.Equal(z.PropertyUnderlineColor, underline.color);

        // Property 2 is left open on purpose, to see what switching constellations does to it.
        z.ClickZodiacProperty(2);
        FinishTweens();
        z.ClickConstellation(1);
        // No tween is finished before this check: the fold must be undone at once, or the new
        // constellation would start with a short scroller.
        Assert.Equal(full, ScrollerHeight(z));
        Assert.False(z.ZodiacPropertyDescText.sceneObject.activeSelf);
        Assert.Equal(-1, z.CurSelectedZodiacProperty);
    }

    [Fact]
    public void ABackgroundTapHidesThePanelThenClosesTheScreen()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [1]);
        ZodiacUI z = Open(f);
        z.ClickConstellation(0);
        FinishTweens();

        z.ClickBackground();
        // The selection is cleared at once, while the panel stays active until its tween has
        // ended.
        Assert.Equal(-1, z.CurConstellation);
        FinishTweens();
        Assert.False(z.ConstellationDetailUI!.sceneObject.activeSelf);
        Assert.True(z.sceneObject.activeSelf);

        // With no panel open, the second tap closes the whole screen without waiting for a tween.
        z.ClickBackground();
        Assert.False(z.sceneObject.activeSelf);
    }
}

/// <summary>
/// Covers a video whose answer arrives after the panel was closed. It stands apart because it
/// controls the moment of the answer itself, where the fixture's AdsAnswer gives only the result.
/// </summary>
[Collection(DataGlobalsCollection.Name)]
public class ZodiacVideoTests
{
    [Fact]
    public void AVideoOpensTheConstellationItWasStartedFor()
    {
        // Regression: the answer came back for whatever the panel showed by then (or for none).
        using MenuFixture f = new(s => s.UnlockedZodiac = [0, 0]);
        // Completed by hand below, so the test can act while the video is still running.
        var answer = new TaskCompletionSource<bool>();
        MenuServices.WatchAds = () => new ValueTask<bool>(answer.Task);
        var context = SynchronizationContext.Current;
        // With no context to post to, the code waiting for the answer runs inside SetResult, and
        // the asserts right after it see the outcome.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            f.Menu.OpenZodiac();
            ZodiacUI z = f.Menu.Zodiac;
            z.ClickConstellation(1);
            z.ClickedConstellationActionButton();
            // Clears the current constellation before the answer comes, so the unlock must use the
            // index kept from the click.
            z.ClickBackground();

            answer.SetResult(true);

            // Index 1 is opened and index 0 is untouched.
            Assert.Equal(new byte[] { 0, 1 }, f.Saved.UnlockedZodiac);
            Assert.Equal(("unlockZodiacLevel", 2), (f.Events[^1].Name, (int)f.Events[^1].Values["level"]));
            Assert.Equal(1, f.Saves);
        }
        finally
        {
            // Restored even when an assert fails, since later code on this thread may need it.
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
