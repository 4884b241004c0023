/*
 * Checks the polygons that Voronoi.Cells returns for a set of sites and a bounding rectangle, one
 * polygon per site in site order. The expected facts come from separate arithmetic: signed areas
 * from SignedArea and brute-force distances to the sites. RandomSites feeds the general test with
 * repeatable points inside Map, whose area of 40 x 30 = 1200 the cells must add up to.
 */
using Engine.Geometry;
using Engine.Mathematics;
using Random = Engine.Mathematics.Random;

namespace Engine.Tests.Geometry;

public class VoronoiTests
{
    private static readonly Rect Map = new(-20, -15, 40, 30);

    /// <summary>
    /// Shoelace formula: sums the cross product of each corner with the next, wrapping from the
    /// last to the first, and halves it. Counter-clockwise polygons come out positive. The unit
    /// square (0,0), (1,0), (1,1), (0,1) sums to 0 + 1 + 1 + 0 = 2, so its area is 1.
    /// </summary>
    private static double SignedArea(float2[] poly)
    {
        double a = 0;
        for (int k = 0; k < poly.Length; k++)
        {
            float2 p = poly[k], q = poly[(k + 1) % poly.Length];
            a += (double)p.x * q.y - (double)q.x * p.y;
        }
        return a / 2;
    }

    /// <summary>
    /// The same seed gives the same sites on each run. The seed must not be 0, which the generator
    /// refuses.
    /// </summary>
    private static float2[] RandomSites(uint seed, int n)
    {
        var rand = new Random(seed);
        var sites = new float2[n];
        for (int i = 0; i < n; i++)
            sites[i] = new float2(rand.NextFloat(Map.x, Map.xMax), rand.NextFloat(Map.y, Map.yMax));
        return sites;
    }

    [Fact]
    public void Two_sites_split_the_rectangle_at_their_bisector()
    {
        var cells = Voronoi.Cells([new float2(-5, 0), new float2(5, 0)], Map);

        Assert.Equal(2, cells.Length);
        Assert.All(cells[0], p => Assert.True(p.x <= 0));
        Assert.All(cells[1], p => Assert.True(p.x >= 0));
        // The bisector is x = 0, so each half is 20 x 30 = 600; the last argument is a number of
        // decimal places.
        Assert.Equal(600, SignedArea(cells[0]), 3);
        Assert.Equal(600, SignedArea(cells[1]), 3);
    }

    [Theory]
    [InlineData(1u, 3)]
    [InlineData(7u, 12)]
    [InlineData(99u, 40)]
    public void Cells_tile_the_map_counter_clockwise_and_every_corner_is_nearest_its_own_site(uint seed, int n)
    {
        var sites = RandomSites(seed, n);
        var cells = Voronoi.Cells(sites, Map);

        Assert.Equal(n, cells.Length);
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            double area = SignedArea(cells[i]);
            Assert.True(area > 0, $"cell {i} is not counter-clockwise");
            total += area;
            foreach (float2 p in cells[i])
            {
                // Corners are computed in floats and may land a hair outside the border, hence the
                // margin.
                Assert.True(p.x >= Map.x - 1e-3f && p.x <= Map.xMax + 1e-3f && p.y >= Map.y - 1e-3f && p.y <= Map.yMax + 1e-3f);
                // Brute force: no other site is clearly nearer to a corner of this cell.
                float own = math.distance(p, sites[i]);
                for (int j = 0; j < n; j++)
                    Assert.True(math.distance(p, sites[j]) >= own - 1e-3f, $"corner of cell {i} is nearer site {j}");
            }
        }
        // Together with the positive areas and the nearest-site check, a matching total rules out
        // gaps and overlaps between cells.
        Assert.Equal(Map.width * (double)Map.height, total, 1);
    }

    [Fact]
    public void Sites_at_one_position_share_a_cell_and_no_corner_repeats()
    {
        // Four sites on a grid meet in one point: clipping through a corner must not leave doubled corners.
        var cells = Voronoi.Cells([new float2(-5, -5), new float2(5, -5), new float2(5, 5), new float2(-5, 5), new float2(5, 5)], Map);

        // Sites 2 and 4 are both at (5, 5), and the arrays are compared element by element.
        Assert.Equal(cells[2], cells[4]);
        foreach (var cell in cells)
        {
            // The bisectors x = 0 and y = 0 cut the map into four 20 x 15 rectangles, so a fifth
            // corner would be a duplicate.
            Assert.Equal(4, cell.Length);
            Assert.Equal(cell.Length, cell.Distinct().Count());
        }
    }
}
