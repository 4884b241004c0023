using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// Devices as the game reads them during a frame. The engine loop takes one <see cref="RawInput"/> per frame,
/// before Update, and derives presses and releases from it, so every behaviour in a frame sees the same state.
/// </summary>
public static class Input
{
    /// <summary>Longest gap between presses that still counts them as one multiple click, in seconds.</summary>
    public const double kMultiClickSeconds = 0.35;

    /// <summary>Farthest two presses of one multiple click may lie apart, in pixels.</summary>
    public const float kMultiClickPixels = 8;

    private const int kMouseButtonCount = 3;

    private static readonly bool[] s_keys = new bool[(int)KeyCode.Count];
    private static readonly bool[] s_keysBefore = new bool[(int)KeyCode.Count];
    private static MouseButtons s_buttons;
    private static MouseButtons s_buttonsBefore;
    private static bool s_hasPosition;

    /// <summary>The mouse as pointer 0.</summary>
    public static Pointer mouse { get; } = new(0);

    public static float2 mousePosition => mouse.position;

    /// <summary>Wheel movement this frame in notches; +y away from the user.</summary>
    public static float2 mouseScrollDelta { get; private set; }

    /// <summary>Button 0 left, 1 right, 2 middle: held now.</summary>
    public static bool GetMouseButton(int button) => (s_buttons & ButtonBit(button)) != 0;

    public static bool GetMouseButtonDown(int button) => (s_buttons & ~s_buttonsBefore & ButtonBit(button)) != 0;

    public static bool GetMouseButtonUp(int button) => (~s_buttons & s_buttonsBefore & ButtonBit(button)) != 0;

    public static bool GetKey(KeyCode key) => s_keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_keys[(int)key] && !s_keysBefore[(int)key];

    public static bool GetKeyUp(KeyCode key) => !s_keys[(int)key] && s_keysBefore[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < s_keys.Length; i++)
            {
                if (s_keys[i] && !s_keysBefore[i])
                    return true;
            }
            return false;
        }
    }

    private static MouseButtons ButtonBit(int button)
    {
        if ((uint)button >= kMouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 (left), 1 (right) and 2 (middle)");
        return (MouseButtons)(1 << button);
    }

    /// <summary>
    /// Takes this frame's device state; <paramref name="now"/> is unscaled seconds since start. A state that is
    /// not <paramref name="fresh"/> is the last one held over, whose wheel movement was already delivered.
    /// </summary>
    internal static void BeginFrame(RawInput raw, double now, bool fresh)
    {
        Array.Copy(s_keys, s_keysBefore, s_keys.Length);
        Array.Copy(raw.keys, s_keys, s_keys.Length);
        s_buttonsBefore = s_buttons;
        s_buttons = raw.buttons;
        mouseScrollDelta = fresh ? raw.wheel : float2.zero;

        float2 previous = mouse.position;
        if (raw.mouseInWindow || !s_hasPosition)
            mouse.position = raw.mousePosition;
        mouse.delta = s_hasPosition ? mouse.position - previous : float2.zero;
        s_hasPosition = true;

        bool held = (s_buttons & MouseButtons.Left) != 0;
        bool was = (s_buttonsBefore & MouseButtons.Left) != 0;
        mouse.pressedThisFrame = held && !was;
        mouse.releasedThisFrame = !held && was;
        mouse.isPressed = held;
        if (mouse.pressedThisFrame)
        {
            bool again = mouse.clickCount > 0 && now - mouse.pressTime <= kMultiClickSeconds
                && math.distance(mouse.position, mouse.pressPosition) <= kMultiClickPixels;
            mouse.clickCount = again ? mouse.clickCount + 1 : 1;
            mouse.pressTime = now;
            mouse.pressPosition = mouse.position;
        }
    }

    internal static void Reset()
    {
        Array.Clear(s_keys);
        Array.Clear(s_keysBefore);
        s_buttons = s_buttonsBefore = MouseButtons.None;
        s_hasPosition = false;
        mouseScrollDelta = float2.zero;
        mouse.position = mouse.delta = mouse.pressPosition = float2.zero;
        mouse.isPressed = mouse.pressedThisFrame = mouse.releasedThisFrame = false;
        mouse.clickCount = 0;
        mouse.pressTime = 0;
    }
}
