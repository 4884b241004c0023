using System.Globalization;

namespace Engine.Scene;

/// <summary>The languages the game is written in.</summary>
public enum SystemLanguage
{
    English,
    ChineseSimplified,
    ChineseTraditional,
}

/// <summary>Where the application's files live, the system language, and pause and quit notifications.</summary>
public static class Application
{
    /// <summary>Folder name of the game's own data under the user's data folder.</summary>
    public const string kDataFolderName = "IslandDrones";

    /// <summary>Environment variable that overrides the persistent data folder (tests point it at a temporary one).</summary>
    public const string kDataDirVariable = "ISLANDDRONES_DATA_DIR";

    /// <summary>Folder of read-only shipped data beside the executable.</summary>
    public const string kStreamingAssetsFolder = "StreamingAssets";

    /// <summary>Folder of resources (JSON assets) beside the executable.</summary>
    public const string kResourcesFolder = "Resources";

    private static string? s_persistentDataPath;
    private static string? s_dataDirOption;
    private static SystemLanguage? s_language;

    /// <summary>Read-only data shipped with the game (StreamingAssets beside the executable unless configured).</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, kStreamingAssetsFolder);

    /// <summary>
    /// The folder for saved progress and logs, created on first use: the --data-dir option when given, else
    /// $ISLANDDRONES_DATA_DIR, else $XDG_DATA_HOME/IslandDrones, else ~/.local/share/IslandDrones.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (s_persistentDataPath == null)
            {
                string path = ResolvePersistentDataPath(s_dataDirOption, Environment.GetEnvironmentVariable,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                Directory.CreateDirectory(path);
                s_persistentDataPath = path;
            }
            return s_persistentDataPath;
        }
    }

    /// <summary>Sets the folder given on the command line (--data-dir); null leaves the choice to the environment.</summary>
    public static void SetDataDirOption(string? path)
    {
        s_dataDirOption = path;
        s_persistentDataPath = null;
    }

    /// <summary>The persistent data folder for an option value, an environment and a home folder (no files touched).</summary>
    public static string ResolvePersistentDataPath(string? option, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(option))
            return Path.GetFullPath(option);
        if (environment(kDataDirVariable) is { Length: > 0 } overridden)
            return Path.GetFullPath(overridden);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, kDataFolderName);
        return Path.Combine(home, ".local", "share", kDataFolderName);
    }

    /// <summary>The language of the system's user-interface culture, or the one set for a test.</summary>
    public static SystemLanguage systemLanguage
    {
        get => s_language ??= LanguageOf(CultureInfo.CurrentUICulture.Name);
        set => s_language = value;
    }

    /// <summary>
    /// Maps a culture name to a language: zh-Hans, zh-CN and zh-SG read simplified Chinese; zh-Hant, zh-TW, zh-HK
    /// and zh-MO traditional; any other culture English. A script subtag wins over the region (zh-Hant-CN is
    /// traditional); case and '_' or '-' separators do not matter.
    /// </summary>
    public static SystemLanguage LanguageOf(string cultureName)
    {
        string[] parts = cultureName.Replace('_', '-').Split('-');
        if (!parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
            return SystemLanguage.English;
        SystemLanguage? byRegion = null;
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANS":
                    return SystemLanguage.ChineseSimplified;
                case "HANT":
                    return SystemLanguage.ChineseTraditional;
                case "CN" or "SG":
                    byRegion ??= SystemLanguage.ChineseSimplified;
                    break;
                case "TW" or "HK" or "MO":
                    byRegion ??= SystemLanguage.ChineseTraditional;
                    break;
            }
        }
        return byRegion ?? SystemLanguage.English;
    }

    /// <summary>True while the application is paused (the window lost focus or was minimised).</summary>
    public static bool isPaused { get; private set; }

    /// <summary>Raised with true when the application pauses and false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised when the game asks to quit; the backend closes the window.</summary>
    public static event Action? QuitRequested;

    public static void Quit() => QuitRequested?.Invoke();

    /// <summary>Called by the backend when the window loses or regains focus; active behaviours hear it too.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == isPaused)
            return;
        isPaused = paused;
        SceneGraph.Current.SendApplicationPause(paused);
        PauseChanged?.Invoke(paused);
    }

    internal static void Reset()
    {
        isPaused = false;
        PauseChanged = null;
        QuitRequested = null;
        s_language = null;
    }
}
