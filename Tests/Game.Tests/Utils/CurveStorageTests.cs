/*
 * Saves curves and curve paths through Resources, loads them back and compares the results. xUnit
 * builds a new instance for each test, so each one works in its own temporary folder: the
 * constructor points Resources.rootPath at it, and Dispose restores the earlier root before
 * deleting the folder. That root is static state, which is why the class joins the shared scene
 * collection, whose tests do not run in parallel with each other. P builds the sample points, and
 * AssertSameCurve compares the points, length and closed flag first, then sampled positions.
 */
using Engine.Mathematics;
using Engine.Scene;
using Game.Tests.Fixtures;
using MyCode;

namespace Game.Tests.Utils;

/// <summary>Curves and their holders through the engine's asset loader, which scenes are stored with.</summary>
[Collection(SceneCollection.Name)]
public sealed class CurveStorageTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("curves-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the root before the
    /// constructor overwrites it.
    /// </summary>
    private readonly string _previousRoot = Resources.rootPath;

    public CurveStorageTests() => Resources.rootPath = _root;

    public void Dispose()
    {
        Resources.rootPath = _previousRoot;
        Resources.UnloadUnusedAssets();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Handles sit one unit to either side in x, and HandleB is also lifted to z = 1, so the z
    /// values are non-trivial too. P(3, 2) gives HandleA (2, 2, 0) and HandleB (4, 2, 1).
    /// </summary>
    private static BezierCurve.CurvePoint P(float x, float y, float length = 0) =>
        new() { Pos = new float3(x, y, 0), HandleA = new float3(x - 1, y, 0), HandleB = new float3(x + 1, y, 1), Length = length };

    private static void AssertSameCurve(BezierCurve expected, BezierCurve actual)
    {
        Assert.Equal(expected.Points, actual.Points);
        Assert.Equal(expected.Length, actual.Length);
        Assert.Equal(expected.IsClosed, actual.IsClosed);
        foreach (var t in new[] { 0f, 0.2f, 0.55f, 0.9f, 1f })
            Assert.Equal(expected.Position(t, true), actual.Position(t, true));
    }

    [Fact]
    public void A_bezier_curve_stored_and_loaded_comes_back_equal_with_its_lengths_measured_before_it_was_stored()
    {
        var curve = new BezierCurve([P(0, 0), P(3, 2), P(6, 0)], isClosed: true);
        // Added with a made-up length that nothing has measured yet.
        curve.AddPoint(P(4, -3, length: 999));
        // No length or position is read between AddPoint and this save; reading one first could
        // hide whether the made-up 999 reaches the loaded curve.
        Resources.Save("Curves/loop", curve);

        var loaded = Resources.Load<BezierCurve>("Curves/loop");
        Assert.NotEqual(999f, loaded.Points[^1].Length);
        Assert.Equal(loaded.Points.Sum(p => p.Length), loaded.Length, 4);
        // A loaded curve has no segment cached until it is evaluated.
        Assert.Equal(-1, loaded.CurSegmentIndex);
        // Has to follow the CurSegmentIndex check, because this helper evaluates positions and
        // evaluation caches a segment.
        AssertSameCurve(curve, loaded);
        // Only the stored fields: no derived values.
        var text = File.ReadAllText(Path.Combine(_root, "Curves", "loop.json"));
        Assert.DoesNotContain("TotalSegments", text);
        Assert.Contains("_points", text);
    }

    [Fact]
    public void A_catmull_rom_curve_keeps_its_points_end_points_and_tension()
    {
        var curve = new CatmulRomCurve([new() { Pos = new float3(0, 0, 0) }, new() { Pos = new float3(2, 1, 0) }, new() { Pos = new float3(4, 0, 0) }],
            new float3(-2, 0, 0), new float3(6, 1, 0), isClosed: false, tension: 0.3f);
        Resources.Save("Curves/spline", curve);
        var loaded = Resources.Load<CatmulRomCurve>("Curves/spline");
        Assert.Equal((curve.Point0, curve.Point1, curve.Tension, curve.Length), (loaded.Point0, loaded.Point1, loaded.Tension, loaded.Length));
        Assert.Equal(curve.Position(0.4f, true), loaded.Position(0.4f, true));
    }

    [Fact]
    public void A_path_stored_under_the_old_field_name_loads_into_its_curve_and_is_stored_under_the_new_one()
    {
        var curve = new BezierCurve([P(0, 0), P(3, 2), P(6, 0)], isClosed: false);
        Resources.Save("Curves/s", curve);
        var curveJson = File.ReadAllText(Path.Combine(_root, "Curves", "s.json"));
        Directory.CreateDirectory(Path.Combine(_root, "Paths"));
        // Builds the old layout by hand around a real curve's JSON. The doubled braces come out as
        // single ones in the interpolated string.
        File.WriteAllText(Path.Combine(_root, "Paths", "old.json"), $"{{ \"Curve\": {curveJson}, \"Resolution\": 4 }}");

        var path = Resources.Load<BezierPath>("Paths/old");
        Assert.Equal(4, path.Resolution);
        AssertSameCurve(curve, path.Curve);

        Resources.Save("Paths/new", path);
        var text = File.ReadAllText(Path.Combine(_root, "Paths", "new.json"));
        // The quotes are part of the searched text, so both checks look for a whole key rather
        // than for any name that contains the word.
        Assert.Contains("\"_curve\"", text);
        Assert.DoesNotContain("\"Curve\"", text);
        AssertSameCurve(curve, Resources.Load<BezierPath>("Paths/new").Curve);
    }
}
