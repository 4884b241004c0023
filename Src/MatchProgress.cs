using MyCode.Configs;
using static MyCode.GameData;

namespace MyCode;

/// <summary>The upgrade value tables a match reads: every statistic by upgrade level.</summary>
public interface IMatchValues
{
    int GetDroneAtk(int droneType, int level);
    int GetDroneHp(int droneType, int level);
    int GetMotherShipHp(int level);
    float GetMotherShipGenerationSpeedup(int level);
    int GetDroneInitCount(int level);
    float GetDroneRate(int droneType, int level);
    int GetBuildingAtk(int weaponType, int level);
}

/// <summary>The upgrade levels of one side (the human's own, or the computer players' shared ones).</summary>
public sealed class UpgradeLevels
{
    public int MotherShipHp;
    public int MotherShipProductionIncrease;
    public int IslandInitDrones;
    public int[] DroneHp = new int[MatchProgress.kDroneTypes];
    public int[] DroneAtk = new int[MatchProgress.kDroneTypes];
    public int[] IslandSpecialUnitRates = new int[MatchProgress.kDroneTypes - 1];
    public int[] BuildingAtks = new int[MatchProgress.kWeaponTypes];
}

/// <summary>
/// What a match reads of the saved progress and the game's tables: the level counter, skins, upgrade levels of
/// both sides, the neutral levels, finished constellations with their buffs, and the value tables. Taken from the
/// game's data (<see cref="From"/>) at every match start when the game has its data; the defaults stand in for
/// tests, the headless runner and a game started without its value file.
/// </summary>
public sealed class MatchProgress
{
    /// <summary>Drone types 0 to 2.</summary>
    public const int kDroneTypes = 3;

    /// <summary>Weapon types 0 to 2.</summary>
    public const int kWeaponTypes = 3;

    /// <summary>The number of ladder levels unless the game sets another.</summary>
    public const int kDefaultMaxLevels = 55;

    /// <summary>Seconds per drone of an island unless the game sets another.</summary>
    public const float kDefaultDroneGenerationSpeed = 1.5f;

    /// <summary>The raw level counter, for ladder and zodiac levels alike.</summary>
    public int CurLevel = 1;

    public int MaxLevels = kDefaultMaxLevels;
    public int CurIslandIcon;
    public int CurMotherShip;
    public float DefaultDroneGenerationSpeed = kDefaultDroneGenerationSpeed;

    /// <summary>Type-0 drones a computer player pays for a mother ship.</summary>
    public int MotherShipCost = 10;

    /// <summary>By weapon type: the drones a computer player pays for each weapon of a ship it builds.</summary>
    public int[] MotherShipBuildingCost = [5, 10, 20];
    public int NaturalDroneAtkLevel;
    public int NaturalDroneHpLevel;
    public UpgradeLevels Human = new();
    public UpgradeLevels Enemy = new();

    /// <summary>Per constellation: 2 or more when finished. Null when none was ever unlocked.</summary>
    public int[]? UnlockedZodiac;

    /// <summary>One buff per constellation.</summary>
    public ZodiacBuff[] ZodiacBuffs = [];

    public IMatchValues Values = new DefaultMatchValues();

    /// <summary>The ladder level to play: the counter, wrapped past the last level to (n - 2) mod (last - 2) + 2.</summary>
    public int GetCurLevel() => WrapLevel(CurLevel, MaxLevels);

