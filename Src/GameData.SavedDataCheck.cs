using MessagePack;

namespace MyCode;

public partial class GameData
{
    public sealed partial class SavedData
    {
        /// <summary>
        /// The tables a loaded record's indices must lie in, and the highest enemy level (<see cref="MaxEnemyLevel"/>;
        /// unbounded until the value tables are known).
        /// </summary>
        public readonly record struct Limits(int MotherShipSkins, int IslandSkins, int Gifts, int MaxEnemyLevel = int.MaxValue)
        {
            /// <summary>The built-in tables: the shape skins and the default gift table.</summary>
            public static Limits Default => new(GameSprites.kSkinCount, GameSprites.kSkinCount, GameState.kDefaultRewardCount);
        }

        /// <summary>
        /// Reads one record from the bytes of a saved file and checks it (<see cref="CheckFields"/>): null for a
        /// file holding nil. What was repaired is added to <paramref name="repairs"/>.
        /// </summary>
        /// <exception cref="MessagePackSerializationException">The bytes are not a record.</exception>
        /// <exception cref="InvalidDataException">The record holds values the game cannot play with.</exception>
        public static SavedData? Parse(ReadOnlyMemory<byte> bytes, in Limits limits, List<string> repairs)
        {
            SavedData? data = MessagePackSerializer.Deserialize<SavedData?>(bytes, MessagePackSerializer.DefaultOptions);
            data?.CheckFields(limits, repairs);
            return data;
        }

        /// <summary>
        /// The field-by-field check of a record read from disk, the one place that decides whether a loaded record
        /// can be played. What has a safe meaning is repaired in place and described in <paramref name="repairs"/>:
        /// levels below 1 become 1, missing or short level arrays grow with new-game values (the enemy arrays at
        /// least as long as the human's they follow), skins outside their table or not owned go back to the first,
        /// a gift index outside the gift table is dropped. What has none makes the record damaged.
        /// </summary>
        /// <exception cref="InvalidDataException">The level counter is below 1: the record's progress has no meaning.</exception>
        public void CheckFields(in Limits limits, List<string> repairs)
        {
            if (CurLevel < 1)
                throw new InvalidDataException($"{nameof(CurLevel)} {CurLevel} is below 1");

            AtLeastOne(ref MotherShipHp, nameof(MotherShipHp), repairs);
            AtLeastOne(ref MotherShipProductionIncrease, nameof(MotherShipProductionIncrease), repairs);
            AtLeastOne(ref IslandInitDrones, nameof(IslandInitDrones), repairs);
            AtLeastOne(ref NaturalIslandInitDronesLevel, nameof(NaturalIslandInitDronesLevel), repairs);

            Levels(ref DroneHp, kDroneTypes, nameof(DroneHp), repairs);
            Levels(ref DroneAtk, kDroneTypes, nameof(DroneAtk), repairs);
            Levels(ref IslandSpecialUnitRates, kSpecialDroneTypes, nameof(IslandSpecialUnitRates), repairs);
            Levels(ref BuildingAtks, kWeaponTypes, nameof(BuildingAtks), repairs);
            Levels(ref EnemyDroneHpLevels, DroneHp!.Length, nameof(EnemyDroneHpLevels), repairs);
            Levels(ref EnemyDroneAtkLevels, DroneAtk!.Length, nameof(EnemyDroneAtkLevels), repairs);
            Levels(ref EnemyIslandSpecialUnitRateLevels, IslandSpecialUnitRates!.Length, nameof(EnemyIslandSpecialUnitRateLevels), repairs);
            Levels(ref EnemyBuildingAtkLevel, BuildingAtks!.Length, nameof(EnemyBuildingAtkLevel), repairs);
            // The multiplier starts at 1 and only doubles, halves from 2 or quarters from 4; the enemy and neutral
            // levels are at least 1. A record saved before the difficulty had its bound may hold a runaway one.
            MaxEnemyLevel = limits.MaxEnemyLevel;
            ApplyDifficultyBound(repairs);

            Skins(ref UnlockedMotherShips, ref CurMotherShip, limits.MotherShipSkins, nameof(UnlockedMotherShips), nameof(CurMotherShip), repairs);
            Skins(ref UnlockedIslandIcons, ref CurIslandIcon, limits.IslandSkins, nameof(UnlockedIslandIcons), nameof(CurIslandIcon), repairs);

            if (CurRewardIdx < -1 || CurRewardIdx >= limits.Gifts)
            {
                repairs.Add($"{nameof(CurRewardIdx)} {CurRewardIdx} is not a gift of the {limits.Gifts}: dropped");
                CurRewardIdx = -1;
            }
        }

        private static void AtLeastOne(ref int level, string name, List<string> repairs)
        {
            if (level >= 1)
                return;
            repairs.Add($"{name} {level} raised to 1");
            level = 1;
        }

        /// <summary>Grows a level array to <paramref name="length"/> with level 1 and raises entries below 1.</summary>
        private static void Levels(ref int[]? levels, int length, string name, List<string> repairs)
        {
            if (levels is null || levels.Length < length)
            {
                int had = levels?.Length ?? 0;
                repairs.Add($"{name} had {(levels is null ? "no array" : $"{had} entries")}: grown to {length} with level 1");
                int[] grown = new int[Math.Max(length, had)];
                Array.Fill(grown, 1);
                levels?.CopyTo(grown, 0);
                levels = grown;
            }
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i] < 1)
                {
                    repairs.Add($"{name}[{i}] {levels[i]} raised to 1");
                    levels[i] = 1;
                }
            }
        }

        /// <summary>
        /// Keeps the owned skins that exist, ascending and always with the first one (a new game owns it), and
        /// points the chosen skin at the first one unless it is owned.
        /// </summary>
        private static void Skins(ref int[]? owned, ref int current, int skins, string ownedName, string currentName, List<string> repairs)
        {
            int[] kept = [.. (owned ?? []).Where(id => id >= 0 && id < skins).Append(0).Distinct().Order()];
            if (owned is null || !kept.AsSpan().SequenceEqual(owned))
                repairs.Add($"{ownedName} [{string.Join(", ", owned ?? [])}] kept as [{string.Join(", ", kept)}]");
            owned = kept;
            if (Array.IndexOf(kept, current) < 0)
            {
                repairs.Add($"{currentName} {current} is not an owned skin: back to 0");
                current = 0;
            }
        }
    }
}
