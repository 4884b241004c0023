using System.Text;
using Engine.Geometry;
using Engine.Mathematics;

namespace MyCode;

// The region data of a level: the territory cell of every island, read from the shipped region file or
// computed as the Voronoi cells of the island centres.
public sealed partial class RegionManager
{
    /// <summary>Folder of the ladder levels' region files under the streaming assets.</summary>
    public const string kRegionsFolder = "Regions";

    /// <summary>Folder of the zodiac levels' region files under the streaming assets.</summary>
    public const string kZodiacRegionsFolder = "12Regions";

    /// <summary>One territory cell: its corners in world units in boundary order and its triangles (three indices each).</summary>
    public struct SRegion
    {
        public List<float2> Points;
        public ushort[] Faces;
    }

    /// <summary>Where an island's region sits in the level's region list.</summary>
    public struct IndexRange
    {
        public int Idx;
    }

    /// <summary>
    /// The region file of a level, relative to the streaming assets: "Regions/{level}.bytes" for a ladder level,
    /// "12Regions/{constellation + 1}.bytes" for a zodiac level.
    /// </summary>
    public static string RegionFileName(int constellationIdx, int level) => constellationIdx < 0
        ? $"{kRegionsFolder}/{level}.bytes"
        : $"{kZodiacRegionsFolder}/{constellationIdx + 1}.bytes";

    /// <summary>
    /// Reads a region file: a u16 count, then per region a u16 corner count, the corners as pairs of f32, a u16
    /// index count and, when it is at least 3, that many indices rounded down to whole triangles (little-endian).
    /// A file that ends before the counts it announces, or holds a triangle index past its corners, is refused.
    /// </summary>
    public static List<SRegion> ReadRegions(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            int count = reader.ReadUInt16();
            var regions = new List<SRegion>(count);
            for (int i = 0; i < count; i++)
            {
                int pointCount = reader.ReadUInt16();
                var points = new List<float2>(pointCount);
                for (int p = 0; p < pointCount; p++)
                    points.Add(new float2(reader.ReadSingle(), reader.ReadSingle()));
                int indexCount = reader.ReadUInt16();
                var faces = indexCount >= 3 ? new ushort[indexCount / 3 * 3] : [];
                for (int k = 0; k < faces.Length; k++)
                {
                    faces[k] = reader.ReadUInt16();
                    if (faces[k] >= pointCount)
                        throw new InvalidDataException($"region file {name}: region {i} has a triangle index {faces[k]} past its {pointCount} corners");
                }
                regions.Add(new SRegion { Points = points, Faces = faces });
            }
            return regions;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"region file {name} ends before the regions it announces", e);
        }
    }

    /// <summary>Writes regions in the layout <see cref="ReadRegions"/> reads.</summary>
    public static void WriteRegions(Stream stream, IReadOnlyList<SRegion> regions)
    {
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(ToU16(regions.Count, "regions"));
        foreach (var region in regions)
        {
            writer.Write(ToU16(region.Points.Count, "corners of a region"));
            foreach (float2 p in region.Points)
            {
                writer.Write(p.x);
                writer.Write(p.y);
            }
            writer.Write(ToU16(region.Faces.Length, "triangle indices of a region"));
            foreach (ushort f in region.Faces)
                writer.Write(f);
        }
    }

    /// <summary>
    /// The regions of islands at <paramref name="sites"/> on a map of <paramref name="w"/> x <paramref name="h"/>
    /// centred on the origin: the Voronoi cell of each site, in site order, with the fan triangles (0, i, i + 1).
    /// </summary>
    public static List<SRegion> ComputeVoronoiRegions(ReadOnlySpan<float2> sites, int w, int h)
    {
        var cells = Voronoi.Cells(sites, new Rect(-w / 2f, -h / 2f, w, h));
        var regions = new List<SRegion>(cells.Length);
        foreach (var cell in cells)
        {
            var faces = new ushort[Math.Max(cell.Length - 2, 0) * 3];
            for (int i = 1; i + 1 < cell.Length; i++)
            {
                faces[(i - 1) * 3] = 0;
                faces[(i - 1) * 3 + 1] = (ushort)i;
                faces[(i - 1) * 3 + 2] = (ushort)(i + 1);
            }
            regions.Add(new SRegion { Points = [.. cell], Faces = faces });
        }
        return regions;
    }

    private static ushort ToU16(int n, string what) => n <= ushort.MaxValue
        ? (ushort)n
        : throw new InvalidDataException($"too many {what} for a region file: {n}");
}
