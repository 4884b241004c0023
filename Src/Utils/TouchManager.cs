using Engine.Mathematics;
using Engine.UI.EventSystems;

namespace MyCode;

/// <summary>
/// The pointers that are down now, for dragging and two-finger pinching. Fixed capacity: a full manager refuses
/// by returning false. Entries are the engine's live pointer records, so distances follow the fingers.
/// </summary>
public sealed class TouchManager
{
    private readonly PointerEventData?[] _touches;
    private int _curTouchCount;
    private float _lastFingerDist;

    public TouchManager(int touchCount) => _touches = new PointerEventData?[touchCount];

    public int TouchCount => _curTouchCount;

    public bool IsFull => _curTouchCount == _touches.Length;

    /// <summary>The slot at <paramref name="idx"/>; null in [TouchCount, capacity).</summary>
    public PointerEventData? this[int idx] => _touches[idx];

    /// <summary>The pinch distance of the previous step; the caller reads and writes it.</summary>
    public float LastFingerDist
    {
        get => _lastFingerDist;
        set => _lastFingerDist = value;
    }

    /// <summary>Distance between the first two held pointers now; defined while two are held.</summary>
    public float CurFingerDist => math.distance(_touches[0]!.position, _touches[1]!.position);

    /// <summary>Appends (no duplicate test); false when full. Reaching two pointers starts a pinch.</summary>
    public bool AddTouch(PointerEventData e)
    {
        if (IsFull)
        {
            return false;
        }
        _touches[_curTouchCount++] = e;
        if (_curTouchCount == 2)
        {
            _lastFingerDist = CurFingerDist;
        }
        return true;
    }

    /// <summary>Removes the first entry that is <paramref name="e"/>; later entries move up. False when not held.</summary>
    public bool RemoveTouch(PointerEventData e)
    {
        var index = IndexOf(e);
        if (index < 0)
        {
            return false;
        }
        Array.Copy(_touches, index + 1, _touches, index, _curTouchCount - index - 1);
        _touches[--_curTouchCount] = null;
        return true;
    }

    public bool Contains(PointerEventData e) => IndexOf(e) >= 0;

    /// <summary>The first held entry with pointer id <paramref name="id"/>, or null.</summary>
    public PointerEventData? GetByPointerId(int id)
    {
        for (var i = 0; i < _curTouchCount; i++)
        {
            if (_touches[i]!.pointerId == id)
            {
                return _touches[i];
            }
        }
        return null;
    }

    public void Clear()
    {
        Array.Clear(_touches, 0, _curTouchCount);
        _curTouchCount = 0;
    }

    private int IndexOf(PointerEventData e)
    {
        for (var i = 0; i < _curTouchCount; i++)
        {
            if (ReferenceEquals(_touches[i], e))
            {
                return i;
            }
        }
        return -1;
    }
}
