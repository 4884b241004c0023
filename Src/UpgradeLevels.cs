namespace MyCode;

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
