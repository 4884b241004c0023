using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// A value over time through keys joined by straight lines; before the first key and after the last the curve
/// keeps the end value.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <summary>A curve through (<paramref name="times"/>[k], <paramref name="values"/>[k]); the times must rise.</summary>
    /// <exception cref="ArgumentException">No keys, keys of unequal counts, or times that do not rise.</exception>
    public KeyframeCurve(float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
            throw new ArgumentException($"a curve needs as many values as times, at least one: {times.Length} times, {values.Length} values");
        for (int k = 1; k < times.Length; k++)
        {
            if (!(times[k] > times[k - 1]))
                throw new ArgumentException($"curve key times must rise: key {k} at {times[k]} follows {times[k - 1]}");
        }
        _times = times;
        _values = values;
    }

    /// <summary>The value at <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        if (!(t > _times[0]))
            return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last])
            return _values[last];
        int k = Array.BinarySearch(_times, t);
        if (k >= 0)
            return _values[k];
        k = ~k;
        float f = (t - _times[k - 1]) / (_times[k] - _times[k - 1]);
        return math.lerp(_values[k - 1], _values[k], f);
    }
}
