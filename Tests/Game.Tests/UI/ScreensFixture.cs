using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.Tween;
using MyCode;
using MyCode.Configs;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// The game headless with its data (a saved game of its own, the shipped values and English texts), the
/// interface built as the window builds it, tasks and tweens on the loop, and ladder levels that the human wins
/// by waiting: one main island and neutral islands without drones (and zodiac levels 1 and 3 alike). The menu is up after the first frame.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private readonly DataFiles.TempFolder _data = new();
    private readonly DataFiles.TempFolder _assets = new();
    private readonly string _streaming = Application.streamingAssetsPath;

    /// <param name="enemyLevel">The enemy level of every ladder level (what a won level adds to the difficulty).</param>
    /// <param name="firstFrame">Runs the first frame (the menu appears at its end); false leaves it to the test.</param>
    public ScreensFixture(int levels = 12, int enemyLevel = 0, bool firstFrame = true)
    {
        Application.SetDataDirOption(_data.Path);
        // The values and texts only: the test levels have no region files of their own.
        File.Copy(DataFiles.PathOf(GameValues.kFileName), Path.Combine(_assets.Path, GameValues.kFileName));
        Directory.CreateDirectory(Path.Combine(_assets.Path, "Lang"));
        foreach (ELang lang in (ReadOnlySpan<ELang>)[ELang.CN, ELang.EN, ELang.CN_TW])
        {
            string lf = string.Format(StrManager.kLangFileFormat, (int)lang);
            File.Copy(DataFiles.PathOf(lf), Path.Combine(_assets.Path, lf));
        }
        Application.streamingAssetsPath = _assets.Path;
        StrManager.Instance.LoadStrings(ELang.EN);
        var level = MatchFixture.Level([0], naturalCount: 0);
        level.EnemyLevel = enemyLevel;
        var files = Enumerable.Range(1, levels).ToDictionary(i => $"LevelConfig/{i}", _ => level);
        files["12LevelConfig/1"] = level;
        files["12LevelConfig/3"] = level;
        M = new MatchFixture(files);
        new FrameScheduler().AttachTo(M.Loop);
        new TweenRunner().AttachTo(M.Loop);
        // A short local video that pays, played in this loop's frames, as the window's start-up sets it up.
        Ads = new LocalAdsSdk { VideoSeconds = kVideoSeconds }.AttachTo(M.Loop);
        AdsInterface.Sdk = Ads;
        _ = AdsInterface.Init();
        M.State.GameData = M.State.sceneObject.AddComponent<GameData>();
        UI = UIBuilder.Build(seed: 1);
        if (firstFrame)
            M.Loop.RunFrame();
    }

    public MatchFixture M { get; }

    public UIController UI { get; }

    /// <summary>The ads the game shows in this loop.</summary>
    public LocalAdsSdk Ads { get; }

    public GameData.SavedData Saved => M.State.GameData!.Data;

    /// <summary>The names of the analytics events written so far, in order.</summary>
    public List<string> Events() => File.Exists(Analytics.FilePath)
        ? [.. File.ReadAllLines(Analytics.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)]
        : [];

    /// <summary>Seconds of scaled time, in frames of the fixture's step.</summary>
    public void Run(float seconds) => M.Loop.RunFrames((int)MathF.Ceiling(seconds / Time.timeScale / MatchFixture.kFrame));

    /// <summary>Length of the fixture's rewarded video, in real seconds.</summary>
    public const float kVideoSeconds = 0.5f;

    public void Dispose()
    {
        AdsInterface.Sdk = new LocalAdsSdk();
        EngineObject.DestroyImmediate(UI.sceneObject);
        M.Dispose();
        Application.SetDataDirOption(null);
        Application.streamingAssetsPath = _streaming;
        StrManager.DestroyInstance();
        Time.timeScale = 1;
        _data.Dispose();
        _assets.Dispose();
    }
}
