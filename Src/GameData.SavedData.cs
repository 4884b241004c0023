using MessagePack;

namespace MyCode;

public partial class GameData
{
    /// <summary>
    /// The player's progress: one MessagePack array of 28 elements in key order, kept in "Saved.dat" in the
    /// persistent data folder. Levels are upgrade levels from 1; all arithmetic on them wraps.
    /// </summary>
    [MessagePackObject]
    public sealed partial class SavedData
    {
        /// <summary>Number of keys of a record.</summary>
        public const int kKeyCount = 28;

        /// <summary>Number of drone types and weapon types in a new game's arrays.</summary>
        public const int kDroneTypes = 3, kSpecialDroneTypes = 2, kWeaponTypes = 3;

        /// <summary>Human: mother-ship hit-point level.</summary>
        [Key(0)] public int MotherShipHp = 1;
        /// <summary>Human: mother-ship production-boost level.</summary>
        [Key(1)] public int MotherShipProductionIncrease = 1;
        /// <summary>Human: starting-drone level of the main island.</summary>
        [Key(2)] public int IslandInitDrones = 1;
        /// <summary>Human: hit-point level per drone type.</summary>
        [Key(3)] public int[]? DroneHp;
        /// <summary>Human: attack level per drone type.</summary>
        [Key(4)] public int[]? DroneAtk;
        /// <summary>Human: production-rate level of drone types 1 and 2 (entry k is drone type k + 1).</summary>
        [Key(5)] public int[]? IslandSpecialUnitRates;
        /// <summary>Human: attack level per weapon type.</summary>
        [Key(6)] public int[]? BuildingAtks;
        /// <summary>Mother-ship skins owned, ascending.</summary>
        [Key(7)] public int[]? UnlockedMotherShips;
        /// <summary>Island skins owned, ascending.</summary>
        [Key(8)] public int[]? UnlockedIslandIcons;
        /// <summary>Level counter: the next normal level to play.</summary>
        [Key(9)] public int CurLevel = 1;
        /// <summary>Money.</summary>
        [Key(10)] public int CurMoney = 200;
        /// <summary>Chosen mother-ship skin.</summary>
        [Key(11)] public int CurMotherShip;
        /// <summary>Chosen island skin.</summary>
        [Key(12)] public int CurIslandIcon;
        /// <summary>Computer players: mother-ship hit-point level.</summary>
        [Key(13)] public int EnemyMotherShipHpLevel = 1;
        /// <summary>Computer players: production-boost level.</summary>
        [Key(14)] public int EnemyMotherShipProductionIncreaseLevel = 1;
        /// <summary>Computer players: starting-drone level.</summary>
        [Key(15)] public int EnemyIslandInitDronesLevel = 1;
        /// <summary>Computer players: hit-point level per drone type.</summary>
        [Key(16)] public int[]? EnemyDroneHpLevels;
        /// <summary>Computer players: attack level per drone type.</summary>
        [Key(17)] public int[]? EnemyDroneAtkLevels;
        /// <summary>Computer players: production-rate level of drone types 1 and 2.</summary>
        [Key(18)] public int[]? EnemyIslandSpecialUnitRateLevels;
        /// <summary>Computer players: attack level per weapon type.</summary>
        [Key(19)] public int[]? EnemyBuildingAtkLevel;
        /// <summary>
        /// Constellation states: i is unlocked when i &lt; the length; its byte is 0 unlocked, 1 opened, 2 or more
        /// finished. Missing unlocks none.
        /// </summary>
        [Key(20)] public byte[]? UnlockedZodiac;
        /// <summary>Index into the gift table of the unclaimed gift, -1 for none.</summary>
        [Key(21)] public int CurRewardIdx = -1;
        /// <summary>Neutral islands: starting-drone level.</summary>
        [Key(22)] public int NaturalIslandInitDronesLevel = 1;
        /// <summary>Neutral drones: hit-point level.</summary>
        [Key(23)] public int NaturalDroneHpLevel = 1;
        /// <summary>Neutral drones: attack level.</summary>
        [Key(24)] public int NaturalDroneAtkLevel = 1;
        /// <summary>Adaptive difficulty: multiplier.</summary>
        [Key(25)] public int DifficaultyMultiplier = 1;
        /// <summary>Adaptive difficulty: mean upgrade level at the last change.</summary>
        [Key(26)] public int LastMeanLevel;
        /// <summary>Adaptive difficulty: the last level's enemy level.</summary>
        [Key(27)] public int BaseLevelAdded;

