using System.Globalization;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using MyCode;
using MyCode.UI;

namespace Desktop;

/// <summary>
/// A developer's report of what the player sees, for the window tests ("--report-ui"): one line whenever it
/// changes, positions in window pixels from the top-left corner as the window system counts them.
/// <list type="bullet">
/// <item>"held: route N camera X,Y": while the left button is held, the route line's points (0 when hidden) and the map camera's position.</item>
/// <item>"slider: counts A B C": the ring slider's count labels by drone type ("-" when hidden), "slider: closed".</item>
/// <item>"tutorial: step S hand X,Y frame X0,Y0,X1,Y1": the running tutorial's step, hand ("none") and highlight ("none").</item>
/// <item>"ad: NAME" while an ad covers the screen, "ad: none" once it is gone.</item>
/// <item>"island panel: open" or "island panel: closed".</item>
/// <item>"screen: menu" or "screen: match".</item>
/// </list>
/// </summary>
public sealed class UiReport : Behaviour
{
    /// <summary>The game argument that adds the report.</summary>
    public const string kOption = "--report-ui";

    private readonly Dictionary<string, string> _last = new(StringComparer.Ordinal);

    /// <summary>Adds the report when the command line asks for it.</summary>
    public static void AddIf(LaunchOptions options)
    {
        if (options.GameArguments.Contains(kOption))
            new SceneObject("UI report").AddComponent<UiReport>();
    }

    protected override void LateUpdate()
    {
        var controller = IslandController.Instance;
        if (Input.mouse.isPressed && controller is not null && CameraController.Instance is { } cam)
        {
            var line = controller.RouteLine;
            int points = line is not null && line.sceneObject.activeInHierarchy ? line.Count : 0;
            float3 c = cam.transform.position;
            Say("held", Invariant($"route {points} camera {c.x:0.00},{c.y:0.00}"));
        }
        if (controller?.MovementUI is { CountSlider: { } slider } panel)
        {
            string counts = panel.IsClosed
                ? "closed"
                : "counts " + string.Join(' ', slider.CountText.Select(t => t is { } l && l.sceneObject.activeInHierarchy ? l.text : "-"));
            Say("slider", counts);
        }
        if (IslandUI.Instance is { } islandPanel)
            Say("island panel", islandPanel.sceneObject.activeInHierarchy && !islandPanel.CurIsland.IsNull ? "open" : "closed");
        if (TutorialController.Instance is { CurTutorial: { } tutorial } overlay)
        {
            string hand = overlay.Hand is { } h && h.sceneObject.activeInHierarchy ? Point(h.position) : "none";
            string frame = overlay.StrokedRect is { } s && s.sceneObject.activeInHierarchy ? Box(s.rectTransform) : "none";
            Say("tutorial", $"step {tutorial.CurStep} hand {hand} frame {frame}");
        }
        Say("screen", GameState.Instance?.IsGaming == true ? "match" : "menu");
        if (AdsInterface.Sdk is LocalAdsSdk ads)
            Say("ad", ads.ShownAd?.name ?? "none");
    }

    private void Say(string key, string value)
    {
        if (_last.TryGetValue(key, out string? was) && was == value)
            return;
        _last[key] = value;
        Console.WriteLine($"{key}: {value}");
    }

    private static string Point(float3 p) => Invariant($"{(int)MathF.Round(p.x)},{(int)MathF.Round(Screen.height - p.y)}");

    private static string Box(RectTransform rt)
    {
        Span<float3> c = stackalloc float3[4];
        rt.GetWorldCorners(c);
        return Invariant($"{(int)MathF.Round(c[0].x)},{(int)MathF.Round(Screen.height - c[2].y)},{(int)MathF.Round(c[2].x)},{(int)MathF.Round(Screen.height - c[0].y)}");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
