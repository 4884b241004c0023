using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI.EventSystems;

/// <summary>One pointer as the event system sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>0 for the mouse.</summary>
    public int pointerId { get; }

    /// <summary>Screen position in pixels from the lower-left corner.</summary>
    public float2 position { get; internal set; }

    /// <summary>Screen movement since the last event of this pointer.</summary>
    public float2 delta { get; internal set; }

    /// <summary>Screen position where the current press began.</summary>
    public float2 pressPosition { get; internal set; }

    /// <summary>Presses in quick succession at about one place (2 for a double tap).</summary>
    public int clickCount { get; internal set; }

    /// <summary>Wheel movement this frame, in notches (+y away from the user).</summary>
    public float2 scrollDelta { get; internal set; }

    /// <summary>True from the begin-drag event until the press ends.</summary>
    public bool dragging { get; internal set; }

    /// <summary>True while the press can still end in a click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>The topmost hit under the pointer at this event.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>The hit under the pointer when the press began.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (it gets the up and, when it is released over it, the click).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that was hit when the press began, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; internal set; }

    /// <summary>The object that receives this press's drag events.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? pointerEnter => pointerCurrentRaycast.sceneObject;

    /// <summary>The camera of the raycaster that found the current hit (null for screen-space UI).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster that found the press's hit.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event consumed.</summary>
    public void Use() => used = true;

    internal void Reset() => used = false;
}
