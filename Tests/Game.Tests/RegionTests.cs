/*
 * Tests RegionManager, which turns territory cells into one coloured mesh per camp and into
 * mini-map vertices. Cells come from three sources here: region files, ComputeVoronoiRegions, and
 * regions made by hand. A manager goes through LoadRegionData, which ties cell i to island i, then
 * Init with the camp count and the human's camp, and only then GenerateRegionMesh or
 * GenerateUIVertices. The file tests write through WriteRegions or a plain writer and read back
 * with ReadRegions, and several asserts compare with sums worked out apart from the manager.
 */
using Engine;
using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.Scene;
using MyCode.Configs;
using MyCode.UI;
using static MyCode.RegionManager;
using MyCode;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public sealed class RegionTests
{
    /// <summary>
    /// Slot 0 belongs to no camp; camps take slots from 1. The colours are opaque, so
    /// premultiplying by alpha leaves them as they are and vertices can be compared with them
    /// directly.
    /// </summary>
    private static readonly Color32[] Colors =
        [new(9, 9, 9, 255), new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];

    private static readonly string StreamingDir = Path.Combine(Path.GetDirectoryName(LevelAssets.ResourcesDir)!, Application.kStreamingAssetsFolder);

    /// <summary>
    /// Handles made without an entity manager; in these tests they serve only as keys that tie a
    /// region to an island. A different firstIndex gives a set of other keys.
    /// </summary>
    private static List<Entity> Islands(int n, int firstIndex = 1) =>
        [.. Enumerable.Range(firstIndex, n).Select(i => new Entity(i, 1))];

    /// <summary>
    /// An engine loop is created ahead of each manager, whose Init goes on to build scene objects
    /// under Root.
    /// </summary>
    private static RegionManager NewManager()
    {
        _ = new EngineLoop(1f / 60);
        return new RegionManager { CampColors = Colors };
    }

    private static SRegion Region(float2[] points, params ushort[] faces) => new() { Points = [.. points], Faces = faces };

    private static byte[] Write(IReadOnlyList<SRegion> regions)
    {
        using var s = new MemoryStream();
        WriteRegions(s, regions);
        return s.ToArray();
    }

    public static TheoryData<string> LevelNames() => [.. LevelAssets.AllLevelNames()];

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_level_file_holds_one_cell_around_each_island(string levelName)
    {
        var level = LevelAssets.Load<LevelConfig>(levelName);
        string n = levelName[(levelName.IndexOf('/') + 1)..];
        // A name starting with 12 is a zodiac level: number 3 there asks for RegionFileName(2, 3),
        // with the index one below the number. Other levels pass -1 as the index.
        string file = RegionFileName(levelName.StartsWith("12", StringComparison.Ordinal) ? int.Parse(n) - 1 : -1, int.Parse(n));
        using var stream = File.OpenRead(Path.Combine(StreamingDir, file));
        var regions = ReadRegions(stream, file);

        Assert.Equal(level.Islands.Length, regions.Count);
        int vertices = 0;
        for (int i = 0; i < regions.Count; i++)
        {
            var pts = regions[i].Points;
            Assert.True(pts.Count >= 3);
            // A fan over n corners has n - 2 triangles, so a cell of 5 corners needs 9 indices.
            Assert.Equal((pts.Count - 2) * 3, regions[i].Faces.Length);
            // Convex and counter-clockwise, with the island's centre inside.
            for (int k = 0; k < pts.Count; k++)
                Assert.True(GeomUtils.LeftOf(level.Islands[i].Pos, pts[k], pts[(k + 1) % pts.Count]) > 0, $"{file}: island {i} lies outside edge {k}");
            vertices += pts.Count;
        }
        // One camp can come to hold every island, so the corners of the whole level together must
        // fit a single mesh.
        Assert.True(vertices < kMaxCampVertices, $"{file}: {vertices} vertices would not fit one camp mesh");
    }

    [Fact]
    public void Short_index_lists_add_corners_without_triangles_and_the_next_region_follows()
    {
        float2[] tri = [new(0, 0), new(1, 0), new(0, 1)];
        // Hand-made bytes: region 0 announces 2 indices (no data follows), region 1 has 4 (one triangle, the 4th dropped).
        using var s = new MemoryStream();
        using (var w = new BinaryWriter(s, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The layout is a count of regions, then for each region a corner count, x and y per
            // corner, an index count and the indices. Region 0 writes a count of 2 and no indices;
            // a reader that took two from the stream would eat the next region's corner count.
            w.Write((ushort)2);
            w.Write((ushort)3);
            foreach (var p in tri) { w.Write(p.x); w.Write(p.y); }
            w.Write((ushort)2);
            w.Write((ushort)3);
            foreach (var p in tri) { w.Write(p.x + 5); w.Write(p.y); }
            w.Write((ushort)4);
            foreach (ushort i in new ushort[] { 0, 1, 2, 7 }) w.Write(i);
        }
        s.Position = 0;

        var regions = ReadRegions(s, "hand-made");

        Assert.Empty(regions[0].Faces);
        Assert.Equal(new float2(5, 0), regions[1].Points[0]);
        Assert.Equal(new ushort[] { 0, 1, 2 }, regions[1].Faces);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    public void A_cut_file_is_refused_by_name(int keep)
    {
        // The whole file is 36 bytes: 2 for the region count, 2 for the corner count, 24 for
        // corners, 2 for the index count and 6 for indices. The cuts fall inside the region count,
        // the first corner's x and the second corner's x.
        byte[] whole = Write([Region([new(0, 0), new(1, 0), new(0, 1)], 0, 1, 2)]);

        var e = Assert.Throws<InvalidDataException>(() => ReadRegions(new MemoryStream(whole[..keep]), "Regions/9.bytes"));
        Assert.Contains("Regions/9.bytes", e.Message);
    }

    [Fact]
    public void A_triangle_index_past_the_corners_is_refused()
    {
        // The writer lets the index 3 through, so it is the reader that refuses it. Region 0 is
        // good, which shows that the error names the right region.
        byte[] bytes = Write([Region([new(0, 0), new(1, 0), new(0, 1)], 0, 1, 2), Region([new(0, 0), new(1, 0), new(0, 1)], 0, 1, 3)]);

        var e = Assert.Throws<InvalidDataException>(() => ReadRegions(new MemoryStream(bytes), "Regions/8.bytes"));
        Assert.Equal("region file Regions/8.bytes: region 1 has a triangle index 3 past its 3 corners", e.Message);
    }

    [Fact]
    public void Five_corner_cell_is_fanned_and_uploaded_with_the_second_and_third_index_swapped()
    {
        // A site in the middle of a pentagon of others gives a 5-corner cell; build one directly.
        float2[] pentagon = [.. Enumerable.Range(0, 5).Select(k => new float2(MathF.Cos(k * 1.2566f) * 3, MathF.Sin(k * 1.2566f) * 3))];
        // The outer sites lie 9 from the centre, so the middle cell's edges lie 4.5 out, well
        // inside the 100 x 100 map, and the map border cuts nothing off it.
        var computed = ComputeVoronoiRegions([new float2(0, 0), .. pentagon.Select(p => p * 3)], 100, 100);
        Assert.Equal(5, computed[0].Points.Count);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 }, computed[0].Faces);

        var rm = NewManager();
        var islands = Islands(6);
        rm.LoadRegionData(islands, computed);
        rm.Init(3, 1);
        rm.GenerateRegionMesh(1, [islands[0]]);

        var mesh = rm.CampMeshes![0];
        Assert.Equal(new ushort[] { 0, 2, 1, 0, 3, 2, 0, 4, 3 }, mesh.indices.ToArray());
        Assert.All(mesh.vertices.ToArray(), v => Assert.Equal(Colors[1], v.color));
        // Every uploaded triangle turns clockwise.
        var v = mesh.vertices;
        for (int k = 0; k < mesh.indexCount; k += 3)
        {
            float2 a = v[mesh.indices[k]].position.xy, b = v[mesh.indices[k + 1]].position.xy, c = v[mesh.indices[k + 2]].position.xy;
            // A negative cross product means clockwise; the cells themselves run
            // counter-clockwise, and swapping two indices turns each triangle over.
            Assert.True(GeomUtils.Perp(b - a, c - a) < 0);
        }
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3 })]
    [InlineData(3, new[] { 0, 3, 2, 1 })]
    [InlineData(2, new[] { 0, 2, 1, 3 })]
    public void The_human_camp_always_wears_colour_slot_one(int human, int[] slots)
    {
        // The human's camp and camp 1 trade slots and the rest stay: with human 3, camp 1 wears
        // slot 3 and camp 3 wears slot 1. Slot 0 keeps its place.
        var rm = NewManager();
        var islands = Islands(3);
        rm.LoadRegionData(islands, ComputeVoronoiRegions([new(-10, 0), new(0, 0), new(10, 0)], 40, 20));

        rm.Init(3, human);
        for (int camp = 1; camp <= 3; camp++)
            rm.GenerateRegionMesh(camp, [islands[camp - 1]]);

        Assert.Equal(slots.Select(s => Colors[s]), rm.RuntimeCampColors);
        for (int camp = 1; camp <= 3; camp++)
            Assert.Equal(Colors[slots[camp]], rm.CampMeshes![camp - 1].vertices[0].color);
        // Held in a local because Clean sets rm.Root to null, and the object's destruction is
        // checked afterwards.
        var root = rm.Root!;
        Assert.Equal(3, root.transform.childCount);
        rm.Clean();
        Assert.True(root.IsDestroyed);
        Assert.Null(rm.Root);
        Assert.Null(rm.CampMeshes);
    }

    [Fact]
    public void Every_load_starts_a_fresh_island_map()
    {
        var rm = NewManager();
        var first = Islands(2);
        var regions = ComputeVoronoiRegions([new(-5, 0), new(5, 0)], 20, 20);
        rm.LoadRegionData(first, regions);

        // The same entities may come back in the next match (slots are reused): no duplicate-key error.
        rm.LoadRegionData(first, regions);
        // Indices from 10 share nothing with the first set, so a lookup of an old island can
        // succeed only if the old map survived.
        var second = Islands(2, firstIndex: 10);
        rm.LoadRegionData(second, regions);
        rm.Init(1, 1);

        Assert.Throws<KeyNotFoundException>(() => rm.GenerateRegionMesh(1, [first[0]]));
        rm.GenerateRegionMesh(1, second);
        // The border x = 0 splits the map into two rectangles of 4 corners each.
        Assert.Equal(8, rm.CampMeshes![0].vertexCount);
    }

    [Theory]
    [InlineData(1, 2)]
    // An island without a region would kill the first capture of it.
    [InlineData(3, 2)]
    public void A_region_count_other_than_the_island_count_is_refused_at_load(int islands, int regions)
    {
        var rm = NewManager();
        var sites = Enumerable.Range(0, regions).Select(i => new float2(i * 10 - 5, 0)).ToArray();

        var e = Assert.Throws<InvalidDataException>(() => rm.LoadRegionData(Islands(islands), ComputeVoronoiRegions(sites, 40, 20), "region file Regions/7.bytes"));
        Assert.Equal($"region file Regions/7.bytes: {regions} regions for a level of {islands} islands", e.Message);
    }

    [Theory]
    // map 40 x 20 into a 200 x 50 widget: height limits, centred horizontally
    [InlineData(200, 50, 2.5f, 50, 0)]
    // into a 100 x 100 widget: width limits, centred vertically
    [InlineData(100, 100, 2.5f, 0, 25)]
    public void Mini_map_cells_keep_the_map_aspect_and_sit_centred(float w, float h, float scale, float ox, float oy)
    {
        var rm = NewManager();
        var islands = Islands(2);
        rm.LoadRegionData(islands, ComputeVoronoiRegions([new(-10, 0), new(10, 0)], 40, 20));
        rm.Init(2, 2);
        var builder = new VertexHelper();

        // The smaller of the two ratios is the scale: for 200 x 50 that is min(200 / 40, 50 / 20)
        // = 2.5, and the 100 units of width left over put 50 on each side. Camp 1 shows slot 2,
        // green, because the human is camp 2; 100 is the alpha.
        rm.GenerateUIVertices(builder, islands, 1, new float2(w, h), 100);

        var xs = builder.vertices.ToArray().Select(v => v.position.x).ToArray();
        var ys = builder.vertices.ToArray().Select(v => v.position.y).ToArray();
        Assert.Equal(ox, xs.Min(), 3);
        Assert.Equal(ox + 40 * scale, xs.Max(), 3);
        Assert.Equal(oy, ys.Min(), 3);
        Assert.Equal(oy + 20 * scale, ys.Max(), 3);
        Assert.All(builder.vertices.ToArray(), v => Assert.Equal(new Color32(0, 255, 0, 100), v.color));
        // Two rectangular cells, two triangles each, three indices per triangle.
        Assert.Equal(12, builder.currentIndexCount);
    }

    [Fact]
    public void A_zodiac_level_reads_its_own_territory_file()
    {
        // The path is static state shared with other tests, so it is kept here and put back in the
        // finally block even when an assert fails.
        string streaming = Application.streamingAssetsPath;
        string dir = Directory.CreateTempSubdirectory("regions-").FullName;
        try
        {
            // Ladder level 3 and zodiac level 3 hold different cells: each must read its own file.
            float2[] tri = [new(0, 0), new(1, 0), new(0, 1)];
            // RegionFileName(-1, 3) is the ladder file and RegionFileName(2, 3) the zodiac one.
            // The shift of 50 makes LowerLeft, the smallest corner, tell which was read.
            foreach (var (name, shift) in new[] { (RegionFileName(-1, 3), 0f), (RegionFileName(2, 3), 50f) })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
                File.WriteAllBytes(Path.Combine(dir, name), Write([Region([.. tri.Select(p => p + new float2(shift, shift))], 0, 1, 2)]));
            }
            Application.streamingAssetsPath = dir;
            var rm = NewManager();

            rm.LoadRegionData(Islands(1), 3, zodiac: true);
            Assert.Equal(new float2(50, 50), rm.LowerLeft);
            rm.LoadRegionData(Islands(1), 3, zodiac: false);
            Assert.Equal(new float2(0, 0), rm.LowerLeft);
            // A file whose count does not match the level is refused by its name.
            var e = Assert.Throws<InvalidDataException>(() => rm.LoadRegionData(Islands(2), 3, zodiac: true));
            Assert.Equal($"region file {RegionFileName(2, 3)}: 1 regions for a level of 2 islands", e.Message);
        }
        finally
        {
            Application.streamingAssetsPath = streaming;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_camp_mesh_holds_the_cells_of_all_its_islands_in_its_colour_with_its_alpha()
    {
        Color32 translucent = new(200, 100, 50, 90);
        var rm = NewManager();
        rm.CampColors = [Colors[0], translucent, Colors[2]];
        var islands = Islands(3);
        var regions = ComputeVoronoiRegions([new(-10, 0), new(0, 3), new(10, 0)], 40, 20);
        rm.LoadRegionData(islands, regions);
        rm.Init(2, 1);

        // Skipping the middle island shows that cells are picked by island and packed without a
        // gap for the one left out.
        rm.GenerateRegionMesh(1, [islands[0], islands[2]]);

        // The oracle: both cells' corners in order, each cell's triangles offset by the corners before it.
        var mesh = rm.CampMeshes![0];
        var corners = regions[0].Points.Concat(regions[2].Points).ToArray();
        Assert.Equal(corners, mesh.vertices.ToArray().Select(v => v.position.xy));
        var expected = new List<int>();
        int offset = 0;
        foreach (var region in new[] { regions[0], regions[2] })
        {
            for (int k = 0; k + 2 < region.Faces.Length; k += 3)
                expected.AddRange([offset + region.Faces[k], offset + region.Faces[k + 2], offset + region.Faces[k + 1]]);
            offset += region.Points.Count;
        }
        Assert.Equal(expected, mesh.indices.ToArray().Select(i => (int)i));
        // The mesh stores the colour multiplied by its alpha, while alpha itself stays 90.
        var premultiplied = Color32.Premultiplied(new Color(200 / 255f, 100 / 255f, 50 / 255f, 90 / 255f));
        Assert.Equal(90, premultiplied.a);
        Assert.All(mesh.vertices.ToArray(), v => Assert.Equal(premultiplied, v.color));
    }

    [Fact]
    public void Regions_read_back_as_written_up_to_the_sixteen_bit_limit()
    {
        var full = new float2[ushort.MaxValue];
        for (int i = 0; i < full.Length; i++)
            full[i] = new float2(i * 0.5f, -i);
        // Filled from 65534 down to 0, so every index is below the 65,535 corners and passes the
        // reader's range check.
        var faces = new ushort[ushort.MaxValue];
        for (int i = 0; i < faces.Length; i++)
            faces[i] = (ushort)(ushort.MaxValue - 1 - i);
        SRegion[] regions = [Region(full, faces), Region([new(1, 2), new(3, 4), new(5, 7)], 2, 1, 0)];

        // Writing and reading leave the caller's stream open: it is read back from the same stream.
        using var stream = new MemoryStream();
        WriteRegions(stream, regions);
        stream.Position = 0;
        var back = ReadRegions(stream, "round trip");
        Assert.True(stream.CanRead);

        Assert.Equal(regions.Length, back.Count);
        for (int i = 0; i < regions.Length; i++)
        {
            Assert.Equal(regions[i].Points, back[i].Points);
            Assert.Equal(regions[i].Faces, back[i].Faces);
        }
        // Counts are stored in 16 bits, so 65,535 is the largest and 65,536 would wrap to 0. The
        // writer refuses it for corners, indices and regions alike.
        var e = Assert.Throws<InvalidDataException>(() => Write([Region([.. full, new(0, 0)], 0, 1, 2)]));
        Assert.Equal("too many corners of a region for a region file: 65536", e.Message);
        e = Assert.Throws<InvalidDataException>(() => Write([Region(full, [.. faces, 0])]));
        Assert.Equal("too many triangle indices of a region for a region file: 65536", e.Message);
        e = Assert.Throws<InvalidDataException>(() => Write([.. Enumerable.Repeat(regions[1], ushort.MaxValue + 1)]));
        Assert.Equal("too many regions for a region file: 65536", e.Message);
    }

    [Theory]
    [InlineData(11u, 30)]
    [InlineData(12u, 60)]
    public void Computed_cells_tile_the_map_with_fan_triangles_of_their_own_corners(uint seed, int n)
    {
        var rand = new Engine.Mathematics.Random(seed);
        var sites = Enumerable.Range(0, n).Select(_ => new float2(rand.NextFloat() * 80 - 40, rand.NextFloat() * 50 - 25)).ToArray();

        var regions = ComputeVoronoiRegions(sites, 90, 60);

        // The oracle: the map's area, and each cell's own area by the shoelace sum over its corners.
        Assert.Contains(regions, r => r.Points.Count >= 6);
        double total = 0;
        foreach (var r in regions)
        {
            var pts = r.Points;
            double shoelace = 0;
            // The modulo closes the outline by pairing the last corner with the first; the sum is
            // positive for a counter-clockwise cell.
            for (int k = 0; k < pts.Count; k++)
                shoelace += GeomUtils.Perp(pts[k], pts[(k + 1) % pts.Count]) / 2;
            double fanned = 0;
            for (int k = 0; k < r.Faces.Length; k += 3)
            {
                float2 a = pts[r.Faces[k]], b = pts[r.Faces[k + 1]], c = pts[r.Faces[k + 2]];
                float area = GeomUtils.Perp(b - a, c - a) / 2;
                Assert.True(area > 0, "every fan triangle turns counter-clockwise and covers something");
                fanned += area;
            }
            // The tolerance grows with the area but does not fall below 0.001.
            Assert.Equal(shoelace, fanned, 1e-3 * Math.Max(1, shoelace));
            total += fanned;
        }
        // Gaps between cells would bring the sum below 5400 and overlaps would raise it.
        Assert.Equal(90 * 60, total, 0.05);
    }

    [Theory]
    // cells of 65,535 + 1 corners fill the camp mesh exactly; a further cell does not fit and is logged
    [InlineData(2, ushort.MaxValue + 1, false)]
    [InlineData(3, ushort.MaxValue + 1, true)]
    public void A_camp_mesh_takes_cells_up_to_its_sixteen_bit_limit_exactly(int islandCount, int vertices, bool refused)
    {
        using var log = new LogCapture();
        var big = new float2[ushort.MaxValue];
        for (int i = 0; i < big.Length; i++)
            big[i] = new float2(i, i % 7);
        var rm = NewManager();
        var islands = Islands(3);
        // Two cells add up to 65,535 + 1 = 65,536 corners, and the third cell's 3 corners would
        // pass the limit. The one-corner cell fills the last place and has no triangles.
        rm.LoadRegionData(islands, [Region(big, 0, 1, 2), Region([new(-1, -1)]), Region([new(0, 0), new(1, 0), new(0, 1)], 0, 1, 2)]);
        rm.Init(1, 1);

        rm.GenerateRegionMesh(1, islands.Take(islandCount).ToList());

        Assert.Equal(vertices, rm.CampMeshes![0].vertexCount);
        // Only the first cell's triangle is there: the cell that does not fit is left out whole,
        // corners and indices.
        Assert.Equal(3, rm.CampMeshes[0].indexCount);
        Assert.Equal(refused ? [(LogLevel.Error, $"camp 1 territory passes {kMaxCampVertices} vertices; the rest is not drawn")] : [],
            log.With("camp 1 territory"));
    }

    [Fact]
    public void Each_cells_triangles_point_at_its_own_corners_and_a_trailing_partial_one_draws_nothing()
    {
        var rm = NewManager();
        var islands = Islands(2);
        // Hand-made cells: the second's triangle does not start at its corner 0, and two indices trail it.
        rm.LoadRegionData(islands,
            [Region([new(0, 0), new(1, 0), new(0, 1)], 0, 1, 2), Region([new(5, 0), new(6, 0), new(6, 1), new(5, 1)], 1, 2, 3, 0, 1)]);
        rm.Init(1, 1);

        rm.GenerateRegionMesh(1, islands);

        // The first cell has 3 corners, so the second's 1, 2, 3 become 4, 5, 6 and upload as 4, 6,
        // 5. The trailing 0, 1 make no triangle.
        Assert.Equal(new ushort[] { 0, 2, 1, 4, 6, 5 }, rm.CampMeshes![0].indices.ToArray());
    }
}
