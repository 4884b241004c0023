/*
 * Holds a hand-built set of islands in parallel lists and serves them to a PathGraph as its island
 * source. Add islands first and then call Build, which hands the graph an array copied from the
 * list at that moment. The graph's queries come back through the interface methods, which turn an
 * entity into its list position.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Collision;
using static MyCode.Configs.ConfigsAuthoring;
using MyCode;

namespace Game.Tests;

/// <summary>A small map of islands for the path graph: positions, camps, types and docked ships held in plain fields.</summary>
internal sealed class IslandMap : PathGraph.IIslandSource
{
    /// <summary>Type 0: radius 1, reach 5. Type 1: radius 0.5, reach 3.</summary>
    public static readonly IslandBasicData[] Types = [new(0, 100, 1f, 5), new(1, 100, 0.5f, 3)];

    public readonly List<Entity> Islands = [];
    public readonly List<float2> Positions = [];
    public readonly List<int> Camps = [];
    public readonly List<int> TypeIds = [];
    public readonly HashSet<Entity> Docked = [];
    public readonly DynamicTree<Entity> Tree = new();
    public readonly PathGraph Graph = new();

    public Entity Add(float x, float y, int camp, int type = 0)
    {
        // Indices start at 1, so the first island is entity 1 at list position 0; Idx undoes the
        // shift.
        var e = new Entity(Islands.Count + 1, 1);
        Islands.Add(e);
        Positions.Add(new float2(x, y));
        Camps.Add(camp);
        TypeIds.Add(type);
        // The tree gets a box sized by the type's radius, not by its reach.
        Tree.CreateProxy(AABB.FromRadiusPosition(new float2(x, y), Types[type].Radius), e);
        return e;
    }

    public IslandMap Build()
    {
        Graph.Init(Islands.ToArray(), Tree, this, Types);
        return this;
    }

    public Entity this[int i] => Islands[i];

    public int Idx(Entity e) => e.Index - 1;

    public float2 Position(Entity island) => Positions[Idx(island)];
    public int Camp(Entity island) => Camps[Idx(island)];
    public int TypeId(Entity island) => TypeIds[Idx(island)];
    public bool HasDockedShip(Entity island) => Docked.Contains(island);
}
