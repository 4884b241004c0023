/*
 * Serves match code's IMatchValues reads by forwarding each call, arguments and result unchanged,
 * to the one GameValues it wraps, with no caching or range check of its own.
 */
using MyCode.Configs;

namespace MyCode;

/// <summary>The game's upgrade value tables as a match reads them.</summary>
public sealed class GameValuesTables(GameValues values) : IMatchValues
{
    public int GetDroneAtk(int droneType, int level) => values.GetDroneAtk(droneType, level);
    public int GetDroneHp(int droneType, int level) => values.GetDroneHp(droneType, level);
    public int GetMotherShipHp(int level) => values.GetMotherShipHp(level);
    public float GetMotherShipGenerationSpeedup(int level) => values.GetMotherShipGenerationSpeedup(level);
    public int GetDroneInitCount(int level) => values.GetDroneInitCount(level);
    public float GetDroneRate(int droneType, int level) => values.GetDroneRate(droneType, level);
    /// <summary>
    /// Indexed by weapon type, not drone type; both are plain ints, so the compiler won't catch a
    /// mix-up.
    /// </summary>
    public int GetBuildingAtk(int weaponType, int level) => values.GetBuildingAtk(weaponType, level);
}
