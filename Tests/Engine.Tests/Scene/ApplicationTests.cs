/*
 * Checks how Application picks a language from a culture name, picks the folder for persistent
 * data, and passes on pause changes. The first two tests hand in every input as an argument and
 * compare the returned value, so they depend on neither the machine's locale nor its environment.
 * The pause test goes through shared static state instead: it subscribes to the event, adds a
 * listening behaviour to the scene and then compares what both received.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public class ApplicationTests : EngineTest
{
    /// <summary>
    /// A script subtag beats the region: zh-Hans-HK is Simplified although zh-HK is Traditional,
    /// and zh-Hant-CN is the reverse. Case and an underscore separator make no difference. A bare
    /// "zh" names neither script nor region, so it ends at English like the unsupported and empty
    /// names.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("ZH-tw", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.English)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    public void Culture_names_map_to_the_game_languages(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOf(culture));

    /// <summary>
    /// The option and the variable are used as they stand, while the XDG and home folders get the
    /// game's folder appended. An empty variable counts as unset and a relative XDG path is passed
    /// over, so the fourth row falls through to the home folder.
    /// </summary>
    [Theory]
    [InlineData("/opt/opt-dir", "/env/dir", "/xdg", "/opt/opt-dir")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, null, "/xdg", "/xdg/IslandDrones")]
    [InlineData(null, "", "relative/xdg", "/home/u/.local/share/IslandDrones")]
    [InlineData(null, null, null, "/home/u/.local/share/IslandDrones")]
    public void Persistent_data_folder_takes_option_then_variable_then_xdg(string? option, string? env, string? xdg, string expected)
    {
        string? Lookup(string name) => name switch
        {
            Application.kDataDirVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, Application.ResolvePersistentDataPath(option, Lookup, "/home/u"));
    }

    [Fact]
    public void Pause_and_resume_reach_listeners_and_active_behaviours_once()
    {
        var seen = new List<bool>();
        Application.PauseChanged += seen.Add;
        var listener = new SceneObject("l").AddComponent<PauseListener>();
        Application.SetPaused(true);
        // Repeating the current state must notify nobody, which is why three calls leave only two
        // entries in each list.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(new[] { true, false }, listener.Seen);
    }

    private sealed class PauseListener : Behaviour
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }
}
