using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.UI;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The screens: switches between the menu and the in-match screen, starts and leaves matches, and turns the end
/// of a match into its result (rewards, the next level, the gift of every fourth level, zodiac progress, the
/// adaptive difficulty after defeats, the saved file and the analytics events). The scene objects are set by
/// whoever builds the interface (<see cref="UIBuilder"/>); a missing one is skipped.
/// </summary>
public sealed class UIController : SingleInstanceAwakeBehaviour<UIController>
{
    /// <summary>Every fourth ladder level gives a gift.</summary>
    public const int kGiftLevelInterval = 4;

    /// <summary>The value of a finished zodiac level in the saved progress: its buff applies.</summary>
    public const byte kZodiacFinished = 2;

    /// <summary>The defeats in a row after which the difficulty multiplier is halved.</summary>
    public const int kDefeatsToEase = 3;

    /// <summary>The analytics value of the level counter.</summary>
    public const string kLevelKey = "level";

    /// <summary>The analytics value of the zodiac level (constellation + 1).</summary>
    public const string kZodiacLevelKey = "zodiacLevel";

    /// <summary>Dimming background behind the result panels.</summary>
    public Image? BgImg;

    /// <summary>The in-match back button.</summary>
    public Image? BackBtn;

    /// <summary>The whole menu screen (the main menu's parent object).</summary>
    public SceneObject? MainUI;

    /// <summary>The menus; when set, they are shown and hidden in place of <see cref="MainUI"/>.</summary>
    public MainMenu? Menu;

    /// <summary>The menu's start button, which plays the next ladder level.</summary>
    public Button? StartButton;

    public RegionProgressBarUI? RegionProgressBar;

    /// <summary>The mini-map's frame, shown during a match.</summary>
    public SceneObject? MiniMapFrame;

    public VictoryUI? VictoryUI;

    public DefeatUI? DefeatUI;

    /// <summary>The movement confirmation panel; when unset, the island controller's.</summary>
    public ConfirmMovementUI? MovementUI;

    public GameSpeedUI? GameSpeedUI;

    /// <summary>The decoration of the menu scene.</summary>
    public SceneObject? MainSceneRoot;

    private BattleResultUI? _curResultUI;

    /// <summary>The in-match mini-map.</summary>
    public MiniMapUI? MiniMapUI;

    /// <summary>The result panel on screen, or null.</summary>
    public BattleResultUI? CurResultUI => _curResultUI;

    /// <summary>Raised after the menu is shown (after <see cref="QuitGame"/> and at start-up).</summary>
    public event Action? MenuShown;

    /// <summary>The raw level counter of the saved progress (or of the match defaults without the game's data).</summary>
    public static int CurLevel => GameState.Instance is { } gs ? gs.GameData?.Data.CurLevel ?? gs.Progress.CurLevel : 0;

    /// <summary>Starts a match: -1 plays the next ladder level, 0 to 11 that constellation's zodiac level.</summary>
    public void StartGame(int constellationIdx) => StartGame(constellationIdx, null);

    /// <summary>The same with a fixed seed when one is given (tests, the command line).</summary>
    public void StartGame(int constellationIdx, uint? seed)
    {
        var gs = GameState.Instance ?? throw new InvalidOperationException("no GameState: start the game first");
        // The camera frames the map between the bars from the first frame.
        FrameMapBetweenBars();
        if (seed is { } s)
            gs.StartGame(constellationIdx, s);
        else
            gs.StartGame(constellationIdx);

        SetMenuShown(false);
        RegionProgressBar?.sceneObject.SetActive(true);
        MiniMapFrame?.SetActive(true);
        BackBtn?.sceneObject.SetActive(true);
        BgImg?.sceneObject.SetActive(false);
        MainSceneRoot?.SetActive(false);
        GameSpeedUI?.sceneObject.SetActive(true);

        if (gs.GameData is { } data && data.Data.CurRewardIdx >= 0)
        {
            // A gift not claimed before the next match is lost.
            data.Data.CurRewardIdx = -1;
            data.Save();
        }
        if (constellationIdx < 0)
            SendEvent("levelStart", kLevelKey, CurLevel);
        else
            SendEvent("zodiacLevelStart", kZodiacLevelKey, constellationIdx + 1, kLevelKey, CurLevel);
    }