        /// <summary>Bonus levels of the neutral drones: levels below 3 give none, 3 gives one.</summary>
        private const int kNaturalBonusFrom = 3;
        /// <summary>From this level on the bonus is a third of the level.</summary>
        private const int kNaturalBonusScaledFrom = 4;
        private const float kNaturalBonusScale = 0.333f;
        /// <summary>Above this the multiplier shrinks to a quarter after an upgrade, else it goes back to 1.</summary>
        private const int kMultiplierQuarterAbove = 3;

        /// <summary>The path of the progress file: the persistent data folder and "Saved.dat".</summary>
        public static string SavedDataPath => SavedFile.PathIn(Engine.Scene.Application.persistentDataPath);

        /// <summary>Sets the arrays of a new game; the scalars come from construction.</summary>
        public void Init()
        {
            for (int key = 0; key < kKeyCount; key++)
                InitArray(key);
        }

        /// <summary>
        /// Gives the array of <paramref name="key"/> its new-game value (keys without an array are left alone).
        /// A record written before a key existed lacks it; it then starts as a new game would.
        /// </summary>
        internal void InitArray(int key)
        {
            switch (key)
            {
                case 3: DroneHp = Ones(kDroneTypes); break;
                case 4: DroneAtk = Ones(kDroneTypes); break;
                case 5: IslandSpecialUnitRates = Ones(kSpecialDroneTypes); break;
                case 6: BuildingAtks = Ones(kWeaponTypes); break;
                case 7: UnlockedMotherShips = [0]; break;
                case 8: UnlockedIslandIcons = [0]; break;
                case 16: EnemyDroneHpLevels = Ones(kDroneTypes); break;
                case 17: EnemyDroneAtkLevels = Ones(kDroneTypes); break;
                case 18: EnemyIslandSpecialUnitRateLevels = Ones(kSpecialDroneTypes); break;
                case 19: EnemyBuildingAtkLevel = Ones(kWeaponTypes); break;
            }
        }

        private static int[] Ones(int n)
        {
            int[] a = new int[n];
            Array.Fill(a, 1);
            return a;
        }

        /// <summary>
        /// Reads "Saved.dat" from the persistent data folder: null when there is none. A damaged file is moved
        /// aside (and logged); the last good copy is read in its place when there is one.
        /// </summary>
        public static SavedData? Load() => SavedFile.Load(Engine.Scene.Application.persistentDataPath, Limits.Default).Data;

        /// <summary>Writes the whole record to "Saved.dat" so that a crash at any point leaves a readable file.</summary>
        public void Save() => SavedFile.Save(Engine.Scene.Application.persistentDataPath, this);

        public bool IsZodiacUnlocked(int idx) => idx < UnlockedZodiac!.Length;
        public bool IsZodiacOpened(int idx) => IsZodiacUnlocked(idx) && UnlockedZodiac![idx] != 0;
        public bool IsZodiacFinished(int idx) => IsZodiacUnlocked(idx) && UnlockedZodiac![idx] > 1;

        /// <summary>Mean upgrade level of the human (integer division): 1 for a new game.</summary>
        public int CalcMediumLevel()
        {
            // Summed wide: the mean of 32-bit levels always fits, their sum need not.
            long sum = (long)MotherShipHp + MotherShipProductionIncrease + IslandInitDrones;
            int count = 3;
            foreach (int[]? a in (ReadOnlySpan<int[]?>)[DroneHp, DroneAtk, IslandSpecialUnitRates, BuildingAtks])
            {
                foreach (int v in a!)
                    sum += v;
                count += a!.Length;
            }
            return (int)(sum / count);
        }

