/*
 * Checks the systems kept for development work and the baking of a spawner record, one concern per
 * test. Each test gets its own world from NewWorld, adds by hand just the entities and systems it
 * needs, and then reads the result back through the EntityManager. Nothing is shared between
 * tests, so they can run in any order. The spawner test also drives an EngineLoop, because the key
 * state its system reacts to comes from the loop and not from the world.
 */
using Engine;
using Engine.Entities;
using Engine.Input;
using Engine.Mathematics;
using Game.Tests.Fixtures;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Systems;

namespace Game.Tests.Systems;

/// <summary>The systems for development work, each in a world of its own: the game's world never makes them.</summary>
[Collection(SceneCollection.Name)]
public class DevelopmentSystemsTests
{
    private static World NewWorld(string name)
    {
        // Runs again for each test's world, so registration has to tolerate being repeated within
        // one process.
        GameComponents.Register();
        return new World(name);
    }

    [Fact]
    public void The_game_world_makes_none_of_them()
    {
        using var world = NewWorld("game");
        world.CreateSystemsFromAssembly(typeof(GameState).Assembly);
        Assert.Null(world.GetExistingSystem<IslandDronesCleanupSystem>());
        Assert.Null(world.GetExistingSystem<SpawnerSystem>());
        Assert.Null(world.GetExistingSystem<SpriteRendererSystem>());
        // Guards the three null checks above: a world in which no systems were made at all would
        // satisfy them too.
        Assert.NotNull(world.GetExistingSystem<CountDronesSystem>());
    }

    [Fact]
    public void The_cleanup_frees_the_idle_lists_and_destroys_their_islands_when_it_goes()
    {
        // Not a using declaration, because disposing the world is the step under test.
        var world = NewWorld("cleanup");
        var em = world.EntityManager;
        var list = new EntityList(4);
        var island = em.CreateEntity();
        var idle = em.AddBuffer<IdleIslandDrones>(island);
        idle.Add(new IdleIslandDrones { DroneID = 0, Drones = list });
        // An entry whose Drones stays null, which the cleanup has to get past when it frees the
        // lists.
        idle.Add(new IdleIslandDrones { DroneID = 1 });
        var other = em.CreateEntity(ComponentType.Of<Camp>());
        world.CreateSystem<IslandDronesCleanupSystem>();
        world.Update(1f / 60);
        // An ordinary update must leave the list alone; only the end of the world frees it.
        Assert.True(list.IsCreated);

        world.Dispose();
        Assert.False(list.IsCreated);
        Assert.False(em.Exists(island));
        // This entity has no idle buffer. Its survival shows that the cleanup destroyed the
        // island, and not that disposal emptied the whole world.
        Assert.True(em.Exists(other));
    }

    [Fact]
    public void The_spawner_makes_a_hundred_drones_of_the_first_type_on_each_release_of_space()
    {
        var loop = new EngineLoop(1f / 60);
        using var world = NewWorld("spawner");
        var em = world.EntityManager;
        var template = em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<LocalTransform2D>(), ComponentType.Of<Cruise>(), ComponentType.Of<Drone>());
        // Lacks Drone, so instances of this second template would not be counted by the query
        // below; the count proves the first one was used.
        var other = em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<LocalTransform2D>(), ComponentType.Of<Cruise>());
        var configs = em.CreateEntity();
        em.AddComponentObject(configs, new GameConfigs { DronePrefabs = [template, other] });
        world.CreateSystem<SpawnerSystem>();
        // Leaves the template out although it carries Drone: the zero count after the first frame
        // depends on queries skipping Prefab entities.
        var drones = em.CreateQuery().WithAll<Drone>().Build();

        void Frame(bool spaceHeld)
        {
            var input = new RawInput();
            input.SetKey(KeyCode.Space, spaceHeld);
            // Input goes in and the loop frame runs before the world updates, so the system sees
            // this frame's key state and not the previous one.
            loop.SubmitInput(input);
            loop.RunFrame();
            world.Update(1f / 60);
        }

        Frame(spaceHeld: true);
        Assert.Equal(0, drones.CalculateEntityCount());
        Frame(spaceHeld: false);
        Assert.Equal(SpawnerSystem.kSpawnCount, drones.CalculateEntityCount());
        var spawned = drones.ToEntityArray();
        foreach (var d in spawned)
        {
            Assert.Equal(1f, math.length(em.GetComponent<LocalTransform2D>(d).Heading), 4);
            Assert.Equal(1f, math.length(em.GetComponent<Cruise>(d).Offset), 4);
        }
        // Directions are random, so a few of the hundred may coincide; one direction shared by all
        // would give a count of 1.
        Assert.True(spawned.Select(d => em.GetComponent<LocalTransform2D>(d).Heading).Distinct().Count() > 90);
        Assert.True(spawned.Select(d => em.GetComponent<Cruise>(d).Offset).Distinct().Count() > 90);

        // Space stays up with no new release, so the count must not grow.
        Frame(spaceHeld: false);
        Assert.Equal(SpawnerSystem.kSpawnCount, drones.CalculateEntityCount());
        Frame(spaceHeld: true);
        Frame(spaceHeld: false);
        Assert.Equal(2 * SpawnerSystem.kSpawnCount, drones.CalculateEntityCount());
    }

    [Fact]
    public void The_sprite_system_runs_in_the_presentation_phase_and_changes_nothing()
    {
        using var world = NewWorld("sprites");
        var e = world.EntityManager.CreateEntity(ComponentType.Of<LocalTransform2D>());
        var system = world.CreateSystem<SpriteRendererSystem>();
        Assert.Contains(system, world.Presentation.Systems);
        world.Update(1f / 60);
        Assert.Equal(default, world.EntityManager.GetComponent<LocalTransform2D>(e));
    }

    [Fact]
    public void The_spawner_record_bakes_its_template_and_count()
    {
        using var world = NewWorld("spawner record");
        var em = world.EntityManager;
        var drone = new DroneAuthoring { Id = 0, Radius = 0.1f };
        var template = em.CreateEntity(ComponentType.Of<Prefab>());
        Assert.Equal(SpawnerAuthoring.kDefaultCount, new SpawnerAuthoring().Count);

        var baked = new SpawnerAuthoring { DronePrefab = drone, Count = 25 }.Bake(em, a => a == drone ? template : Entity.Null);
        Assert.Equal(new Spawner { DronePrefab = template, Count = 25 }, em.GetComponent<Spawner>(baked));
        // The lookup throws, so this passes only if a record without a drone skips it and bakes
        // Entity.Null with the default count.
        var empty = new SpawnerAuthoring().Bake(em, _ => throw new InvalidOperationException("no drone to look up"));
        Assert.Equal(new Spawner { DronePrefab = Entity.Null, Count = 10 }, em.GetComponent<Spawner>(empty));
    }
}