    /// <summary>Leaves the match and shows the menu.</summary>
    public void QuitGame()
    {
        SetMenuShown(true);
        RegionProgressBar?.sceneObject.SetActive(false);
        MiniMapFrame?.SetActive(false);
        BackBtn?.sceneObject.SetActive(false);
        BgImg?.sceneObject.SetActive(false);
        CurMovementUI?.Close(ConfirmMovementUI.kTriggerSwitch);
        GameSpeedUI?.sceneObject.SetActive(false);
        _curResultUI = null;
        MainSceneRoot?.SetActive(true);
        if (Menu is not null && GameState.Instance?.GameData is { } data)
            Menu.Main.SetHaveGift(data.Data.CurRewardIdx >= 0);
        GameState.Instance?.CleanGame();
        MenuShown?.Invoke();
    }

    /// <summary>The back button: counts a failure, leaves and shows an interstitial.</summary>
    public void ManualQuitGame()
    {
        if (GameState.Instance is { } gs)
            gs.ConsecutiveFailedCount++;
        QuitGame();
        AdsInterface.ShowInterstitialAds();
    }

    /// <summary>Ends the match with a victory or a defeat; ignored while a result panel is on screen.</summary>
    public void ShowResult(bool win)
    {
        if (_curResultUI is not null || GameState.Instance is not { RuntimeState: { } rs } gs)
            return;
        Time.timeScale = 1f;
        BgImg?.sceneObject.SetActive(true);
        // An order being chosen is off: its slider stands above the match screen and would cover the panel.
        CurMovementUI?.Close(ConfirmMovementUI.kTriggerSwitch);
        var data = gs.GameData;
        var saved = data?.Data;
        int k = rs.ConstellationIdx;
        int level = CurLevel;
        if (win)
        {
            if (k < 0)
            {
                if (level % kGiftLevelInterval == 0)
                    StoreGift(gs, saved, level / kGiftLevelInterval - 1);
                SendEvent("levelFinished", kLevelKey, level);
                RaiseLevel(gs, saved);
                VictoryUI?.Show(data?.Values.LevelReward(level) ?? 0);
                data?.AdvanceEnemyLevel(rs.LevelConfig.EnemyLevel);
            }
            else
            {
                if (saved is not null)
                    saved.UnlockedZodiac![k] = kZodiacFinished;
                VictoryUI?.Show(data?.Values.ZodiacLevelReward(k + 1) ?? 0);
                SendEvent("zodiacLevelFinished", kZodiacLevelKey, k + 1, kLevelKey, level);
            }
            data?.Save();
            _curResultUI = VictoryUI;
            gs.ConsecutiveFailedCount = 0;
            return;
        }

        DefeatUI?.Show(data is null ? 0 : k < 0 ? data.Values.LevelRewardAdded(level) : data.Values.ZodiacLevelRewardAdded(k + 1));
        _curResultUI = DefeatUI;
        if (k < 0)
            SendEvent("levelFailed", kLevelKey, level);
        else
            SendEvent("zodiacLevelFinished", kZodiacLevelKey, k + 1, kLevelKey, level);
        gs.ConsecutiveFailedCount++;
        if (saved is not null && gs.ConsecutiveFailedCount % kDefeatsToEase == 0 && saved.DifficaultyMultiplier >= 2)
        {
            saved.DifficaultyMultiplier /= 2;
            saved.UpdateEnemyLevel();
        }
    }

    /// <summary>Sends an analytics event with one named value.</summary>
    public static void SendEvent(string name, string key, int value) =>
        Analytics.CustomEvent(name, new Dictionary<string, int> { [key] = value });

