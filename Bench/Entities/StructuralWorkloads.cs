using Engine.Entities;

namespace Bench.Entities;

/// <summary>Adding and removing a component through a command buffer, and instantiating linked groups.</summary>
public sealed class StructuralWorkloads
{
    public const int kGroupSize = 5;

    private readonly World _world = new("bench");
    private readonly EntityCommandBuffer _ecb = new();
    private readonly Entity[] _entities;
    private readonly Entity[] _roots;
    private readonly Entity _prefab;

    // The plain forms: tables as arrays of structs, moved by copying.
    private readonly Body[] _bodies;
    private readonly (Body Body, Tagged Tag)[] _tagged;
    private readonly (Pos3 P, int Sibling)[] _template = new (Pos3, int)[kGroupSize];
    private readonly (Pos3 P, int Sibling)[] _instances;

    public StructuralWorkloads(int movers, int prefabs)
    {
        Workloads.RegisterTypes();
        var em = Em;
        var archetype = em.CreateArchetype(ComponentType.Of<Pos3>(), ComponentType.Of<Vel3>());
        _entities = new Entity[movers];
        for (int i = 0; i < movers; i++)
            _entities[i] = em.CreateEntity(archetype);
        _bodies = Workloads.NewBodies(movers);
        _tagged = new (Body, Tagged)[movers];

        _prefab = em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Pos3>(), ComponentType.Of<Vel3>());
        var group = em.AddBuffer<LinkedEntityGroup>(_prefab);
        group.Add(_prefab);
        for (int k = 1; k < kGroupSize; k++)
        {
            var child = em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Pos3>(), ComponentType.Of<Sibling>(), ComponentType.Of<Parent>());
            em.SetComponent(child, new Sibling { Value = _prefab });
            em.SetComponent(child, new Parent { Value = _prefab });
            em.GetBuffer<LinkedEntityGroup>(_prefab).Add(child);
        }
        _roots = new Entity[prefabs];
        _instances = new (Pos3, int)[prefabs * kGroupSize];
        for (int k = 0; k < kGroupSize; k++)
            _template[k] = (new Pos3 { X = k }, k == 0 ? -1 : 0);
    }

    public EntityManager Em => _world.EntityManager;

    public int Movers => _entities.Length;

    public int Prefabs => _roots.Length;

    /// <summary>Adds Tagged to every mover through a command buffer, then removes it the same way.</summary>
    public int AddRemoveThroughCommandBuffer()
    {
        foreach (var e in _entities)
            _ecb.AddComponent(e, new Tagged { Value = 1 });
        _ecb.Playback(Em);
        int check = Em.GetComponent<Tagged>(_entities[^1]).Value;
        foreach (var e in _entities)
            _ecb.RemoveComponent<Tagged>(e);
        _ecb.Playback(Em);
        return check;
    }

    /// <summary>The same data movement on plain arrays: every row copied into the wider table and back.</summary>
    public int AddRemovePlain()
    {
        for (int i = 0; i < _bodies.Length; i++)
            _tagged[i] = (_bodies[i], new Tagged { Value = 1 });
        int check = _tagged[^1].Tag.Value;
        for (int i = 0; i < _bodies.Length; i++)
            _bodies[i] = _tagged[i].Body;
        return check;
    }

    /// <summary>Instantiates every prefab group, then destroys the copies (each root takes its group).</summary>
    public int InstantiateAndDestroy()
    {
        InstantiateGroups();
        int check = _roots[^1].Index;
        DestroyGroups();
        return check;
    }

    public void InstantiateGroups()
    {
        var em = Em;
        for (int i = 0; i < _roots.Length; i++)
            _roots[i] = em.Instantiate(_prefab);
    }

    public void DestroyGroups()
    {
        var em = Em;
        foreach (var root in _roots)
            em.DestroyEntity(root);
    }

    /// <summary>The same on plain arrays: copy the template rows and rebase the sibling references.</summary>
    public int InstantiatePlain()
    {
        for (int i = 0; i < _roots.Length; i++)
        {
            int start = i * kGroupSize;
            for (int k = 0; k < kGroupSize; k++)
            {
                var (p, sibling) = _template[k];
                _instances[start + k] = (p, sibling < 0 ? -1 : start + sibling);
            }
        }
        int check = _instances[^1].Sibling;
        Array.Clear(_instances);
        return check;
    }
}
