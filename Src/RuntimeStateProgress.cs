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

/// <summary>What a finished constellation's buff raises.</summary>
public enum ZodiacBuffType
{
    InitDrone = 0,
    DroneAtk = 1,
    DroneHp = 2,
    CannonAtk = 3,
    MotherShipHp = 4,
    GenerationSpeed = 5,
}

/// <summary>The buff of one constellation: its kind, the type it applies to and its share.</summary>
public readonly record struct ZodiacBuff(ZodiacBuffType Type, int Id, float Value);

/// <summary>
/// What a match reads of the saved progress and the game's tables: the level counter, skins, upgrade levels of
/// both sides, the neutral levels, finished constellations with their buffs, and the value tables. The saved
/// record and the value file fill it; until they exist the defaults stand in.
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

    /// <summary>The first ladder level the counter wraps back to past the last one.</summary>
    private const int kWrapBase = 2;

    /// <summary>The raw level counter, for ladder and zodiac levels alike.</summary>
    public int CurLevel = 1;

    public int MaxLevels = kDefaultMaxLevels;
    public int CurIslandIcon;
    public int CurMotherShip;
    public float DefaultDroneGenerationSpeed = kDefaultDroneGenerationSpeed;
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
    public int GetCurLevel() =>
        CurLevel <= MaxLevels ? CurLevel : (CurLevel - kWrapBase) % (MaxLevels - kWrapBase) + kWrapBase;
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
