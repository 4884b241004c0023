/*
 * Turns a table of star positions and index pairs into two sets of sprites by means of signed
 * distance functions. The first call to Get runs Build, which gives the atlas builder two shapes
 * for each constellation, the plain figure and the figure joined with a ring, and then fetches the
 * sprites back by name. Figure measures the distance for both shapes, and Name makes the key on
 * both the adding and the fetching side. The result stays in s_pictures, so later calls return the
 * same arrays.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace MyCode.UI;

/// <summary>
/// The twelve zodiac constellations as pictures of their own atlas, drawn at start-up from their stars and the
/// lines between them; a finished constellation's picture carries a ring around it. White shapes, tinted by the screen.
/// </summary>
public static class ZodiacPictures
{
    private const int kSize = 128;
    /// <summary>
    /// Factor from the table's square to picture units around the centre. The largest coordinate in
    /// the table, 0.95, lands at 49.4 and its star reaches 55.9, which stays below half of kSize,
    /// 64.
    /// </summary>
    private const float kScale = 52;
    private const float kStarRadius = 6.5f;
    private const float kLineHalfWidth = 1.6f;
    /// <summary>
    /// The ring's outer edge lies at 61 + 2.5 = 63.5, just inside the half side of 64, so there is
    /// only 0.5 left before the ring is cut off.
    /// </summary>
    private const float kRingRadius = 61, kRingHalfWidth = 2.5f;

    /// <summary>Each constellation's stars (in a square from -1 to 1, y up) and its lines as pairs of star indices.</summary>
    private static readonly (float2[] Stars, int[] Lines)[] s_constellations =
    [
        ([new(-0.85f, -0.25f), new(0.05f, 0.2f), new(0.6f, 0.35f), new(0.85f, 0.1f)], [0, 1, 1, 2, 2, 3]),                                         // Aries
        ([new(-0.1f, -0.45f), new(-0.35f, -0.05f), new(-0.85f, 0.7f), new(0.15f, -0.15f), new(0.4f, 0.15f), new(0.9f, 0.6f), new(-0.45f, -0.85f)],
            [6, 0, 0, 1, 1, 2, 0, 3, 3, 4, 4, 5]),                                                                                                 // Taurus
        ([new(-0.5f, 0.85f), new(-0.5f, 0.25f), new(-0.55f, -0.35f), new(-0.75f, -0.85f), new(0.2f, 0.75f), new(0.25f, 0.15f), new(0.3f, -0.4f), new(0.5f, -0.85f)],
            [0, 1, 1, 2, 2, 3, 4, 5, 5, 6, 6, 7, 0, 4]),                                                                                           // Gemini
        ([new(0, 0), new(0.05f, 0.85f), new(-0.65f, -0.7f), new(0.55f, -0.8f)], [0, 1, 0, 2, 0, 3]),                                              // Cancer
        ([new(0.6f, 0.7f), new(0.3f, 0.88f), new(0.05f, 0.6f), new(0.12f, 0.28f), new(0.4f, 0.08f), new(-0.6f, 0.15f), new(-0.85f, -0.35f), new(0.3f, -0.4f)],
            [0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 4]),                                                                                     // Leo
        ([new(0, 0), new(0.55f, 0.4f), new(0.85f, 0.85f), new(-0.1f, -0.6f), new(-0.65f, 0.2f), new(-0.9f, 0.7f), new(0.5f, -0.5f), new(0.8f, -0.9f)],
            [0, 1, 1, 2, 0, 3, 0, 4, 4, 5, 3, 6, 6, 7]),                                                                                           // Virgo
        ([new(0, 0.8f), new(-0.6f, 0.2f), new(0.6f, 0.3f), new(-0.5f, -0.55f), new(0.5f, -0.65f)], [0, 1, 0, 2, 1, 2, 1, 3, 2, 4]),                // Libra
        ([new(-0.9f, 0.75f), new(-0.7f, 0.5f), new(-0.45f, 0.3f), new(-0.25f, 0), new(-0.05f, -0.3f), new(0.1f, -0.6f), new(0.4f, -0.82f), new(0.72f, -0.7f), new(0.82f, -0.38f)],
            [0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8]),                                                                                     // Scorpio
        ([new(-0.6f, -0.4f), new(-0.6f, 0.2f), new(-0.2f, 0.4f), new(0.2f, 0.2f), new(0.65f, 0.5f), new(0.75f, -0.1f), new(0.2f, -0.45f), new(-0.15f, 0.85f)],
            [0, 1, 1, 2, 2, 3, 3, 6, 6, 0, 3, 4, 4, 5, 5, 6, 2, 7]),                                                                               // Sagittarius
        ([new(-0.85f, 0.5f), new(-0.3f, 0), new(0.2f, -0.5f), new(0.85f, -0.3f), new(0.7f, 0.2f), new(0.1f, 0.3f)], [0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 0]), // Capricorn
        ([new(-0.85f, 0.6f), new(-0.35f, 0.4f), new(0, 0.75f), new(0.4f, 0.3f), new(0.2f, -0.2f), new(0.55f, -0.6f), new(-0.2f, -0.5f), new(-0.6f, -0.85f)],
            [0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 4, 6, 6, 7]),                                                                                           // Aquarius
        ([new(0, -0.85f), new(-0.4f, -0.25f), new(-0.7f, 0.35f), new(-0.5f, 0.8f), new(-0.9f, 0.75f), new(0.4f, -0.45f), new(0.8f, -0.05f), new(0.95f, 0.3f), new(0.65f, 0.38f)],
            [0, 1, 1, 2, 2, 3, 3, 4, 4, 2, 0, 5, 5, 6, 6, 7, 7, 8, 8, 6]),                                                                         // Pisces
    ];

    /// <summary>
    /// Null until the first Get; both arrays are in the order of s_constellations.
    /// </summary>
    private static (Sprite[] Open, Sprite[] Finished)? s_pictures;

    /// <summary>Number of constellations drawn.</summary>
    public static int Count => s_constellations.Length;

    /// <summary>The constellations' pictures, and the same with the ring of a finished one; built on first use.</summary>
    public static (Sprite[] Open, Sprite[] Finished) Get() => s_pictures ??= Build();

    private static (Sprite[], Sprite[]) Build()
    {
        var b = new SpriteAtlas.Builder("Constellations");
        for (int i = 0; i < s_constellations.Length; i++)
        {
            // Declared inside the loop so that each lambda captures its own constellation,
            // whenever the builder calls it.
            var (stars, lines) = s_constellations[i];
            b.Add(Name(i, false), kSize, kSize, p => Figure(p, stars, lines), float4.zero);
            // The smaller of two distances joins the shapes. A point 60 from the centre gives |60
            // - 61| - 2.5 = -1.5 and lies in the ring; one at 50 gives 8.5 and lies outside it.
            b.Add(Name(i, true), kSize, kSize, p => MathF.Min(Figure(p, stars, lines), MathF.Abs(math.length(p) - kRingRadius) - kRingHalfWidth), float4.zero);
        }
        var atlas = b.Build();
        return ([.. Enumerable.Range(0, Count).Select(i => atlas.Get(Name(i, false)))],
            [.. Enumerable.Range(0, Count).Select(i => atlas.Get(Name(i, true)))]);
    }

    /// <summary>
    /// The atlas key, such as Zodiac3 or ZodiacFinished3; the invariant culture keeps it
    /// independent of the locale.
    /// </summary>
    private static string Name(int i, bool finished) => (finished ? "ZodiacFinished" : "Zodiac") + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Distance from p to the nearest part of the figure, negative inside it, taken as the minimum
    /// over the line segments and star discs. The values in lines must be valid indices into stars.
    /// </summary>
    private static float Figure(float2 p, float2[] stars, int[] lines)
    {
        float d = float.MaxValue;
        // Takes the indices in pairs: [0, 1, 0, 2, 0, 3] draws three lines from star 0. The bound
        // on k + 1 leaves out a last index that has no partner.
        for (int k = 0; k + 1 < lines.Length; k += 2)
            d = MathF.Min(d, Sdf.Segment(p, stars[lines[k]] * kScale, stars[lines[k + 1]] * kScale, kLineHalfWidth));
        foreach (float2 s in stars)
            d = MathF.Min(d, Sdf.Circle(p, s * kScale, kStarRadius));
        return d;
    }
}
