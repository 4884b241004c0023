using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless loop with the UI attached and a screen the size of the reference layout, so one UI unit is one pixel.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Loop.SetScreenSize((int)Canvas.kDefaultReferenceResolution.x, (int)Canvas.kDefaultReferenceResolution.y);
        UI = UISystem.AttachTo(Loop);
        CanvasObject = SceneObject.CreateRect("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        UI.UpdateLayout();
    }

    protected UISystem UI { get; }
    protected SceneObject CanvasObject { get; }
    protected Canvas Canvas { get; }

    /// <summary>A UI object under <paramref name="parent"/> (the canvas by default) at a rectangle given by its lower-left corner and size.</summary>
    protected static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.anchorMin = rt.anchorMax = float2.zero;
        rt.pivot = float2.zero;
        rt.anchoredPosition = new float2(x, y);
        rt.sizeDelta = new float2(w, h);
        return rt;
    }

    protected RectTransform Rect(string name, float x, float y, float w, float h) => Rect(name, CanvasObject.transform, x, y, w, h);

    protected static T Add<T>(RectTransform rt) where T : Component, new() => rt.sceneObject.AddComponent<T>();

    /// <summary>One frame with the mouse at <paramref name="p"/>, pressed or not, and a wheel movement.</summary>
    protected void Frame(float2 p, bool pressed = false, float wheel = 0)
    {
        Loop.SubmitInput(new RawInput { mousePosition = p, buttons = pressed ? MouseButtons.Left : MouseButtons.None, wheel = new float2(0, wheel) });
        Loop.RunFrame();
    }

    /// <summary>A press and release at <paramref name="p"/>.</summary>
    protected void Click(float2 p)
    {
        Frame(p);
        Frame(p, pressed: true);
        Frame(p);
    }
}
