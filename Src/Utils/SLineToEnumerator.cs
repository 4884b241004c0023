using System.Collections;

namespace MyCode;

/// <summary>The cells of the integer line from (x0, y0) to (x1, y1), both ends included (Bresenham, all octants).</summary>
public struct SLineToEnumerator : IEnumerator<(int x, int y)>, IEnumerable<(int x, int y)>
{
    private int _x;
    private int _y;
    private readonly int _x0;
    private readonly int _y0;
    private readonly int _x1;
    private readonly int _y1;
    private readonly int _dx;
    private readonly int _dy;
    private readonly int _sx;
    private readonly int _sy;
    private int _err;
    private bool _started;
    private bool _ended;

    public SLineToEnumerator(int x0, int y0, int x1, int y1)
    {
        _x = x0;
        _y = y0;
        _x0 = x0;
        _y0 = y0;
        _x1 = x1;
        _y1 = y1;
        _dx = Math.Abs(x1 - x0);
        _dy = -Math.Abs(y1 - y0);
        _sx = x0 < x1 ? 1 : -1;
        _sy = y0 < y1 ? 1 : -1;
        _err = _dx + _dy;
        _started = false;
        _ended = x0 == x1 && y0 == y1;
    }

    public readonly (int x, int y) Current => (_x, _y);

    readonly object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!_started)
        {
            // The start cell is the first element, also when it is the end.
            _started = true;
            return true;
        }
        if (_ended)
        {
            return false;
        }
        var e2 = 2 * _err;
        if (e2 >= _dy)
        {
            _err += _dy;
            _x += _sx;
        }
        if (e2 <= _dx)
        {
            _err += _dx;
            _y += _sy;
        }
        if (_x == _x1 && _y == _y1)
        {
            _ended = true;
        }
        return true;
    }

    public void Reset()
    {
        _x = _x0;
        _y = _y0;
        _err = _dx + _dy;
        _started = false;
        _ended = _x0 == _x1 && _y0 == _y1;
    }

    public readonly void Dispose()
    {
    }

    /// <summary>A copy of itself, so that it can stand in a for-each loop without allocating.</summary>
    public readonly SLineToEnumerator GetEnumerator() => this;

    readonly IEnumerator<(int x, int y)> IEnumerable<(int x, int y)>.GetEnumerator() => this;

    readonly IEnumerator IEnumerable.GetEnumerator() => this;
}
