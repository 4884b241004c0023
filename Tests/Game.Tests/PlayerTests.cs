/*
 * Checks what Player.Init makes of a MatchProgress: base values looked up by upgrade level, then
 * raised by finished zodiac buffs for a human player and left unbuffed for a computer one. Each
 * test creates a player with NewPlayer, builds and adjusts a progress, and only then calls Init,
 * since the asserts read the values Init filled in. FlatValues stands behind the progress and
 * mostly returns base plus level, so a number in an assert tells which level was asked for.
 */
using MyCode;
using static MyCode.GameData;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public class PlayerInitTests
{
    /// <summary>
    /// The engine loop is created before the scene object, and the owner component goes on before
    /// Player. That component is the only difference between the two kinds; after Init it shows as
    /// IsAiPlayer.
    /// </summary>
    private static Player NewPlayer(bool computer)
    {
        _ = new Engine.EngineLoop(MatchFixture.kFrame);
        var go = new Engine.Scene.SceneObject("Player");
        if (computer)
            go.AddComponent<PlayerTreeOwner>();
        return go.AddComponent<Player>();
    }

    /// <summary>
    /// Gives every buff the unlock state 2, which counts as finished; a test lowers an entry to 1
    /// to switch that buff off. The two lists run in parallel, one state per buff.
    /// </summary>
    private static MatchProgress Progress(params ZodiacBuff[] buffs) => new()
    {
        Values = new FlatValues(),
        UnlockedZodiac = [.. buffs.Select(_ => 2)],
        ZodiacBuffs = buffs,
        CurIslandIcon = 2,
    };

    [Theory]
    [InlineData(9, 0.1f, 9)] // trunc(0.9) adds nothing
    [InlineData(10, 0.1f, 11)]
    public void AFinishedConstellationsAttackBuffAddsTheTruncatedShare(int atk, float share, int expected)
    {
        var p = NewPlayer(false);
        var progress = Progress(new ZodiacBuff(ZodiacBuffType.DroneAtk, 1, share));
        ((FlatValues)progress.Values).Atk = atk;
        p.Init(1, progress);
        Assert.Equal(expected, p.DroneAtks[1]);
        // The buff's id is 1, so drone type 0 keeps its plain attack.
        Assert.Equal(atk, p.DroneAtks[0]);
    }

    [Fact]
    public void BuffsCompoundInConstellationOrderAndOnlyFinishedOnesCount()
    {
        var p = NewPlayer(false);
        var progress = Progress(
            new ZodiacBuff(ZodiacBuffType.GenerationSpeed, 0, 0.2f),
            new ZodiacBuff(ZodiacBuffType.MotherShipHp, 0, 0.5f),
            new ZodiacBuff(ZodiacBuffType.MotherShipHp, 0, 0.5f),
            new ZodiacBuff(ZodiacBuffType.InitDrone, 0, 1f));
        // Entry 3 belongs to the InitDrone buff, whose share of 1 would turn the 10 drones into
        // 20.
        progress.UnlockedZodiac![3] = 1; // unlocked, not finished
        p.Init(2, progress);
        Assert.Equal(1.2f, p.IslandDefaultGenerationSpeed, 5);
        Assert.Equal(225, p.MotherShipHp); // 100 -> 150 -> 225
        Assert.Equal(10, p.IslandInitDrones);
        Assert.Equal(2, p.IslandSkinIdx);
        Assert.False(p.IsAiPlayer);
        Assert.Equal(2, p.Camp);
    }

    [Fact]
    public void AComputerPlayerTakesTheEnemyLevelsNoBuffsAndNoSkin()
    {
        var p = NewPlayer(true);
        var progress = Progress(new ZodiacBuff(ZodiacBuffType.MotherShipHp, 0, 0.5f));
        // Enemy level 3 gives 100 + 3 = 103; with the finished 0.5 buff applied it would be above
        // 150.
        progress.Enemy.MotherShipHp = 3;
        p.Init(1, progress);
        Assert.True(p.IsAiPlayer);
        Assert.Equal(Player.kNoSkin, p.IslandSkinIdx);
        Assert.Equal(103, p.MotherShipHp);
        Assert.Equal(3, p.DroneHps.Length);
        Assert.Equal(2, p.IslandSpecialUnitRates.Length);
    }

    [Fact]
    public void WithoutAnUnlockedListTheHumanGetsThePlainValues()
    {
        var p = NewPlayer(false);
        var progress = Progress();
        progress.UnlockedZodiac = null;
        p.Init(1, progress);
        Assert.Equal(100, p.MotherShipHp);
        Assert.Equal(MatchProgress.kDefaultDroneGenerationSpeed, p.IslandDefaultGenerationSpeed);
    }

    /// <summary>
    /// Every field gets its own offset, so a level read from the wrong field gives a wrong sum.
    /// Levels(1) runs 1, 2, then 3 to 5, 6 to 8, 9 and 10, and the building levels from 11.
    /// </summary>
    private static UpgradeLevels Levels(int l) => new()
    {
        MotherShipHp = l,
        IslandInitDrones = l + 1,
        DroneHp = [l + 2, l + 3, l + 4],
        DroneAtk = [l + 5, l + 6, l + 7],
        IslandSpecialUnitRates = [l + 8, l + 9],
        BuildingAtks = [.. Enumerable.Range(l + 10, MatchProgress.kWeaponTypes)],
    };

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void EachSideTakesItsOwnUpgradeLevelsAndTheSpecialRatesAreOfTypesOneOnward(bool computer, int level)
    {
        var p = NewPlayer(computer);
        var progress = Progress();
        progress.Human = Levels(1);
        progress.Enemy = Levels(3);
        p.Init(1, progress);
        Assert.Equal(100 + level, p.MotherShipHp);
        Assert.Equal(10 + level + 1, p.IslandInitDrones);
        Assert.Equal([20 + level + 2, 20 + level + 3, 20 + level + 4], p.DroneHps);
        Assert.Equal([10 + level + 5, 10 + level + 6, 10 + level + 7], p.DroneAtks);
        // Rate entry 0 is drone type 1: for level 1 it is 1 / 10 + 9 / 100 = 0.19, and entry 1 is
        // 2 / 10 + 10 / 100 = 0.3.
        Assert.Equal([0.1f + (level + 8) / 100f, 0.2f + (level + 9) / 100f], p.IslandSpecialUnitRates);
        Assert.Equal(Enumerable.Range(5 + level + 10, MatchProgress.kWeaponTypes), p.BuildingAtks);
    }

    [Theory]
    [InlineData(ZodiacBuffType.InitDrone, 0, 20, 20, 20, 5)]
    [InlineData(ZodiacBuffType.DroneHp, 1, 10, 20, 40, 5)]
    [InlineData(ZodiacBuffType.DroneHp, 2, 10, 20, 20, 5)]
    [InlineData(ZodiacBuffType.CannonAtk, 0, 10, 20, 20, 10)]
    public void AFinishedConstellationRaisesOnlyItsOwnValue(ZodiacBuffType type, int id, int drones, int hp0, int hp1, int cannon0)
    {
        var p = NewPlayer(false);
        p.Init(1, Progress(new ZodiacBuff(type, id, 1f)));
        Assert.Equal(drones, p.IslandInitDrones);
        Assert.Equal(hp0, p.DroneHps[0]);
        Assert.Equal(hp1, p.DroneHps[1]);
        // The parameters have no column for drone type 2, so its value is worked out here: 20 is
        // doubled by the share of 1 only when the buff names id 2.
        Assert.Equal(type == ZodiacBuffType.DroneHp && id == 2 ? 40 : 20, p.DroneHps[2]);
        Assert.Equal(cannon0, p.BuildingAtks[0]);
        Assert.All(p.BuildingAtks.Skip(1), a => Assert.Equal(5, a));
        Assert.Equal(100, p.MotherShipHp);
        Assert.All(p.DroneAtks, a => Assert.Equal(10, a));
    }

    /// <summary>Values that show the level they were asked for: base + level.</summary>
    private sealed class FlatValues : IMatchValues
    {
        /// <summary>
        /// Writable so that a test can set the base attack before Init reads it.
        /// </summary>
        public int Atk = 10;

        public int GetDroneAtk(int droneType, int level) => Atk + level;
        public int GetDroneHp(int droneType, int level) => 20 + level;
        public int GetMotherShipHp(int level) => 100 + level;
        public float GetMotherShipGenerationSpeedup(int level) => 0.5f;
        public int GetDroneInitCount(int level) => 10 + level;
        public float GetDroneRate(int droneType, int level) => droneType / 10f + level / 100f;
        public int GetBuildingAtk(int weaponType, int level) => 5 + level;
    }
}
