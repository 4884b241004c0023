using Engine.Scene;

namespace MyCode;

/// <summary>Holds a Catmull-Rom curve in a scene for editing tools.</summary>
public sealed class CatmulRomPath : Behaviour, ICurveHolder<CatmulRomCurve>
{
    private const int kDefaultResolution = 10;

    public CatmulRomCurve _catmulRomCurve = new();
    /// <summary>Points per segment that editing tools draw.</summary>
    public int Resolution = kDefaultResolution;

    public CatmulRomCurve Curve => _catmulRomCurve;
}
