/*
 * Bakes an authored configuration into a fresh world and checks the tables, template entities and
 * colours that come out, or the exception raised for a bad island list. Each test takes a
 * configuration from LevelAssets.Configs(), changes one list in it and passes it to the private
 * Bake helper. The successful cases then read the managed GameConfigs object and dispose the world
 * themselves.
 */
using Engine.Entities;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Configs;

public class ConfigsBakerTests
{
    /// <summary>
    /// Registers the component types before creating the world, then reads both results from the
    /// one entity that the baker returns. The caller owns the world and disposes it after its last
    /// look at the entities and the buffer.
    /// </summary>
    private static (World, GameConfigs, DynamicBuffer<IslandColors>) Bake(ConfigsAuthoring authoring)
    {
        GameComponents.Register();
        var world = new World("configs");
        var e = ConfigsBaker.Bake(world.EntityManager, authoring, GameSprites.FromShapes());
        return (world, world.EntityManager.GetComponentObject<GameConfigs>(e), world.EntityManager.GetBuffer<IslandColors>(e));
    }

    [Fact]
    public void IslandTypesListedOutOfOrderComeOutSortedWithTheirColoursAndTemplates()
    {
        var authoring = LevelAssets.Configs();
        // Moves each record to another position, so a baker that kept the list order would fail
        // the id check below.
        authoring.Islands = [authoring.Islands[2], authoring.Islands[0], authoring.Islands[1]];
        // Sorted by id before baking, so a colour left behind at its record's old position shows
        // up as a mismatch.
        var expectedGlow = authoring.Islands.OrderBy(i => i.Id).Select(i => i.GlowColor).ToArray();
        var (world, configs, colors) = Bake(authoring);
        var em = world.EntityManager;

        Assert.Equal([0, 1, 2], configs.IslandConfigs.AsSpan().ToArray().Select(c => c.Id));
        Assert.Equal(expectedGlow, colors.AsSpan().ToArray().Select(c => c.Glow));
        for (int i = 0; i < 3; i++)
        {
            var t = configs.IslandPrefabs[i];
            Assert.Equal(i, em.GetComponent<Identifiable>(t).Id);
            Assert.True(em.HasComponent<Prefab>(t));
            // Body, glow, three circles and the owner icon last.
            Assert.Equal(6, em.GetBuffer<LinkedEntityGroup>(t).Length);
        }
        Assert.Equal(3, configs.DronePrefabs.Length);
        Assert.Equal(3, configs.MainShipEquipmentPrefabs.Length);
        // The weapon template carries its component switched off.
        Assert.False(em.IsComponentEnabled<MainShipEquipment>(configs.MainShipEquipmentPrefabs[0]));
        Assert.False(configs.BombBulletPrefab.IsNull);
        world.Dispose();
    }

    [Fact]
    public void NoWeaponTypesGiveEmptyWeaponTables()
    {
        var authoring = LevelAssets.Configs();
        authoring.MainShipEquipments = [];
        var (world, configs, _) = Bake(authoring);
        Assert.Empty(configs.MainShipEquipmentPrefabs);
        Assert.Equal(0, configs.MainShipEquipmentConfigs.Length);
        world.Dispose();
    }

    [Fact]
    public void IslandIdsWithAGapOrNoIslandsAreRefused()
    {
        var gap = LevelAssets.Configs();
        // Without the middle record the ids have a hole, although each remaining record is valid
        // by itself.
        gap.Islands = [gap.Islands[0], gap.Islands[2]];
        Assert.Contains("without gaps", Assert.Throws<InvalidDataException>(() => Bake(gap)).Message);
        var none = LevelAssets.Configs();
        none.Islands = [];
        Assert.Contains("no island types", Assert.Throws<InvalidDataException>(() => Bake(none)).Message);
    }
}
