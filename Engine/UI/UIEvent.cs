using Engine.Scene;

namespace Engine.UI;

/// <summary>A list of actions a widget runs, such as a button's click; a failing action is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds <paramref name="action"/> at the end.</summary>
    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    /// <summary>Removes the first occurrence of <paramref name="action"/>.</summary>
    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every action, in the order they were added.</summary>
    public void Invoke()
    {
        // Index loop over a count taken first: an action may add or remove listeners.
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e}");
            }
        }
    }
}
