/*
 * Builds the menus on process-wide services: the data folder, the strings, the MenuServices
 * delegates, the analytics events and the save hook all point at this one instance. The
 * constructor prepares the game data first, then the services, then the test's own setup, and
 * builds the menu last. A test acts through Menu and reads the outcome from Toasts, Events, Saves
 * and AdsShown. Dispose must run before another fixture is created, since both would share the
 * same statics.
 */
using Engine;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// The menus built headless over a new game in a data folder of their own, with the shipped value tables and
/// English strings. Rewarded videos answer <see cref="AdsAnswer"/>; toasts, analytics events and saves are recorded.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly DataFiles.TempFolder _folder = new();
    /// <summary>
    /// Both handlers are kept in fields because Dispose has to unsubscribe the very same delegates;
    /// a second lambda with the same text would not be removed from the static events.
    /// </summary>
    private readonly Action<string, IReadOnlyDictionary<string, int>> _onEvent;
    private readonly Action<string, IReadOnlyDictionary<string, object>> _onMixedEvent;

    public MenuFixture(Action<GameData.SavedData>? setup = null)
    {
        Application.SetDataDirOption(_folder.Path);
        GameState.Initialize();
        Loop = new EngineLoop(1f / 60);
        State = new SceneObject("Game").AddComponent<GameState>();
        Data = new GameData();
        Data.Data.Init();
        using (FileStream values = File.OpenRead(DataFiles.PathOf(MyCode.Configs.GameValues.kFileName)))
            Data.Values.Load(values, GeneratedResolver.Options);
        State.GameData = Data;
        StrManager.Instance.LoadStrings(ELang.EN, DataFiles.LangFile(ELang.EN));
        MenuServices.WatchAds = () =>
        {
            // Counts the request before answering, so a refused video is counted too. AdsAnswer is
            // read at the call, so a test may change it between two videos.
            AdsShown++;
            return ValueTask.FromResult(AdsAnswer);
        };
        MenuServices.IsWatchingAds = () => WatchingAds;
        MenuServices.Toast = Toasts.Add;
        MenuServices.CurrentGame = () => State;
        // Boxes the int values so both kinds of event fit one list, and copies the dictionary so
        // the record no longer depends on the sender's.
        _onEvent = (name, values) => Events.Add((name, values.ToDictionary(v => v.Key, v => (object)v.Value)));
        _onMixedEvent = (name, values) => Events.Add((name, values.ToDictionary()));
        Analytics.EventSent += _onEvent;
        Analytics.MixedEventSent += _onMixedEvent;
        // A save counts once, when its temporary file is opened; the other steps of the same save
        // add nothing.
        GameData.SavedFile.sStepHook = step =>
        {
            if (step == GameData.SavedFile.SaveStep.TempOpened)
                Saves++;
        };
        // Runs before the menu is built, so the menu starts from the progress set here.
        setup?.Invoke(Saved);
        var canvas = SceneObject.CreateRect("Canvas");
        canvas.AddComponent<Canvas>();
        Menu = MenuLayout.Build(canvas.transform);
    }

    public EngineLoop Loop { get; }
    public GameState State { get; }
    public GameData Data { get; }
    public GameData.SavedData Saved => Data.Data;
    public MainMenu Menu { get; }
    public MainUI Main => Menu.Main;

    public bool AdsAnswer { get; set; } = true;
    public bool WatchingAds { get; set; }
    public int AdsShown { get; private set; }
    public int Saves { get; private set; }
    public List<string> Toasts { get; } = [];
    public List<(string Name, Dictionary<string, object> Values)> Events { get; } = [];

    public string Str(EStrID id) => StrManager.Instance.GetString(id);

    /// <summary>Hides and shows the menu, so it reads the progress anew.</summary>
    public void Reshow()
    {
        Menu.Hide();
        Menu.Show();
    }

    /// <summary>The saved file as written last.</summary>
    public GameData.SavedData? SavedFile() => GameData.SavedData.Load();

    public void Dispose()
    {
        Analytics.EventSent -= _onEvent;
        Analytics.MixedEventSent -= _onMixedEvent;
        GameData.SavedFile.sStepHook = null;
        MenuServices.WatchAds = static () => ValueTask.FromResult(false);
        MenuServices.IsWatchingAds = static () => false;
        MenuServices.Toast = static _ => { };
        MenuServices.CurrentGame = static () => GameState.Instance;
        StrManager.DestroyInstance();
        Application.SetDataDirOption(null);
        _folder.Dispose();
    }
}
