/*
 * Checks the terrain, particle and animator query extensions against results worked out by hand.
 * Each test builds its own scene objects, and the terrain tests share one helper that turns a
 * height function into a 3 by 3 grid. The particle test steps an engine loop frame by frame and
 * counts what was drawn, while the animator test reads a private static field by reflection.
 * Membership in the scene collection keeps these tests from running in parallel with others in
 * that collection.
 */
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Tests.Fixtures;
using MyCode;

namespace Game.Tests.Utils;

/// <summary>The one-line queries on a terrain, a particle effect and an animator.</summary>
[Collection(SceneCollection.Name)]
public class SceneQueryTests
{
    /// <summary>
    /// The callback gets sample indices 0 to 2, not world positions, and returns a height as a
    /// fraction of size.y. Three samples per side make two cells, so one cell spans half the
    /// terrain's width and length.
    /// </summary>
    private static Terrain TerrainAt(float3 corner, float3 size, Func<int, int, float> height01)
    {
        var data = new TerrainData(3, size);
        for (var z = 0; z < 3; z++)
        {
            for (var x = 0; x < 3; x++)
            {
                data.SetHeight01(x, z, height01(x, z));
            }
        }
        var t = new SceneObject("terrain").AddComponent<Terrain>();
        t.transform.position = corner;
        t.terrainData = data;
        return t;
    }

    [Fact]
    public void A_sloping_terrain_answers_in_world_units_from_its_corner()
    {
        _ = new EngineLoop(1f / 60);
        // A plane: height 5 (u + v) on a terrain 20 wide, 10 high and 40 long, its corner at (100, 0, 200).
        var t = TerrainAt(new float3(100, 0, 200), new float3(20, 10, 40), (x, z) => (x + z) / 4f);

        // u is (105 - 100) / 20 = 0.25 and v is (230 - 200) / 40 = 0.75, so the height is 5 *
        // (0.25 + 0.75) = 5.
        t.MyGetNormalizedPos(105, 230, out var u, out var v);
        Assert.Equal((0.25f, 0.75f), (u, v));
        Assert.Equal(5f, t.MyGetHeight(105, 230), 4);
        // Rising 5 over 20 along x and 5 over 40 along z.
        var normal = math.normalize(new float3(-0.25f, 1, -0.125f));
        var n = t.MyGetNormal(105, 230);
        Assert.Equal(0f, math.distance(normal, n), 4);
        Assert.Equal(math.degrees(MathF.Acos(normal.y)), t.MyGetSteepness(105, 230), 3);
        // On a plane the slope is the same everywhere, so two distant points must agree.
        Assert.Equal(0f, t.MyGetSteepness(105, 230) - t.MyGetSteepness(118, 202), 3);
    }

    [Fact]
    public void Terrain_heights_are_bilinear_between_samples()
    {
        _ = new EngineLoop(1f / 60);
        // One raised sample in the middle of the grid.
        var t = TerrainAt(float3.zero, new float3(2, 4, 2), (x, z) => x == 1 && z == 1 ? 1 : 0);
        Assert.Equal(4f, t.MyGetHeight(1, 1), 5);
        // The samples are 1 unit apart, so the centre of a cell weighs the raised corner by 0.5 *
        // 0.5, giving 4 * 0.25 = 1. The middle of an edge weighs it by 0.5, giving 2.
        Assert.Equal(1f, t.MyGetHeight(0.5f, 0.5f), 5);
        Assert.Equal(2f, t.MyGetHeight(1, 0.5f), 5);
        Assert.Equal(0f, t.MyGetHeight(2, 0), 5);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("bare").AddComponent<Terrain>().MyGetHeight(0, 0));
    }

    [Fact]
    public void A_particle_effect_lasts_its_emission_its_delay_and_a_particle_lifetime()
    {
        var loop = new EngineLoop(0.05f);
        DrawList? drawn = null;
        loop.Draw += list => drawn = list;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.transform.position = new float3(0, 0, -10);
        var burst = new SceneObject("fx").AddComponent<ParticleBurst>();
        burst.playOnEnable = false;
        (burst.count, burst.startDelay, burst.duration, burst.lifetime) = (4, 0.1f, 0.2f, 0.5f);
        // Delay 0.1 + emission 0.2 + lifetime 0.5 = 0.8.
        Assert.Equal(0.8f, burst.Duration(), 5);

        // Particles out after each frame of 0.05 s: one every 0.05 s from 0.1 s, each for 0.5 s.
        burst.Play();
        var seen = new List<int>();
        for (var frame = 0; frame < 18; frame++)
        {
            loop.RunFrame();
            // Each particle is drawn as four vertices, so the division gives the number alive. The
            // first is out in frames 1 to 10, which is 0.5 s.
            seen.Add(drawn!.vertexCount / 4);
        }
        Assert.Equal([0, 1, 2, 3, 4, 4, 4, 4, 4, 4, 4, 3, 2, 1, 0, 0, 0, 0], seen);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void An_animator_names_its_hashes_through_one_cached_lookup()
    {
        var controller = new AnimatorController();
        var closed = controller.AddState("Closed");
        var open = controller.AddState("Open");
        controller.AddTransition(closed, open, trigger: "Switch");
        var animator = new SceneObject("panel").AddComponent<Animator>();
        animator.controller = controller;

        Assert.Equal("Switch", animator.ResolveHash(Animator.StringToHash("Switch")));
        // The field is looked up by its name in a string, so renaming it breaks this test without
        // a compile error.
        var cache = typeof(AnimatorExtensions).GetField("_resolveHash", BindingFlags.NonPublic | BindingFlags.Static)!;
        var bound = cache.GetValue(null);
        Assert.NotNull(bound);
        Assert.Equal("Open", animator.ResolveHash(Animator.StringToHash("Open")));
        Assert.Null(animator.ResolveHash(Animator.StringToHash("Missing")));
        Assert.Same(bound, cache.GetValue(null));
    }
}
