namespace MyCode;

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
