using Engine.Scene;

namespace MyCode;

/// <summary>Holds a Bézier curve in a scene for editing tools; the game does not read it.</summary>
public sealed class BezierPath : Behaviour, ICurveHolder<BezierCurve>
{
    private const int kDefaultResolution = 10;

    [FormerlyStoredAs("Curve")]
    public BezierCurve _curve = new();
    /// <summary>Points per segment that editing tools draw.</summary>
    public int Resolution = kDefaultResolution;

    public BezierCurve Curve => _curve;
}
