using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.Scene;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The camps' territories: the cell of every island, one mesh per player camp in the camp's colour (rebuilt when an
/// island changes hands) and the cells of the mini-map. The camp objects live under a root object made at
/// <see cref="Init"/> and destroyed by <see cref="Clean"/>.
/// </summary>
public sealed partial class RegionManager
{
    /// <summary>Half-size on each axis of the fixed bounds of a camp mesh, world units.</summary>
    public const float kMeshBoundsHalfSize = 500;

    /// <summary>Most vertices one camp mesh holds: its indices are 16-bit.</summary>
    public const int kMaxCampVertices = ushort.MaxValue + 1;

    private const string kCampObjectFormat = "camp-{0}";
    private const string kRootObjectName = "RegionManager";
    private const int kHumanColorSlot = 1;

    /// <summary>Territory colours of the neutral slot 0 and the player slots 1 to 9, slot 1 the human's.</summary>
    public static readonly Color32[] kDefaultCampColors =
    [
        new(150, 150, 150, 70), new(40, 140, 255, 90), new(235, 70, 60, 90), new(250, 190, 40, 90), new(150, 80, 230, 90),
        new(60, 200, 120, 90), new(240, 120, 200, 90), new(120, 220, 230, 90), new(200, 140, 80, 90), new(220, 220, 220, 90),
    ];

    private Mesh[]? _mesh;
    private readonly Dictionary<Entity, IndexRange> _islandRegionVertices = new();
    private List<SRegion> _regions = [];

    /// <summary>Colour per camp slot: 0 neutral, 1 to N the players.</summary>
    public Color32[] CampColors = kDefaultCampColors;

    /// <summary>Material of the territory meshes (scene data): vertex-coloured.</summary>
    public Material Mat = new("Regions");

    private Color32[] _runtimeCampColors = (Color32[])kDefaultCampColors.Clone();
    private SceneObject? _root;
    private float2 _lowerLeft;
    private float2 _upperRight;
    private readonly VertexHelper _builder = new();

    /// <summary>The colours of the current match: the human's camp wears slot 1.</summary>
    public Color32[] RuntimeCampColors => _runtimeCampColors;

    /// <summary>The regions of the current level, index = the island's position in the level's island list.</summary>
    public IReadOnlyList<SRegion> Regions => _regions;

    /// <summary>The camp meshes of the match, index camp - 1; null between matches.</summary>
    public IReadOnlyList<Mesh>? CampMeshes => _mesh;

    /// <summary>Smallest x and y over all region corners.</summary>
    public float2 LowerLeft => _lowerLeft;

    /// <summary>Largest x and y over all region corners.</summary>
    public float2 UpperRight => _upperRight;

    /// <summary>The object the camp meshes hang under during a match, or null.</summary>
    public SceneObject? Root => _root;

    /// <summary>
    /// Reads the region file of ladder level <paramref name="level"/> (zodiac level when <paramref name="zodiac"/>)
    /// under the streaming assets and gives island i of <paramref name="islands"/> region i. Without the file the
    /// cells are computed from the islands, as the asset builder makes them, and a warning says so.
    /// </summary>
    public void LoadRegionData(IReadOnlyList<Entity> islands, int level, bool zodiac)
    {
        string name = RegionFileName(zodiac ? level - 1 : -1, level);
        if (!File.Exists(Path.Combine(Application.streamingAssetsPath, name)))
        {
            Debug.LogWarning($"region file {name} not found: the regions are computed from the islands");
            var rs = GameState.Instance!.RuntimeState!;
            GenegerateVoronoiRegions(islands, rs.Width, rs.Height);
            return;
        }
        using var stream = Utils.GetStreamingAssetData(name);
        LoadRegionData(islands, ReadRegions(stream, name), $"region file {name}");
    }

    /// <summary>Computes the regions of a random map: the Voronoi cells of the island centres, in the islands' order.</summary>
    public void GenegerateVoronoiRegions(IReadOnlyList<Entity> islands, int w, int h)
    {
        var em = World.Default!.EntityManager;
        var sites = new float2[islands.Count];
        for (int i = 0; i < sites.Length; i++)
            sites[i] = em.GetComponent<Components.LocalTransform2D>(islands[i]).Position;
        LoadRegionData(islands, ComputeVoronoiRegions(sites, w, h));
    }

    /// <summary>
    /// Takes <paramref name="regions"/> as the level's regions, island i owning region i. The island map starts
    /// empty at every load, so no island of an earlier match keeps a region. Every island needs its region (a
    /// capture redraws it), so any other count is refused, named by <paramref name="source"/>.
    /// </summary>
    public void LoadRegionData(IReadOnlyList<Entity> islands, List<SRegion> regions, string source = "the computed regions")
    {
        if (regions.Count != islands.Count)
            throw new InvalidDataException($"{source}: {regions.Count} regions for a level of {islands.Count} islands");
        _islandRegionVertices.Clear();
        _lowerLeft = new float2(float.MaxValue, float.MaxValue);
        _upperRight = new float2(-float.MaxValue, -float.MaxValue);
        for (int i = 0; i < regions.Count; i++)
        {
            _islandRegionVertices.Add(islands[i], new IndexRange { Idx = i });
            foreach (float2 p in regions[i].Points)
            {
                _lowerLeft = math.min(_lowerLeft, p);
                _upperRight = math.max(_upperRight, p);
            }
        }
        _regions = regions;
    }

    /// <summary>
    /// Prepares a match of <paramref name="maxCamps"/> player camps: the colours (the human's camp
    /// <paramref name="selfCamp"/> swaps with slot 1) and one child object per camp with an empty mesh that has
    /// room for the cells of every island. Call once the regions are loaded.
    /// </summary>
    public void Init(int maxCamps, int selfCamp)
    {
        _runtimeCampColors = (Color32[])CampColors.Clone();
        if (selfCamp != kHumanColorSlot)
            (_runtimeCampColors[kHumanColorSlot], _runtimeCampColors[selfCamp]) = (_runtimeCampColors[selfCamp], _runtimeCampColors[kHumanColorSlot]);
        if (!_root)
            _root = new SceneObject(kRootObjectName);
        // A camp can come to hold every island: its mesh and the builder get room for all the cells now, so that
        // a capture redraws them without allocating.
        int vertices = 0, indices = 0;
        foreach (var region in _regions)
        {
            vertices += region.Points.Count;
            indices += region.Faces.Length;
        }
        vertices = Math.Min(vertices, kMaxCampVertices);
        _builder.Reserve(vertices, indices);
        _mesh = new Mesh[maxCamps];
        for (int camp = 1; camp <= maxCamps; camp++)
        {
            var mesh = new Mesh(string.Format(kCampObjectFormat, camp));
            mesh.Reserve(vertices, indices);
            var go = SceneObject.Create(mesh.name, _root!.transform);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.material = Mat;
            _mesh[camp - 1] = mesh;
        }
    }

    /// <summary>Rebuilds the mesh of <paramref name="camp"/> from the cells of its islands; the neutral camp draws nothing.</summary>
    public void GenerateRegionMesh(int camp, IReadOnlyList<Entity> islands)
    {
        if (camp < 1 || _mesh is null)
            return;
        _builder.Clear();
        // World meshes are drawn with premultiplied vertex colours; the camp colours themselves stay straight.
        Color32 c = _runtimeCampColors[camp];
        Color32 color = Color32.Premultiplied(new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f));
        // By index: an enumerator of the read-only list would be allocated on every capture.
        for (int i = 0; i < islands.Count; i++)
        {
            SRegion region = _regions[_islandRegionVertices[islands[i]].Idx];
            if (_builder.currentVertCount + region.Points.Count > kMaxCampVertices)
            {
                Debug.LogError($"camp {camp} territory passes {kMaxCampVertices} vertices; the rest is not drawn");
                break;
            }
            AppendCells(_builder, region, color, float2.zero, 1, float2.zero);
        }
        _builder.FillMesh(_mesh[camp - 1]);
    }

    /// <summary>
    /// Appends the cells of <paramref name="islands"/> to a UI mesh of size <paramref name="uiSize"/> (origin at its
    /// lower-left corner): the map keeps its aspect and is centred; the camp colour with alpha <paramref name="alpha"/>.
    /// </summary>
    public void GenerateUIVertices(VertexHelper builder, IReadOnlyList<Entity> islands, int camp, float2 uiSize, byte alpha)
    {
        (float scale, float2 offset) = FitToWidget(_upperRight - _lowerLeft, uiSize);
        Color32 c = _runtimeCampColors[camp];
        c.a = alpha;
        foreach (Entity island in islands)
            AppendCells(builder, _regions[_islandRegionVertices[island].Idx], c, _lowerLeft, scale, offset);
    }

    /// <summary>The scale and offset that fit a map of size <paramref name="d"/> into a widget, aspect kept, centred.</summary>
    public static (float Scale, float2 Offset) FitToWidget(float2 d, float2 uiSize)
    {
        if (uiSize.x / d.x > uiSize.y / d.y)
        {
            float s = uiSize.y / d.y;
            return (s, new float2((uiSize.x - d.x * s) / 2, 0));
        }
        float scale = uiSize.x / d.x;
        return (scale, new float2(0, (uiSize.y - d.y * scale) / 2));
    }

    /// <summary>Destroys the camp objects and meshes; the regions stay until the next level replaces them.</summary>
    public void Clean()
    {
        if (_root)
            EngineObject.DestroyImmediate(_root);
        _root = null;
        _mesh = null;
    }

    // Corners at (p - origin) * scale + offset; each stored triangle (a, b, c) goes out as (a, c, b): the stored cells run
    // counter-clockwise and the territory material culls for the other winding.
    private static void AppendCells(VertexHelper builder, SRegion region, Color32 color, float2 origin, float scale, float2 offset)
    {
        int first = builder.currentVertCount;
        foreach (float2 p in region.Points)
            builder.AddVert((p - origin) * scale + offset, color);
        var f = region.Faces;
        for (int k = 0; k + 2 < f.Length; k += 3)
            builder.AddTriangle(first + f[k], first + f[k + 2], first + f[k + 1]);
    }
}
