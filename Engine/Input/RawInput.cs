using Engine.Mathematics;

namespace Engine.Input;

/// <summary>Mouse buttons in the order <see cref="Input.GetMouseButton"/> numbers them.</summary>
[Flags]
public enum MouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>
/// What the backend read from the devices for one frame: the mouse position in screen pixels from the lower-left
/// corner, the buttons held, the wheel movement since the last frame (in notches, +y away from the user) and
/// the keys held.
/// </summary>
public sealed class RawInput
{
    public float2 mousePosition;
    public MouseButtons buttons;
    public float2 wheel;

    /// <summary>Held state per <see cref="KeyCode"/>.</summary>
    public readonly bool[] keys = new bool[(int)KeyCode.Count];

    /// <summary>True when the mouse is over the window (a pointer outside it is not moved).</summary>
    public bool mouseInWindow = true;

    public void SetKey(KeyCode key, bool down) => keys[(int)key] = down;
}
