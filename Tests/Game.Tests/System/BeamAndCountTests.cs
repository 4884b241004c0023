/*
 * Checks what is worked out afresh as frames pass: the age, shape and meshes of laser beams, the
 * drone count of each camp, and the index used for drone queries. The beam tests create beam
 * entities directly, step the world, and read vertices, indices and bounds from the laser system.
 * The index is static and outlives a single world, so its test compares against the count found at
 * the start and removes its own proxy at the end.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using MyCode;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class BeamAndCountTests
{
    /// <summary>
    /// The time one step takes off a beam. Tests add it to a starting time to get a round value
    /// after the frame.
    /// </summary>
    private const float kFrame = 1f / 60;

    private static Entity Beam(BattleWorld w, float2 from, float2 to, float time, float width = 0.1f)
    {
        var e = w.Em.CreateEntity(Laser.GetComponents());
        w.Em.SetComponent(e, new Laser { StartPos = from, EndPos = to, Width = width, Time = time });
        return e;
    }

    private static LaserUpdateSystem Lasers(BattleWorld w) => w.World.GetExistingSystem<LaserUpdateSystem>()!;

    /// <summary>
    /// Below the sustain time the width follows 1 - sqrt(1 - t * t), where t is the remaining time
    /// divided by the sustain time. For t = 0.5 this is 1 - 0.8660 = 0.1340. At or above the
    /// sustain time it stays full.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f)] // at the sustain time: full width
    [InlineData(0.5f, 0.1339746f)] // half of it: 1 - sqrt(0.75)
    [InlineData(2.0f, 1.0f)]
    public void ASuperLaserNarrowsOnceItsSustainTimeIsOver(float timeAfterFrame, float widthShare)
    {
        using var w = new BattleWorld([0]);
        var e = w.Em.CreateEntity(SuperLaser.GetComponents());
        w.Em.SetComponent(e, new SuperLaser
        {
            StartPos = new float2(0, 0), Dir = new float2(1, 0), Width = 1, Length = 2, Time = timeAfterFrame + kFrame, SustainTime = 1,
        });
        w.Step();
        var v = Lasers(w).Mesh.vertices;
        Assert.Equal(4, v.Length);
        // Vertices 0 and 3 are the two sides at the beam's start, so their distance in y is the
        // drawn width. Vertex 1 lies at the far end, at x = 2, the beam's length.
        Assert.Equal(widthShare, v[0].position.y - v[3].position.y, 4);
        Assert.Equal(new float3(2, v[1].position.y, LaserUpdateSystem.kBeamZ), v[1].position);
    }

    [Fact]
    public void BeamsAgeAreRemovedAtZeroAndAreAllDrawnInOneMeshBeyondTheFirstCapacity()
    {
        using var w = new BattleWorld([0]);
        // More beams than the first buffers hold, so they have to grow without losing any.
        const int kBeams = LaserUpdateSystem.kInitialBeams + 500;
        for (int i = 0; i < kBeams; i++)
            Beam(w, new float2(i, 0), new float2(i, 1), 1f);
        var last = Beam(w, new float2(0, 5), new float2(1, 5), kFrame); // its time runs out in this frame
        var dot = Beam(w, new float2(3, 3), new float2(3, 3), 1f); // no length: no side to widen to

        w.Step();

        var mesh = Lasers(w).Mesh;
        // Of the kBeams + 2 beams created, the expired one and the one without length add no
        // vertices. Each of the others gives four vertices and six indices.
        Assert.Equal(kBeams * 4, mesh.vertexCount);
        Assert.Equal(kBeams * 6, mesh.indexCount);
        // Normalising the direction of a beam without length would give NaN, which must not get
        // into the mesh.
        foreach (var v in mesh.vertices)
            Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y));
        Assert.False(w.Em.Exists(last));
        // Not being drawn does not remove a beam: the one without length lives on and ages like
        // the rest.
        Assert.True(w.Em.Exists(dot));
        Assert.Equal(1f - kFrame, w.Em.GetComponent<Laser>(dot).Time, 5);
    }

    [Fact]
    public void TheBoundsHoldTheOriginAndBeamsDoNotAgeWhilePaused()
    {
        using var w = new BattleWorld([0]);
        var beam = Beam(w, new float2(100, 50), new float2(104, 50), 1f, width: 2f);
        w.State.IsPaused = true;
        w.Step(30);
        Assert.Equal(1f, w.Em.GetComponent<Laser>(beam).Time);

        var bounds = Lasers(w).UpdateLaserTime();
        // The beam is horizontal and 2 wide, so it covers x 100 to 104 and y 49 to 51 at z = -1.
        // Together with the origin the box runs from (0, 0, -1) to (104, 51, 0), whose centre and
        // half size are these values.
        Assert.Equal(new float3(52, 25.5f, -0.5f), bounds.center);
        Assert.Equal(new float3(52, 25.5f, 0.5f), bounds.extents);
    }

    [Fact]
    public void BeamsPastWhatSixteenBitIndicesReachAreDrawnFromAFurtherMeshAndEveryMeshCarriesTheBounds()
    {
        using var w = new BattleWorld([0]);
        DrawList? drawn = null;
        w.Loop.Draw += list => drawn = list;
        // Three beams more than one mesh can address, so the first mesh is filled to its vertex
        // limit and the second holds 12 vertices.
        const int kBeams = LaserUpdateSystem.kMaxBeams + 3;
        for (int i = 0; i < kBeams; i++)
            Beam(w, new float2(i * 0.01f, 10), new float2(i * 0.01f, 11), 1f, width: 0.2f);

        w.Step();

        var meshes = Lasers(w).Meshes;
        Assert.Equal(2, meshes.Length);
        Assert.Equal(Mesh.kMaxVertices, meshes[0].vertexCount);
        Assert.Equal(3 * 4, meshes[1].vertexCount);
        // Indices start again at 0 in the second mesh. Each beam is two triangles over its four
        // vertices: 0, 1, 2 and 0, 2, 3.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11], meshes[1].indices.ToArray().Select(i => (int)i));
        // The beams of the second mesh are the last three, in query order.
        Assert.Equal(LaserUpdateSystem.kMaxBeams * 0.01f - 0.1f, meshes[1].vertices[0].position.x, 3);
        // The beams are vertical and 0.2 wide, which adds 0.1 on either side in x, and the origin
        // pulls the lower y down to 0. Both meshes carry this box around all beams, not one around
        // their own.
        var expected = Bounds.FromMinMax(new float3(-0.1f, 0, LaserUpdateSystem.kBeamZ), new float3((kBeams - 1) * 0.01f + 0.1f, 11, 0));
        foreach (var mesh in meshes)
        {
            Assert.Equal(expected.min.x, mesh.bounds.min.x, 4);
            Assert.Equal(expected.max.x, mesh.bounds.max.x, 4);
            Assert.Equal((0f, 11f, -1f, 0f), (mesh.bounds.min.y, mesh.bounds.max.y, mesh.bounds.min.z, mesh.bounds.max.z));
        }
        Assert.NotNull(drawn);
        var beamColour = Color32.Premultiplied(LaserUpdateSystem.LaserMat.color);
        // The draw list holds other shapes too, so the beams' vertices are picked out by their
        // premultiplied colour.
        int beamVertices = drawn!.vertexArray.AsSpan(0, drawn.vertexCount).ToArray().Count(v => v.color == beamColour);
        Assert.Equal(kBeams * 4, beamVertices);
    }

    [Fact]
    public void EveryCampCountsItsDronesAndMotherShips()
    {
        using var w = new BattleWorld([0, 1, 2], keepShips: true);
        w.StopProduction();
        var counts = w.Em.GetSingletonBuffer<CampDroneCount>();
        w.Step();
        Assert.Equal(4, counts.Length);
        for (int camp = 0; camp <= 3; camp++)
        {
            // Camp 0 has no mother ship; camps 1 to 3 have one each, which counts along with their
            // drones.
            int ships = camp == 0 ? 0 : 1;
            Assert.Equal(w.DronesOf(camp) + ships, counts[camp].Count);
        }
    }

    [Fact]
    public void TheDroneIndexTracksOnlyWhatCarriesARadiusAndMatchDronesStayOutOfIt()
    {
        int before = DroneQueryManager.ProxyCount;
        using var w = new BattleWorld([0]);
        // Two seconds of an ordinary match must add nothing to the index.
        w.Step(120);
        Assert.Equal(before, DroneQueryManager.ProxyCount);

        var e = w.Em.CreateEntity(ComponentType.Of<Identifiable>(), ComponentType.Of<LocalTransform2D>(), ComponentType.Of<DynamicQueryable>());
        // A radius above zero admits the entity, and kNoProxy marks it as not yet in the index, so
        // the next step registers it.
        w.Em.SetComponent(e, new DynamicQueryable { Radius = 1, ProxyID = DynamicQueryable.kNoProxy });
        w.Em.SetComponent(e, new Identifiable { Id = 2 });
        w.Em.SetComponent(e, new LocalTransform2D { Position = new float2(3, 4) });
        w.Step();
        int proxy = w.Em.GetComponent<DynamicQueryable>(e).ProxyID;
        Assert.NotEqual(DynamicQueryable.kNoProxy, proxy);
        Assert.Equal(before + 1, DroneQueryManager.ProxyCount);
        // The box is the drone type's, not the radius that admitted it.
        float r = w.State.GameConfigs.DroneConfigs[2].Radius;
        var box = DroneQueryManager._dronesDynamicTree.GetFatAABB(proxy);
        // The box is exactly the position plus and minus the radius configured for drone type 2,
        // with no margin added.
        Assert.Equal((new float2(3 - r, 4 - r), new float2(3 + r, 4 + r)), (box.lowerBound, box.upperBound));

        // A radius of zero makes the next step take the component off the entity. The proxy number
        // was read before that, because it can no longer be read from the entity afterwards.
        w.Em.GetComponentRef<DynamicQueryable>(e).Radius = 0;
        w.Step();
        Assert.False(w.Em.HasComponent<DynamicQueryable>(e));
        DroneQueryManager.RemoveDrone(proxy);
    }
}