        /// <summary>
        /// Adapts the computer players after a won level whose enemy level is <paramref name="levelAdd"/>: the
        /// multiplier doubles while the human does not upgrade and shrinks when it does.
        /// </summary>
        public void CaclEnemyLevel(int levelAdd)
        {
            int mean = CalcMediumLevel();
            if (levelAdd <= 0)
                DifficaultyMultiplier = 1;
            else if (mean == LastMeanLevel)
            {
                // Doubling stops once the enemy level stands at its bound. The enemy level is at least 1 here, so
                // a multiplier as large as the bound reaches it: the multiplier stays within it and cannot overflow.
                if (BoundedEnemyLevel(LastMeanLevel, levelAdd, DifficaultyMultiplier) < MaxEnemyLevel)
                    DifficaultyMultiplier = (int)Math.Min(2L * DifficaultyMultiplier, MaxEnemyLevel);
            }
            else
            {
                LastMeanLevel = mean;
                DifficaultyMultiplier = DifficaultyMultiplier > kMultiplierQuarterAbove ? DifficaultyMultiplier >> 2 : 1;
            }
            BaseLevelAdded = levelAdd;
            UpdateEnemyLevel();
            int bonus = levelAdd >= kNaturalBonusScaledFrom ? (int)(levelAdd * kNaturalBonusScale)
                : levelAdd == kNaturalBonusFrom ? 1 : 0;
            NaturalDroneHpLevel = NaturalDroneAtkLevel = (int)Math.Min((long)mean + bonus, MaxEnemyLevel);
            NaturalIslandInitDronesLevel = IslandInitDrones;
        }

        /// <summary>
        /// Sets every enemy level to the last mean plus the enemy level times the multiplier, at least 1 and at
        /// most <see cref="MaxEnemyLevel"/>.
        /// </summary>
        public void UpdateEnemyLevel()
        {
            int e = BoundedEnemyLevel(LastMeanLevel, BaseLevelAdded, DifficaultyMultiplier);
            EnemyMotherShipHpLevel = EnemyMotherShipProductionIncreaseLevel = EnemyIslandInitDronesLevel = e;
            EnemyDroneHpLevels.AsSpan(0, DroneHp!.Length).Fill(e);
            EnemyDroneAtkLevels.AsSpan(0, DroneAtk!.Length).Fill(e);
            EnemyIslandSpecialUnitRateLevels.AsSpan(0, IslandSpecialUnitRates!.Length).Fill(e);
            EnemyBuildingAtkLevel.AsSpan(0, BuildingAtks!.Length).Fill(e);
        }

        /// <summary>
        /// The highest level the computer players reach: the highest level of the value tables (set by
        /// <see cref="GameData"/> once they are loaded). Past it the tables only repeat their last increase, no
        /// upgrade of the human goes there, and the doubling multiplier would soon give islands hundreds of
        /// thousands of drones and then overflow. Until the tables are known only the overflow is kept away.
        /// </summary>
        [IgnoreMember]
        public int MaxEnemyLevel { get; set; } = int.MaxValue;

