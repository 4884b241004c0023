using MyCode;
using static MyCode.GameData;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public class PlayerInitTests
{
    private static Player NewPlayer(bool computer)
    {
        _ = new Engine.EngineLoop(MatchFixture.kFrame);
        var go = new Engine.Scene.SceneObject("Player");
        if (computer)
            go.AddComponent<PlayerTreeOwner>();
        return go.AddComponent<Player>();
    }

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

    /// <summary>Values that show the level they were asked for: base + level.</summary>
    private sealed class FlatValues : IMatchValues
    {
        public int Atk = 10;

        public int GetDroneAtk(int droneType, int level) => Atk + level;
        public int GetDroneHp(int droneType, int level) => 20 + level;
        public int GetMotherShipHp(int level) => 100 + level;
        public float GetMotherShipGenerationSpeedup(int level) => 0.5f;
        public int GetDroneInitCount(int level) => 10 + level;
        public float GetDroneRate(int droneType, int level) => 0.1f;
        public int GetBuildingAtk(int weaponType, int level) => 5 + level;
    }
}
