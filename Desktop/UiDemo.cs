using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Layout;

namespace Desktop;

/// <summary>
/// A developer's test panel of the UI toolkit (launch option --ui-demo): a panel with a title in Chinese and
/// English, a scroll list of rows and a button. A click on the button prints <see cref="ClickedLine"/>; the
/// window tests click it with the real mouse.
/// </summary>
public static class UiDemo
{
    /// <summary>Printed when the demo's button is clicked.</summary>
    public const string ClickedLine = "ui-demo: button clicked";

    /// <summary>Printed once the panel is up, followed by the button's centre in window pixels from the top-left.</summary>
    public const string ReadyPrefix = "ui-demo: button at ";

    private const int kRows = 20;
    private const float kRowHeight = 140;
    private const float kTextSize = 56;

    private static readonly Color PanelColor = Color.FromBytes(30, 48, 84, 235);
    private static readonly Color RowColor = Color.FromBytes(52, 80, 128);
    private static readonly Color ButtonColor = Color.FromBytes(226, 150, 40);

    /// <summary>The button's rectangle in UI units from the canvas's lower-left corner.</summary>
    public static readonly Engine.Mathematics.Rect ButtonRect = new(371, 500, 500, 180);

    /// <summary>Builds the panel on a new canvas; <paramref name="clicked"/> runs on every click of the button.</summary>
    public static Button Build(Action clicked)
    {
        var canvas = SceneObject.CreateRect("UiDemoCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var panel = Box("Panel", canvas.transform, new Engine.Mathematics.Rect(71, 300, 1100, 2088), PanelColor);

        var title = Box("Title", panel, new Engine.Mathematics.Rect(40, 1780, 1020, 260), Color.clear);
        var label = title.sceneObject.AddComponent<Label>();
        label.fontSize = kTextSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.SetText("界面演示 UI demo: <color=#FFD040>按钮 button</color>, 列表 list");
        label.raycastTarget = false;

        var viewport = Box("Viewport", panel, new Engine.Mathematics.Rect(40, 460, 1020, 1280), Color.FromBytes(20, 30, 50));
        viewport.sceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.sceneObject.AddComponent<ScrollRect>();
        var content = (RectTransform)SceneObject.CreateRect("Content", viewport).transform;
        content.anchorMin = new float2(0, 1);
        content.anchorMax = new float2(1, 1);
        content.pivot = new float2(0.5f, 1);
        content.sizeDelta = float2.zero;
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(20, 20, 20, 20);
        group.spacing = 16;
        group.childForceExpandWidth = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < kRows; i++)
        {
            var row = SceneObject.CreateRect($"Row{i}", content);
            row.AddComponent<Image>().color = RowColor;
            row.AddComponent<LayoutElement>().preferredHeight = kRowHeight;
            var text = Box("Text", row.transform, default, Color.clear);
            text.anchorMin = float2.zero;
            text.anchorMax = new float2(1);
            text.sizeDelta = float2.zero;
            var rowLabel = text.sceneObject.AddComponent<Label>();
            rowLabel.fontSize = kTextSize * 0.8f;
            rowLabel.alignment = TextAnchor.MiddleLeft;
            rowLabel.margin = new float4(30, 0, 30, 0);
            rowLabel.SetText("第 {0} 行 row {0} <color=green>+{1}</color>", i + 1, (i + 1) * 25);
            rowLabel.raycastTarget = false;
        }

        var buttonRect = Box("Button", canvas.transform, ButtonRect, ButtonColor);
        var button = buttonRect.sceneObject.AddComponent<Button>();
        button.onClick.AddListener(clicked);
        var buttonText = Box("Text", buttonRect, new Engine.Mathematics.Rect(0, 0, ButtonRect.width, ButtonRect.height), Color.clear)
            .sceneObject.AddComponent<Label>();
        buttonText.fontSize = kTextSize;
        buttonText.alignment = TextAnchor.MiddleCenter;
        buttonText.color = Color.black;
        buttonText.SetText("确定 OK");
        buttonText.raycastTarget = false;
        return button;
    }

    private static RectTransform Box(string name, Transform parent, Engine.Mathematics.Rect r, Color color)
    {
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.anchorMin = rt.anchorMax = float2.zero;
        rt.pivot = float2.zero;
        rt.anchoredPosition = r.min;
        rt.sizeDelta = r.size;
        if (color.a > 0)
            rt.sceneObject.AddComponent<Image>().color = color;
        return rt;
    }
}

/// <summary>
/// The demo panel in the running window: once the first frame is drawn it prints where the button is, and a few
/// frames after a click it prints <see cref="UiDemo.ClickedLine"/> and quits.
/// </summary>
public sealed class UiDemoSession
{
    private const int kFramesAfterClick = 5;

    private readonly Action _exit;
    private readonly Button _button;
    private bool _reported;
    private int _exitIn;

    public UiDemoSession(Action exit)
    {
        _exit = exit;
        _button = UiDemo.Build(OnClicked);
    }

    /// <summary>Called after every engine frame.</summary>
    public void AfterFrame()
    {
        if (!_reported)
        {
            var r = RectTransformUtility.GetScreenRect((RectTransform)_button.transform);
            // Window pixels count from the top-left corner; the engine's screen from the bottom-left.
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{UiDemo.ReadyPrefix}{(int)r.center.x},{(int)(Screen.height - r.center.y)}"));
            _reported = true;
        }
        if (_exitIn > 0 && --_exitIn == 0)
            _exit();
    }

    private void OnClicked()
    {
        Console.WriteLine(UiDemo.ClickedLine);
        _exitIn = kFramesAfterClick;
    }
}