    /// <summary>Sends an analytics event with two named values.</summary>
    public static void SendEvent(string name, string key, int value, string key2, int value2) =>
        Analytics.CustomEvent(name, new Dictionary<string, int> { [key] = value, [key2] = value2 });

    protected override void Start() => ShowMenuAfterFirstFrame().Forget();

    // The window may change its size during a match.
    protected override void Update()
    {
        if (GameState.Instance?.IsGaming == true)
            FrameMapBetweenBars();
    }

    /// <summary>
    /// Tells the map camera which screen pixels the match screen covers: the bars and buttons at the top, the room
    /// kept for the ads banner at the bottom.
    /// </summary>
    private void FrameMapBetweenBars()
    {
        if (CameraController.Instance is not { } cc)
            return;
        float top = MathF.Max(CoveredFromTop(RegionProgressBar), MathF.Max(CoveredFromTop(BackBtn), CoveredFromTop(GameSpeedUI)));
        float scale = sceneObject.GetComponent<Canvas>()?.scaleFactor ?? 1;
        cc.SetScreenInsets(AdsInterface.kBannerSpace * scale, top);
    }

    // Pixels from the screen's top edge down to the element's lower edge (the canvas's units are screen pixels).
    private static float CoveredFromTop(Component? element)
    {
        if (element is null || element.transform is not RectTransform rt)
            return 0;
        Span<float3> corners = stackalloc float3[4];
        rt.GetWorldCorners(corners);
        return Screen.height - MathF.Min(corners[0].y, corners[2].y);
    }

    // The menu appears one frame after start, once every screen has woken.
    private async ValueTask ShowMenuAfterFirstFrame()
    {
        await FrameTask.EndOfFrame();
        if (!this || GameState.Instance?.IsGaming == true)
            return;
        SetMenuShown(true);
        MenuShown?.Invoke();
    }

    /// <summary>Opens the zodiac screen over the menu.</summary>
    public void OpenZodiacUI() => Menu?.OpenZodiac();

    /// <summary>
    /// The back key (Esc): an open sheet goes first, as a tap on its background would (the zodiac screen's detail,
    /// then its list); only then does a match without a result leave, as the back button does.
    /// </summary>
    public void Back()
    {
        if (Menu?.Zodiac is { } zodiac && zodiac.sceneObject.activeInHierarchy)
            zodiac.ClickBackground();
        else if (GameState.Instance?.IsGaming == true && _curResultUI is null)
            ManualQuitGame();
    }

    private void SetMenuShown(bool shown)
    {
        if (Menu is null)
            MainUI?.SetActive(shown);
        else if (shown)
            Menu.Show();
        else
            Menu.Hide();
    }

    private ConfirmMovementUI? CurMovementUI => MovementUI ?? IslandController.Instance?.MovementUI;

    /// <summary>
    /// Stores the waiting gift of a won fourth level; a constellation gift unlocks it on the zodiac screen. A gift
    /// index past the table's end gives nothing, so the menu never claims a gift that does not exist.
    /// </summary>
    private static void StoreGift(GameState gs, GameData.SavedData? saved, int giftIdx)
    {
        if (saved is null || giftIdx >= gs.Rewards.Length)
            return;
        saved.CurRewardIdx = giftIdx;
        var gift = gs.Rewards[giftIdx];
        if (gift.RewardType == ERewardType.Constellation)
        {
            var zodiac = saved.UnlockedZodiac ?? [];
            Array.Resize(ref zodiac, gift.Count + 1);
            saved.UnlockedZodiac = zodiac;
        }
    }

    // Without the game's data the match defaults carry the level, so the next match still advances.
    private static void RaiseLevel(GameState gs, GameData.SavedData? saved)
    {
        if (saved is not null)
            saved.CurLevel++;
        else
            gs.Progress.CurLevel++;
    }
}
