/*
 * Checks the shipped configuration for values that fit together, and ConfigJson.Read for how
 * strictly it treats its input. The first tests only read one shared ConfigsAuthoring. The later
 * ones pass short JSON strings to the reader: an unknown key or a malformed value must raise
 * InvalidDataException with the asset name in front, while a missing key takes its default.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Configs;

public class ConfigsTests
{
    private static readonly ConfigsAuthoring Configs = LevelAssets.Configs();

    [Fact]
    public void EveryTableRunsItsIdsFromZeroWithoutGaps()
    {
        // Sorting first leaves the order of records in the file free; only the set of ids counts.
        // A repeated id fails as well as a gap: 0, 1, 1 does not equal 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, Configs.Islands.Length), Configs.Islands.Select(t => t.Id).Order());
        Assert.Equal([0, 1, 2], Configs.Drones.Select(t => t.Id).Order());
        Assert.Equal([0, 1, 2], Configs.MainShipEquipments.Select(t => t.Id).Order());
        // The id doubles as the numeric value of the weapon's enum member, so renumbering either
        // one alone breaks the match.
        Assert.All(Configs.MainShipEquipments, w => Assert.Equal((EMainShipEquipmentType)w.Id, w.EquipmentType));
        Assert.NotEmpty(Configs.MainShips);
    }

    [Fact]
    public void IslandTypesAreUsable()
    {
        Assert.Contains(Configs.Islands, t => t.IslandType == IslandAuthoring.EIslandType.Main);
        Assert.All(Configs.Islands, t =>
        {
            Assert.InRange(t.DroneId, 0, Configs.Drones.Length - 1);
            Assert.InRange(t.ResourcePercentage, IslandAuthoring.kMinPercentage, 1f);
            Assert.InRange(t.CapacityPercentage, IslandAuthoring.kMinPercentage, 1f);
            // Reach runs from this island's centre to the other one's rim, as LevelValidator
            // measures it. Islands that do not overlap are at least Radius apart by that measure,
            // so a reach no longer than Radius could link to a touching neighbour at best.
            Assert.True(t.Radius > 0 && t.ConnectionLength > t.Radius, $"{t.Name}: radius {t.Radius}, reach {t.ConnectionLength}");
            // A finger covers more than the island on a phone: the pick circle must not be smaller.
            Assert.True(t.Clickable.Radius >= t.Radius, $"{t.Name}: pick radius {t.Clickable.Radius}");
        });
    }

    [Fact]
    public void ADockedShipsWeaponsReachTheIslandCentreFromItsOrbit()
    {
        // The largest island gives the widest orbit, so a range that passes here covers the
        // distance to the centre of the smaller islands too.
        float widestOrbit = Configs.Islands.Max(t => t.Radius) * MainShipAuthoring.kOrbitRadiusScale;
        // The laser cannon reads record 0; the super laser and the bomb cannon both read record 2.
        Assert.True(Configs.MainShipEquipments[0].AttackRange > widestOrbit);
        Assert.True(Configs.MainShipEquipments[2].AttackRange > widestOrbit);
        Assert.True(Configs.MainShips[0].AttackRadius > widestOrbit);
    }

    /// <summary>
    /// The cases cover an unknown key at the top level and inside a list, a position with the wrong
    /// number of entries or the wrong JSON form, text that breaks off, and a bare null. For the
    /// broken-off text only the asset name is expected, so the test does not depend on the parser's
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("{ \"Widht\": 20 }", "Widht")]
    [InlineData("{ \"Islands\": [ { \"ID\": 0, \"Drones\": 3 } ] }", "Drones")]
    [InlineData("{ \"Islands\": [ { \"Pos\": [1] } ] }", "exactly two numbers")]
    [InlineData("{ \"Islands\": [ { \"Pos\": { \"x\": 1, \"y\": 2 } } ] }", "array [x, y]")]
    [InlineData("{ \"Player\": [ { \"AttackPlayerWeight\": 0.5, \"Tree\": \"Standard\" } ] }", "Tree")]
    [InlineData("{ \"Width\": 20, ", "LevelConfig/bad")]
    [InlineData("null", "the document is null")]
    public void ABadLevelFileFailsWithItsName(string json, string expected) =>
        AssertFailsNamed<LevelConfig>(json, "LevelConfig/bad", expected);

    /// <summary>
    /// The two colour cases fail for different reasons: "#12" has the wrong length, while "#GG0000"
    /// has the right length but digits that are not hexadecimal. An unknown enum name must be
    /// reported with the key that holds it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Islands\": [ { \"Id\": 0, \"Radious\": 1 } ] }", "Radious")]
    [InlineData("{ \"Islands\": [ { \"GlowColor\": \"#12\" } ] }", "#RRGGBB")]
    [InlineData("{ \"Islands\": [ { \"GlowColor\": \"#GG0000\" } ] }", "hexadecimal")]
    [InlineData("{ \"MainShipEquipments\": [ { \"EquipmentType\": \"Railgun\" } ] }", "EquipmentType")]
    [InlineData("{ \"BombBullet\": { \"Blast\": 1 } }", "Blast")]
    public void ABadConfigurationFailsWithItsName(string json, string expected) =>
        AssertFailsNamed<ConfigsAuthoring>(json, "Configs/Configs", expected);

    /// <summary>
    /// The message must begin with the asset name and a colon, so that a failure leads to the file,
    /// and must contain the fragment that tells the cause.
    /// </summary>
    private static void AssertFailsNamed<T>(string json, string assetName, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ConfigJson.Read<T>(json, assetName));
        Assert.StartsWith(assetName + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MissingKeysTakeTheDefaults()
    {
        // The list holds one empty object, because the defaults of a player template only show on
        // an element that exists.
        var level = ConfigJson.Read<LevelConfig>("{ \"Player\": [ {} ] }", "defaults");
        Assert.Equal(17, level.InitCameraSize);
        Assert.Equal(0.5f, level.Player[0].AttackPlayerWeight);
        Assert.Equal(PlayerTemplate.kStandardTree, level.Player[0].BehaviourTree);

        var c = ConfigJson.Read<ConfigsAuthoring>(
            "{ \"Drones\": [ {} ], \"Islands\": [ {} ], \"MainShips\": [ {} ], \"MainShipEquipments\": [ {} ], \"BombBullet\": {} }",
            "defaults");
        // The tuples compare exactly, without a tolerance, so changing a default in the authoring
        // classes means changing it here too.
        Assert.Equal((0.3f, 1f, 1f), (c.Drones[0].AttackRadius, c.Drones[0].MoveSpeed, c.Drones[0].AttackSpeed));
        Assert.Equal((1f, 0.2f, -1), (c.Islands[0].ResourcePercentage, c.Islands[0].CapacityPercentage, c.Islands[0].InitDrones));
        Assert.Equal((0.5f, 0.5f, 100), (c.MainShips[0].MoveSpeed, c.MainShips[0].OrbitSpeed, c.MainShips[0].Cost));
        Assert.Equal(5f, c.MainShipEquipments[0].AttackRange);
        Assert.Equal((0.5f, 1f, 1f), (c.BombBullet.Radius, c.BombBullet.Speed, c.BombBullet.MaxChaseTime));
    }

    /// <summary>
    /// Each pair of hex digits is divided by 255: 80 is 128, giving 128 / 255 or about 0.502. A
    /// colour of six digits has no alpha pair and reads as opaque, alpha 1.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#0080FF", 0f, 128 / 255f, 1f, 1f)]
    public void ColoursReadAsRgbaFractions(string hex, float r, float g, float b, float a)
    {
        var island = ConfigJson.Read<IslandAuthoring>($"{{ \"ColorDark\": \"{hex}\" }}", "colour");
        Assert.Equal(new float4(r, g, b, a), island.ColorDark);
    }
}
