using Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Backend;

/// <summary>
/// Reads MonoGame's mouse and keyboard into the engine's per-frame input. The mouse buttons come from the window's
/// event queue when it can be heard (<see cref="SdlMouseEvents"/>), so that no press or release between two frames
/// is lost; otherwise they are read once a frame. The keys come from the window's key events, for the same reason.
/// </summary>
public sealed class MonoGameInput
{
    /// <summary>MonoGame counts the wheel in 120ths of a notch, as the platforms do.</summary>
    private const float kWheelUnitsPerNotch = 120;

    private static readonly (KeyCode Code, Keys Key)[] s_keys = BuildKeyTable();

    private readonly RawInput _raw = new();
    private readonly MouseButtonQueue _buttonEvents = new();
    private readonly KeyEventQueue _keyEvents = new();
    private readonly bool _hearsEvents;
    private int _lastWheel;
    private int _lastHorizontalWheel;
    private bool _first = true;

    /// <summary>Starts hearing the window's mouse and key events; made once the window exists.</summary>
    public MonoGameInput(GameWindow window)
    {
        _hearsEvents = SdlMouseEvents.Start(_buttonEvents);
        window.KeyDown += (_, e) => _keyEvents.Add(e.Key, true);
        window.KeyUp += (_, e) => _keyEvents.Add(e.Key, false);
    }

    /// <summary>This frame's state; mouse y is flipped so that 0 is the bottom row, as the engine counts.</summary>
    public RawInput Read(int screenWidth, int screenHeight, bool windowActive)
    {
        MouseState m = Mouse.GetState();
        var at = new Engine.Mathematics.float2(m.X, m.Y);
        var polled = MouseButtons.None;
        if (m.LeftButton == ButtonState.Pressed)
            polled |= MouseButtons.Left;
        if (m.RightButton == ButtonState.Pressed)
            polled |= MouseButtons.Right;
        if (m.MiddleButton == ButtonState.Pressed)
            polled |= MouseButtons.Middle;
        if (!windowActive)
        {
            _buttonEvents.Clear();
            _keyEvents.Clear();
            polled = MouseButtons.None;
        }
        _raw.buttons = _hearsEvents ? _buttonEvents.Next(polled, ref at) : polled;
        _raw.mousePosition = new Engine.Mathematics.float2(at.x, screenHeight - at.y);
        _raw.mouseInWindow = at.x >= 0 && at.y >= 0 && at.x < screenWidth && at.y < screenHeight;
        // The first reading has no earlier one to take a difference from.
        int dy = _first ? 0 : m.ScrollWheelValue - _lastWheel;
        int dx = _first ? 0 : m.HorizontalScrollWheelValue - _lastHorizontalWheel;
        _lastWheel = m.ScrollWheelValue;
        _lastHorizontalWheel = m.HorizontalScrollWheelValue;
        _first = false;
        _raw.wheel = new Engine.Mathematics.float2(dx / kWheelUnitsPerNotch, dy / kWheelUnitsPerNotch);
        _keyEvents.NextFrame();
        foreach ((KeyCode code, Keys key) in s_keys)
            _raw.SetKey(code, _keyEvents.IsDown(key));
        return _raw;
    }

    private static (KeyCode, Keys)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, Keys)>
        {
            (KeyCode.Escape, Keys.Escape), (KeyCode.Space, Keys.Space), (KeyCode.Enter, Keys.Enter),
            (KeyCode.Backspace, Keys.Back), (KeyCode.Tab, Keys.Tab), (KeyCode.Delete, Keys.Delete),
            (KeyCode.Home, Keys.Home), (KeyCode.End, Keys.End), (KeyCode.PageUp, Keys.PageUp), (KeyCode.PageDown, Keys.PageDown),
            (KeyCode.LeftShift, Keys.LeftShift), (KeyCode.RightShift, Keys.RightShift),
            (KeyCode.LeftControl, Keys.LeftControl), (KeyCode.RightControl, Keys.RightControl),
            (KeyCode.LeftAlt, Keys.LeftAlt), (KeyCode.RightAlt, Keys.RightAlt),
            (KeyCode.UpArrow, Keys.Up), (KeyCode.DownArrow, Keys.Down), (KeyCode.LeftArrow, Keys.Left), (KeyCode.RightArrow, Keys.Right),
            (KeyCode.Plus, Keys.OemPlus), (KeyCode.Minus, Keys.OemMinus),
        };
        // Letters, digits and function keys run in the same order in both enumerations.
        for (KeyCode c = KeyCode.A; c <= KeyCode.Z; c++)
            table.Add((c, Keys.A + (c - KeyCode.A)));
        for (KeyCode c = KeyCode.Alpha0; c <= KeyCode.Alpha9; c++)
            table.Add((c, Keys.D0 + (c - KeyCode.Alpha0)));
        for (KeyCode c = KeyCode.F1; c <= KeyCode.F12; c++)
            table.Add((c, Keys.F1 + (c - KeyCode.F1)));
        return table.ToArray();
    }
}
