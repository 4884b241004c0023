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
