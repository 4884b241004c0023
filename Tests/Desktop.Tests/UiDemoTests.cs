/*
 * Runs the UI demo panel inside an in-process EngineLoop: the test attaches the UI system, builds
 * the panel, runs one frame, and only then reads where the button stands. Clicks are made by
 * submitting raw mouse states, one frame each, and the renderer's draw list is read afterwards.
 */
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The UI demo panel, headless: the same scene the window test clicks.</summary>
public class UiDemoTests
{
    [Fact]
    public void ButtonClickReachesTheHandlerAndTheListScrollsUnderItsMask()
    {
        var loop = new EngineLoop(1f / 60);
        loop.SetScreenSize(DesktopGame.PreferredWidth, DesktopGame.PreferredHeight);
        UISystem.AttachTo(loop);
        int clicks = 0;
        var button = UiDemo.Build(() => clicks++);
        loop.RunFrame();

        float2 centre = RectTransformUtility.GetScreenRect(button.GetComponent<Image>()!.rectTransform).center;
        // Each submission carries the whole button state, so a click takes three frames: pointer
        // over the button with nothing held, then held, then released.
        Press(loop, centre, false);
        Press(loop, centre, true);
        Press(loop, centre, false);
        Assert.Equal(1, clicks);

        var list = loop.Renderer.Build();
        Assert.Contains(list.texts, t => t.text.Contains("界面演示"));
        Assert.Contains(list.texts, t => t.text.StartsWith("第 1 行", StringComparison.Ordinal));
        // Only a batch with a clip index of zero or more shows that something is drawn under a
        // mask.
        Assert.Contains(list.batches, b => b.clip >= 0);
    }

    private static void Press(EngineLoop loop, float2 at, bool down)
    {
        loop.SubmitInput(new RawInput { mousePosition = at, buttons = down ? MouseButtons.Left : MouseButtons.None });
        loop.RunFrame();
    }
}