    /// <summary>What a match reads now of the game's data: its saved record, editor tables and value tables.</summary>
    public static MatchProgress From(GameData data)
    {
        var d = data.Data;
        return new MatchProgress
        {
            CurLevel = d.CurLevel,
            MaxLevels = data._maxLevels,
            CurIslandIcon = d.CurIslandIcon,
            CurMotherShip = d.CurMotherShip,
            DefaultDroneGenerationSpeed = data.DefaultDroneGenerationSpeed,
            MotherShipCost = data.MotherShipCost,
            MotherShipBuildingCost = [.. data.MotherShipBuildingCost],
            NaturalDroneAtkLevel = d.NaturalDroneAtkLevel,
            NaturalDroneHpLevel = d.NaturalDroneHpLevel,
            Human = new UpgradeLevels
            {
                MotherShipHp = d.MotherShipHp,
                MotherShipProductionIncrease = d.MotherShipProductionIncrease,
                IslandInitDrones = d.IslandInitDrones,
                DroneHp = Copy(d.DroneHp),
                DroneAtk = Copy(d.DroneAtk),
                IslandSpecialUnitRates = Copy(d.IslandSpecialUnitRates),
                BuildingAtks = Copy(d.BuildingAtks),
            },
            Enemy = new UpgradeLevels
            {
                MotherShipHp = d.EnemyMotherShipHpLevel,
                MotherShipProductionIncrease = d.EnemyMotherShipProductionIncreaseLevel,
                IslandInitDrones = d.EnemyIslandInitDronesLevel,
                DroneHp = Copy(d.EnemyDroneHpLevels),
                DroneAtk = Copy(d.EnemyDroneAtkLevels),
                IslandSpecialUnitRates = Copy(d.EnemyIslandSpecialUnitRateLevels),
                BuildingAtks = Copy(d.EnemyBuildingAtkLevel),
            },
            UnlockedZodiac = d.UnlockedZodiac is { } z ? [.. z.Select(static b => (int)b)] : null,
            ZodiacBuffs = [.. data.ZodiacBuffs],
            Values = new GameValuesTables(data.Values),
        };
    }

    private static int[] Copy(int[]? levels) => levels is null ? [] : [.. levels];
}

/// <summary>The game's upgrade value tables as a match reads them.</summary>
public sealed class GameValuesTables(GameValues values) : IMatchValues
{
    public int GetDroneAtk(int droneType, int level) => values.GetDroneAtk(droneType, level);
    public int GetDroneHp(int droneType, int level) => values.GetDroneHp(droneType, level);
    public int GetMotherShipHp(int level) => values.GetMotherShipHp(level);
    public float GetMotherShipGenerationSpeedup(int level) => values.GetMotherShipGenerationSpeedup(level);
    public int GetDroneInitCount(int level) => values.GetDroneInitCount(level);
    public float GetDroneRate(int droneType, int level) => values.GetDroneRate(droneType, level);
    public int GetBuildingAtk(int weaponType, int level) => values.GetBuildingAtk(weaponType, level);
}

/// <summary>
/// Plain linear tables that stand in until the game's value file is read: enough for a match to be set up and
/// played with sensible numbers.
/// </summary>
public sealed class DefaultMatchValues : IMatchValues
{
    private static readonly int[] s_droneAtk = [1, 3, 5];
    private static readonly int[] s_droneHp = [3, 8, 12];
    private static readonly int[] s_buildingAtk = [4, 10, 20];
    private const int kMotherShipHp = 200;
    private const int kMotherShipHpStep = 20;
    private const float kSpeedupBase = 0.5f;
    private const float kSpeedupStep = 0.05f;
    private const int kInitDrones = 10;
    private const int kInitDronesStep = 2;
    private const float kRateBase = 0.02f;
    private const float kRateStep = 0.01f;

    public int GetDroneAtk(int droneType, int level) => s_droneAtk[droneType] * (1 + level);
    public int GetDroneHp(int droneType, int level) => s_droneHp[droneType] * (1 + level);
    public int GetMotherShipHp(int level) => kMotherShipHp + kMotherShipHpStep * level;
    public float GetMotherShipGenerationSpeedup(int level) => kSpeedupBase + kSpeedupStep * level;
    public int GetDroneInitCount(int level) => kInitDrones + kInitDronesStep * level;
    public float GetDroneRate(int droneType, int level) => kRateBase + kRateStep * level;
    public int GetBuildingAtk(int weaponType, int level) => s_buildingAtk[weaponType] * (1 + level);
}
