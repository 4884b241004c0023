using System.Runtime.CompilerServices;
using Engine.Entities;

namespace Bench.Entities;

public struct Pos3 : IComponentData
{
    public float X;
    public float Y;
    public float Z;
}

public struct Vel3 : IComponentData
{
    public float X;
    public float Y;
    public float Z;
}

/// <summary>Switched on for every entity: the query pays for enable bits but takes the dense path.</summary>
public struct Active : IComponentData, IEnableableComponent;

public struct Spread : IComponentData
{
    public int Value;
}

/// <summary>One of 32 tags that split the same entities over 32 archetypes.</summary>
public struct Shard<T> : IComponentData
    where T : struct;

public struct Tagged : IComponentData
{
    public int Value;
}

public struct Sibling : IComponentData
{
    public Entity Value;
}

/// <summary>The plain array-of-structs form of the same data.</summary>
public struct Body
{
    public Pos3 P;
    public Vel3 V;
}

/// <summary>pos += vel * dt over a chunk's spans.</summary>
public struct MoveChunkJob : IJobChunk
{
    public float Dt;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Execute(in ArchetypeChunk chunk, int chunkIndex)
    {
        var pos = chunk.GetSpan<Pos3>();
        var vel = chunk.GetReadOnlySpan<Vel3>()[..pos.Length];
        float dt = Dt;
        for (int i = 0; i < pos.Length; i++)
        {
            ref var p = ref pos[i];
            var v = vel[i];
            p.X += v.X * dt;
            p.Y += v.Y * dt;
            p.Z += v.Z * dt;
        }
    }
}

/// <summary>pos += vel * dt per entity.</summary>
public struct MoveEntityJob : IJobEntity<Pos3, Vel3>
{
    public float Dt;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Execute(in EntityContext context, ref Pos3 p, ref Vel3 v)
    {
        // Copies first: the two references may alias as far as the JIT knows, so each store would force
        // the remaining fields to be loaded again.
        var vel = v;
        float dt = Dt;
        p.X += vel.X * dt;
        p.Y += vel.Y * dt;
        p.Z += vel.Z * dt;
    }
}

/// <summary>The same worlds and arrays for the benchmark classes and the interleaved harness.</summary>
public static class Workloads
{
    public const float kDt = 1f / 60f;
    public const int kShards = 32;

    private static readonly Action<EntityManager, Entity>[] s_addShard = BuildShardAdders();

    /// <summary>Registers the benchmark's component types (each benchmark runs in a process of its own).</summary>
    public static void RegisterTypes()
    {
        ComponentTypes.Register<Pos3>();
        ComponentTypes.Register<Vel3>();
        ComponentTypes.Register<Active>();
        ComponentTypes.Register<Spread>();
        ComponentTypes.Register<Tagged>();
        ComponentTypes.Register<Sibling>();
    }

    public static Body[] NewBodies(int n)
    {
        var bodies = new Body[n];
        for (int i = 0; i < n; i++)
            bodies[i] = new Body { V = new Vel3 { X = i % 7, Y = i % 5, Z = 1 } };
        return bodies;
    }

    /// <summary>n entities with Pos3, Vel3 and Active; with shards the entities are split over 32 archetypes.</summary>
    public static (World world, EntityQuery query, EntityQuery activeQuery) NewMovers(int n, bool sharded = false)
    {
        RegisterTypes();
        var world = new World("bench");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.Of<Pos3>(), ComponentType.Of<Vel3>(), ComponentType.Of<Active>());
        for (int i = 0; i < n; i++)
        {
            var e = em.CreateEntity(archetype);
            em.SetComponent(e, new Vel3 { X = i % 7, Y = i % 5, Z = 1 });
            if (sharded)
                s_addShard[i % kShards](em, e);
        }
        var query = em.CreateQuery().WithAll<Pos3, Vel3>().Build();
        var active = em.CreateQuery().WithAll<Pos3, Vel3, Active>().Build();
        return (world, query, active);
    }

    public static float MovePlain(Body[] bodies)
    {
        float dt = kDt;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            b.P.X += b.V.X * dt;
            b.P.Y += b.V.Y * dt;
            b.P.Z += b.V.Z * dt;
        }
        return bodies[^1].P.X;
    }

    public static void MoveChunks(EntityQuery query)
    {
        var job = new MoveChunkJob { Dt = kDt };
        query.Run(ref job);
    }

    public static void MoveEntities(EntityQuery query)
    {
        var job = new MoveEntityJob { Dt = kDt };
        query.ForEach<MoveEntityJob, Pos3, Vel3>(ref job);
    }

    public static void MoveParallel(EntityQuery query) => query.RunParallel(new MoveChunkJob { Dt = kDt });

    private static Action<EntityManager, Entity>[] BuildShardAdders()
    {
        // Shard<T> needs a distinct T per archetype; nested tuples of a few structs give 32 distinct types.
        Type[] bases = [typeof(byte), typeof(short), typeof(int), typeof(long)];
        Type[] outers = [typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(bool), typeof(uint), typeof(ulong), typeof(ushort)];
        var adders = new Action<EntityManager, Entity>[kShards];
        var register = typeof(ComponentTypes).GetMethod(nameof(ComponentTypes.Register))!;
        var add = typeof(EntityManager).GetMethods().First(m => m.Name == nameof(EntityManager.AddComponent) && m.IsGenericMethod &&
            m.GetParameters() is [{ ParameterType: var p }] && p == typeof(Entity));
        for (int i = 0; i < kShards; i++)
        {
            var arg = typeof(ValueTuple<,>).MakeGenericType(bases[i % bases.Length], outers[i / bases.Length]);
            var shard = typeof(Shard<>).MakeGenericType(arg);
            register.MakeGenericMethod(shard).Invoke(null, null);
            var method = add.MakeGenericMethod(shard);
            adders[i] = (em, e) => method.Invoke(em, [e]);
        }
        return adders;
    }
}
