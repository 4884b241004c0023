using Microsoft.Xna.Framework.Input;

namespace Desktop.Backend;

/// <summary>
/// The keys as the window's key events reported them, in order. Read once a frame, a key pressed and released
/// between two frames would never be seen down; here every change of a key lands in a frame of its own: a second
/// change of a key already changed this frame waits for the next frame, and so does every change after it.
/// Repeats of a held key change nothing.
/// </summary>
public sealed class KeyEventQueue
{
    private readonly Queue<(Keys Key, bool Down)> _pending = new();
    private readonly HashSet<Keys> _held = [];
    private readonly HashSet<Keys> _changed = [];

    /// <summary>A press or release as the window saw it.</summary>
    public void Add(Keys key, bool down) => _pending.Enqueue((key, down));

    /// <summary>Takes this frame's changes off the queue.</summary>
    public void NextFrame()
    {
        _changed.Clear();
        while (_pending.TryPeek(out var e))
        {
            if (_held.Contains(e.Key) != e.Down)
            {
                if (!_changed.Add(e.Key))
                    return;
                if (e.Down)
                    _held.Add(e.Key);
                else
                    _held.Remove(e.Key);
            }
            _pending.Dequeue();
        }
    }

    /// <summary>Whether <paramref name="key"/> is down in this frame.</summary>
    public bool IsDown(Keys key) => _held.Contains(key);

    /// <summary>Forgets what is queued and held (the window lost the focus, so its keys no longer count).</summary>
    public void Clear()
    {
        _pending.Clear();
        _held.Clear();
    }
}