        /// <summary>
        /// Brings a record saved before the bound existed (or damaged) within it: the multiplier and the enemy and
        /// neutral levels are clamped to 1 to <see cref="MaxEnemyLevel"/>, and each change is described in
        /// <paramref name="repairs"/>. A record within the bound is left exactly as it was. Part of the field
        /// check of a loaded record, and run again once the value tables give the bound.
        /// </summary>
        public void ApplyDifficultyBound(List<string> repairs)
        {
            Bound(ref DifficaultyMultiplier, nameof(DifficaultyMultiplier), repairs);
            Bound(ref EnemyMotherShipHpLevel, nameof(EnemyMotherShipHpLevel), repairs);
            Bound(ref EnemyMotherShipProductionIncreaseLevel, nameof(EnemyMotherShipProductionIncreaseLevel), repairs);
            Bound(ref EnemyIslandInitDronesLevel, nameof(EnemyIslandInitDronesLevel), repairs);
            Bound(ref NaturalDroneHpLevel, nameof(NaturalDroneHpLevel), repairs);
            Bound(ref NaturalDroneAtkLevel, nameof(NaturalDroneAtkLevel), repairs);
            Bound(EnemyDroneHpLevels, nameof(EnemyDroneHpLevels), repairs);
            Bound(EnemyDroneAtkLevels, nameof(EnemyDroneAtkLevels), repairs);
            Bound(EnemyIslandSpecialUnitRateLevels, nameof(EnemyIslandSpecialUnitRateLevels), repairs);
            Bound(EnemyBuildingAtkLevel, nameof(EnemyBuildingAtkLevel), repairs);
        }

        private void Bound(int[]? levels, string name, List<string> repairs)
        {
            for (int k = 0; k < (levels?.Length ?? 0); k++)
                Bound(ref levels![k], $"{name}[{k}]", repairs);
        }

        private void Bound(ref int value, string name, List<string> repairs)
        {
            int bounded = Math.Clamp(value, 1, MaxEnemyLevel);
            if (bounded == value)
                return;
            repairs.Add(value < 1 ? $"{name} {value} raised to 1" : $"{name} {value} lowered to the highest enemy level {bounded}");
            value = bounded;
        }

        /// <summary><paramref name="mean"/> + <paramref name="levelAdd"/> × <paramref name="multiplier"/> without overflow, within 1 and the bound.</summary>
        private int BoundedEnemyLevel(int mean, int levelAdd, int multiplier) =>
            (int)Math.Clamp(mean + (long)levelAdd * multiplier, 1, MaxEnemyLevel);

        /// <summary>A copy: a constructed record into which <see cref="Clone(SavedData)"/> copies this one.</summary>
        public SavedData Clone()
        {
            SavedData copy = new();
            copy.Clone(this);
            return copy;
        }

        /// <summary>Copies keys 0 to 21 of <paramref name="other"/>, every array as a new copy; keys 22 to 27 stay.</summary>
        public void Clone(SavedData other)
        {
            MotherShipHp = other.MotherShipHp;
            MotherShipProductionIncrease = other.MotherShipProductionIncrease;
            IslandInitDrones = other.IslandInitDrones;
            DroneHp = Copy(other.DroneHp);
            DroneAtk = Copy(other.DroneAtk);
            IslandSpecialUnitRates = Copy(other.IslandSpecialUnitRates);
            BuildingAtks = Copy(other.BuildingAtks);
            UnlockedMotherShips = Copy(other.UnlockedMotherShips);
            UnlockedIslandIcons = Copy(other.UnlockedIslandIcons);
            CurLevel = other.CurLevel;
            CurMoney = other.CurMoney;
            CurMotherShip = other.CurMotherShip;
            CurIslandIcon = other.CurIslandIcon;
            EnemyMotherShipHpLevel = other.EnemyMotherShipHpLevel;
            EnemyMotherShipProductionIncreaseLevel = other.EnemyMotherShipProductionIncreaseLevel;
            EnemyIslandInitDronesLevel = other.EnemyIslandInitDronesLevel;
            EnemyDroneHpLevels = Copy(other.EnemyDroneHpLevels);
            EnemyDroneAtkLevels = Copy(other.EnemyDroneAtkLevels);
            EnemyIslandSpecialUnitRateLevels = Copy(other.EnemyIslandSpecialUnitRateLevels);
            EnemyBuildingAtkLevel = Copy(other.EnemyBuildingAtkLevel);
            UnlockedZodiac = Copy(other.UnlockedZodiac);
            CurRewardIdx = other.CurRewardIdx;
        }

        private static T[]? Copy<T>(T[]? a) => a == null ? null : (T[])a.Clone();
    }
}
