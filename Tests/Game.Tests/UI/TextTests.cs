/*
 * Checks the texts built for players and developers: durations, labels that follow the language,
 * analytics lines and the island debug panel. The tests that need a scene create a ScreensFixture,
 * build small objects by hand, run the code under test and destroy the objects again. Expected
 * duration texts are put together from the same StrManager strings that the code uses, so they
 * hold whatever the wording of the units is. Two tests run one frame of the main loop, since the
 * listener and the panel do their work there.
 */
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(SceneCollection.Name)]
public class TextTests
{
    /// <summary>
    /// The invariant culture keeps the decimal point of a value such as 30.5 the same on any
    /// machine.
    /// </summary>
    private static string F(EStrID id, object v) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, StrManager.Instance.GetString(id), v);

    /// <summary>
    /// Each row gives seconds, extra seconds, the fraction flag and the expected parts. Units of
    /// zero are left out, except that 0 in all gives "S0". For 90.5 the minute takes 60 and 30.5
    /// remain, written as 31 without the flag and as 30.5 with it. For an extra of -30 the sign
    /// goes in front and the number is written as 30.
    /// </summary>
    public static TheoryData<float, float, bool, string[]> Durations => new()
    {
        { 0, 0, false, ["S0"] },
        { 60, 0, false, ["M1"] },
        { 90.5f, 0, false, ["M1", "S31"] },
        { 90.5f, 0, true, ["M1", "F30.5"] },
        { 3600, 0, false, ["H1"] },
        { 25 * 3600, 0, false, ["D1", "H1"] },
        { 5, -30, false, ["S5", " <color=green>-", "S30", "</color>"] },
        // The extra time is split into hours at most: a day and an hour are 25 hours.
        { 5, 25 * 3600, false, ["S5", " <color=green>+", "H25", "</color>"] },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void DurationsAreWrittenFromTheUnitTexts(float t, float extra, bool fraction, string[] parts)
    {
        using var f = new ScreensFixture();
        var label = SceneObject.CreateRect("Label").AddComponent<Label>();
        MyCode.Utils.SetTimeText(label, t, extra, fraction);
        // The first character picks the unit text and the rest is its number. Parts that begin
        // with a space or "<" fall through and are taken literally.
        string expected = string.Concat(parts.Select(p => p[0] switch
        {
            'D' => F(EStrID.DayCount, int.Parse(p[1..])),
            'H' => F(EStrID.HourCount, int.Parse(p[1..])),
            'M' => F(EStrID.MinuteCount, int.Parse(p[1..])),
            'S' => F(EStrID.SecondCount, int.Parse(p[1..])),
            'F' => F(EStrID.SecondCountFract, float.Parse(p[1..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => p,
        }));
        Assert.Equal(expected, label.text);
        EngineObject.DestroyImmediate(label.sceneObject);
    }

    [Fact]
    public void ListenersTextTheirLabelAndFollowTheLanguage()
    {
        using var f = new ScreensFixture();
        var o = SceneObject.CreateRect("Label");
        var label = o.AddComponent<Label>();
        var listener = o.AddComponent<LangChangeListener>();
        // The string id has to be set before the first frame, because the listener fills the label
        // during that frame.
        listener._str = EStrID.Victory;
        f.M.Loop.RunFrame();
        Assert.Equal("Victory", label.text);
        // The component is gone after one frame, yet the label still changes with the language
        // below, so following it does not depend on the component staying.
        Assert.Null(o.GetComponent<LangChangeListener>());
        StrManager.Instance.LoadStrings(ELang.CN);
        Assert.Equal("胜利", label.text);
        EngineObject.DestroyImmediate(o);
    }

    [Fact]
    public void AnalyticsEventsAreJsonLines()
    {
        string line = Analytics.ToJsonLine("levelStart", new Dictionary<string, int> { ["level"] = 3, ["zodiacLevel"] = 12 },
            new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // The newline ends the record, so that lines can be appended one after another.
        Assert.EndsWith("\n", line);
        var root = System.Text.Json.JsonDocument.Parse(line).RootElement;
        Assert.Equal("levelStart", root.GetProperty("event").GetString());
        Assert.Equal(3, root.GetProperty("values").GetProperty("level").GetInt32());
        Assert.Equal(12, root.GetProperty("values").GetProperty("zodiacLevel").GetInt32());
        // Converting to universal time makes the comparison independent of the machine's time
        // zone.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), root.GetProperty("time").GetDateTime().ToUniversalTime());
    }

    [Fact]
    public void TheDebugPanelShowsTheIslandUnderTheRaycast()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        var root = SceneObject.CreateRect("DebugUI");
        var panel = SceneObject.CreateRect("DebugPanel", root.transform);
        // The panel starts hidden, so finding it active later proves that the calls showed it.
        panel.SetActive(false);
        var text = SceneObject.CreateRect("Text", panel.transform).AddComponent<Label>();
        var debug = root.AddComponent<DebugUI>();
        debug.Panel = (RectTransform)panel.transform;
        debug.Text = text;
        var home = f.M.Match.GetCampIslands(f.M.Match.Camp)[0];
        debug.ShowIslandInfo(home);
        debug.UpdateIslandInfo(home);
        Assert.True(panel.activeSelf);
        var idle = f.M.Em.GetBuffer<MyCode.Components.IdleIslandDrones>(home)[0];
        // The entity's own text form opens the panel text, so the expected start is built from it
        // as well.
        Assert.StartsWith(home + "\n\tCamp : 1\n\tGenerated Drone Count : ", text.text);
        // A missing drone array is expected to print as 0.
        Assert.Contains($"\tdrone {idle.DroneID} : {idle.Drones?.Length ?? 0}\n", text.text);
        // Nothing under the pointer: the frame's check hides the panel.
        IslandController.Instance!.CurRaycastEntity = default;
        f.M.Loop.RunFrame();
        Assert.False(panel.activeSelf);
        EngineObject.DestroyImmediate(root);
    }
}
