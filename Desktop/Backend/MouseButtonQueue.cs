using Engine.Input;
using Engine.Mathematics;

namespace Desktop.Backend;

/// <summary>
/// The mouse buttons as the window's event queue reported them, handed to the engine one change per frame. The
/// mouse is otherwise read once a frame, so a press and its release that both fall between two frames (a
/// touchpad tap, a quick click) would never be seen; here the press lands in one frame and the release in the
/// next, each at the place where it happened. While nothing is queued the buttons read as the devices hold them.
/// </summary>
public sealed class MouseButtonQueue
{
    // The window's events arrive on the thread that pumps them; a lock keeps a stray one from another thread safe.
    private readonly Lock _lock = new();
    private readonly Queue<(MouseButtons Button, bool Down, float2 At)> _pending = new();
    private MouseButtons _held;

    /// <summary>A press or release as the window saw it; <paramref name="at"/> in window pixels from the top-left.</summary>
    public void Add(MouseButtons button, bool down, float2 at)
    {
        lock (_lock)
            _pending.Enqueue((button, down, at));
    }

    /// <summary>
    /// This frame's buttons: the held ones after the next queued change, or <paramref name="polled"/> once the
    /// queue is empty. <paramref name="at"/> is set to where that change happened, and left alone otherwise.
    /// </summary>
    public MouseButtons Next(MouseButtons polled, ref float2 at)
    {
        lock (_lock)
            return NextLocked(polled, ref at);
    }

    private MouseButtons NextLocked(MouseButtons polled, ref float2 at)
    {
        while (_pending.TryDequeue(out var e))
        {
            MouseButtons before = _held;
            _held = e.Down ? _held | e.Button : _held & ~e.Button;
            if (_held == before)
                continue; // a repeat of the state already held changes nothing
            at = e.At;
            return _held;
        }
        _held = polled;
        return _held;
    }

    /// <summary>Forgets what is queued and held (the window lost the focus, so its buttons no longer count).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _pending.Clear();
            _held = MouseButtons.None;
        }
    }
}
