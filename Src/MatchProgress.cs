using MyCode.Configs;
using static MyCode.GameData;

namespace MyCode;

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
