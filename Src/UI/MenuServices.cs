using Engine.Scene;

namespace MyCode.UI;

/// <summary>
/// The services the menus call: the rewarded video, whether one is playing, and the red toast. Until the ads
/// service and the notifications are wired in, the video is refused and a toast goes to the log; a test (or the
/// start-up) installs its own.
/// </summary>
public static class MenuServices
{
    /// <summary>Shows a rewarded video; true when the reward was granted.</summary>
    public static Func<ValueTask<bool>> WatchAds { get; set; } = static () => ValueTask.FromResult(false);

    /// <summary>True while a rewarded video plays.</summary>
    public static Func<bool> IsWatchingAds { get; set; } = static () => false;

    /// <summary>Shows a notification in the default red.</summary>
    public static Action<string> Toast { get; set; } = static message => Log.Info($"toast: {message}");

    /// <summary>The game state the menus read: the scene's one unless a test points them at its own.</summary>
    public static Func<GameState?> CurrentGame { get; set; } = static () => GameState.Instance;

    /// <summary>The game state.</summary>
    public static GameState Game => CurrentGame() ?? throw new InvalidOperationException("the menus need the game state");

    /// <summary>The game's data, which the menus need.</summary>
    public static GameData Data => Game.GameData ?? throw new InvalidOperationException("the menus need the game's data");

    /// <summary>The saved progress.</summary>
    public static GameData.SavedData Saved => Data.Data;

    /// <summary>A string of the current language.</summary>
    public static string Str(EStrID id) => StrManager.Instance.GetString(id);
}
