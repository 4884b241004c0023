using System.Buffers.Binary;
using MessagePack;

namespace MyCode.Configs;

/// <summary>
/// The upgrade tables of "values.bytes": every number that grows with an upgrade level or a game level. Two flat
/// tables (ints and floats) hold one entry per level; a range's entry 0 is the value at level 1 and entry j the
/// increase that level j + 1 adds (for a cost range: the price of going from level j + 1 to j + 2). Past the end
/// of a range the last increase repeats. Loaded once when the scene starts, read-only afterwards.
/// </summary>
public sealed class GameValues : IMatchValues
{
    /// <summary>Error of every values file that cannot be read: cut short, inconsistent or not the records.</summary>
    public const string kMalformedMessage = "config file malformed!";

    /// <summary>Bytes of the header: three little-endian 32-bit lengths.</summary>
    public const int kHeaderSize = 12;

    /// <summary>Name of the file in the streaming assets.</summary>
    public const string kFileName = "values.bytes";

    /// <summary>A range of one of the two tables; a float range stores the one's complement of its start.</summary>
    [MessagePackObject]
    public struct SIdxAndCount : IEquatable<SIdxAndCount>
    {
        [Key(0)] public int Idx;
        [Key(1)] public int Count;

        public SIdxAndCount(int idx, int count)
        {
            Idx = idx;
            Count = count;
        }

        /// <summary>A range of the float table starting at <paramref name="start"/>.</summary>
        public static SIdxAndCount Float(int start, int count) => new(~start, count);

        public readonly bool Equals(SIdxAndCount other) => Idx == other.Idx && Count == other.Count;
        public override readonly bool Equals(object? obj) => obj is SIdxAndCount o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Idx, Count);
        public override readonly string ToString() => $"({Idx}, {Count})";
    }

    /// <summary>What a level adds (<see cref="Prop"/>) and what the next level costs (<see cref="ResNeed"/>, ints).</summary>
    [MessagePackObject]
    public struct SPropAndResNeed : IEquatable<SPropAndResNeed>
    {
        [Key(0)] public SIdxAndCount Prop;
        [Key(1)] public SIdxAndCount ResNeed;

        public SPropAndResNeed(SIdxAndCount prop, SIdxAndCount resNeed)
        {
            Prop = prop;
            ResNeed = resNeed;
        }

        public readonly bool Equals(SPropAndResNeed other) => Prop.Equals(other.Prop) && ResNeed.Equals(other.ResNeed);
        public override readonly bool Equals(object? obj) => obj is SPropAndResNeed o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Prop, ResNeed);
    }

    /// <summary>
    /// One drone type. <see cref="InitCountOrGenRate"/> is the main island's starting drones (ints) for type 0 and
    /// the production rate (floats) for the special types 1 and 2.
    /// </summary>
    [MessagePackObject]
    public struct SDroneProperties : IEquatable<SDroneProperties>
    {
        [Key(0)] public SPropAndResNeed Hp;
        [Key(1)] public SPropAndResNeed Atk;
        [Key(2)] public SPropAndResNeed InitCountOrGenRate;

        public readonly bool Equals(SDroneProperties other) =>
            Hp.Equals(other.Hp) && Atk.Equals(other.Atk) && InitCountOrGenRate.Equals(other.InitCountOrGenRate);
        public override readonly bool Equals(object? obj) => obj is SDroneProperties o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Hp, Atk, InitCountOrGenRate);
    }

    /// <summary>The mother ship: hit points (ints) and the production boost of a docked ship (floats).</summary>
    [MessagePackObject]
    public struct SMotherShipProperties : IEquatable<SMotherShipProperties>
    {
        [Key(0)] public SPropAndResNeed Hp;
        [Key(1)] public SPropAndResNeed GenerationIncrease;

        public readonly bool Equals(SMotherShipProperties other) =>
            Hp.Equals(other.Hp) && GenerationIncrease.Equals(other.GenerationIncrease);
        public override readonly bool Equals(object? obj) => obj is SMotherShipProperties o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Hp, GenerationIncrease);
    }

    /// <summary>Where every quantity lies in the two tables.</summary>
    [MessagePackObject]
    public struct SDataTable : IEquatable<SDataTable>
    {
        /// <summary>By drone type; at least 3.</summary>
        [Key(0)] public SDroneProperties[]? Drones;
        /// <summary>By weapon type 0 to 2: the weapon's attack.</summary>
        [Key(1)] public SPropAndResNeed[]? Buildings;
        [Key(2)] public SMotherShipProperties MotherShips;
        /// <summary>Money reward per normal level (ints).</summary>
        [Key(3)] public SIdxAndCount LevelRewards;
        /// <summary>Money reward per zodiac level (ints).</summary>
        [Key(4)] public SIdxAndCount ZodiacLevelRewards;

        public readonly bool Equals(SDataTable other) =>
            SameItems(Drones, other.Drones) && SameItems(Buildings, other.Buildings)
            && MotherShips.Equals(other.MotherShips) && LevelRewards.Equals(other.LevelRewards)
            && ZodiacLevelRewards.Equals(other.ZodiacLevelRewards);
        public override readonly bool Equals(object? obj) => obj is SDataTable o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Drones?.Length, Buildings?.Length, MotherShips, LevelRewards);

        private static bool SameItems<T>(T[]? a, T[]? b) where T : IEquatable<T> =>
            a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);
    }

    private int[] _intValues = [];
    private int[] _intAccumulatedValues = [];
    private float[] _floatValues = [];
    private float[] _floatAccumulatedValues = [];
    private SDataTable _dataTable;

    /// <summary>Where every quantity lies (as read from the file).</summary>
    public SDataTable DataTable => _dataTable;

    /// <summary>The int table (as read from the file).</summary>
    public ReadOnlySpan<int> IntValues => _intValues;

    /// <summary>The float table (as read from the file).</summary>
    public ReadOnlySpan<float> FloatValues => _floatValues;

    /// <summary>
    /// Reads "values.bytes" from <paramref name="stream"/> (the caller disposes it) with the serializer's default
    /// options (<see cref="GameState.Initialize"/> points them at the game's formatters). The tables are replaced
    /// only when the whole file was read and checked.
    /// </summary>
    /// <exception cref="InvalidOperationException">"config file malformed!": a part is cut short, a length is past
    /// the file's end, a value does not read as its record, or a range lies outside its table.</exception>
    public void Load(Stream stream) => Load(stream, MessagePackSerializer.DefaultOptions);

    /// <summary>Reads "values.bytes" with the given serializer options.</summary>
    public void Load(Stream stream, MessagePackSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[kHeaderSize];
        ReadPart(stream, header);
        int l1 = BinaryPrimitives.ReadInt32LittleEndian(header[..4]);
        int l2 = BinaryPrimitives.ReadInt32LittleEndian(header[4..8]);
        int l3 = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        // The lengths come from the file: nothing is allocated for more bytes than are there.
        byte[] body = StreamReading.ReadToEnd(stream);
        if (l1 < 0 || l2 < 0 || l3 < 0 || (long)l1 + l2 + l3 > body.Length)
            throw Malformed(null);

        SDataTable table;
        int[] ints;
        float[] floats;
        try
        {
            table = MessagePackSerializer.Deserialize<SDataTable>(body.AsMemory(0, l1), options);
            ints = MessagePackSerializer.Deserialize<int[]>(body.AsMemory(l1, l2), options) ?? [];
            floats = MessagePackSerializer.Deserialize<float[]>(body.AsMemory(l1 + l2, l3), options) ?? [];
        }
        catch (MessagePackSerializationException e)
        {
            throw Malformed(e);
        }
        CheckRanges(table, ints.Length, floats.Length);

        int[] intAcc = new int[ints.Length];
        float[] floatAcc = new float[floats.Length];
        Accumulate(table, ints, intAcc, floats, floatAcc);

        _dataTable = table;
        _intValues = ints;
        _intAccumulatedValues = intAcc;
        _floatValues = floats;
        _floatAccumulatedValues = floatAcc;
    }

    private static InvalidOperationException Malformed(Exception? inner) => new(kMalformedMessage, inner);

    /// <summary>The drone types and weapon types the queries answer for.</summary>
    public const int kDroneTypes = 3, kWeaponTypes = 3;

    /// <summary>
    /// Every range the load and the queries read must lie in its table with at least one entry (a query reads the
    /// last entry of a range for every level past it), and the queries' drone and weapon types must be there.
    /// </summary>
    private static void CheckRanges(in SDataTable t, int intCount, int floatCount)
    {
        int drones = t.Drones?.Length ?? 0, buildings = t.Buildings?.Length ?? 0;
        if (drones < kDroneTypes || buildings < kWeaponTypes)
            throw Malformed(new InvalidDataException($"{drones} drone types and {buildings} weapon types, {kDroneTypes} of each needed"));
        EachRange(t, (r, isFloat) =>
        {
            if (isFloat)
                InTable(~r.Idx, r.Count, floatCount, r);
            else
                InTable(r.Idx, r.Count, intCount, r);
        });
    }

    private static void InTable(int start, int count, int tableLength, SIdxAndCount range)
    {
        if (start < 0 || count < 1 || (long)start + count > tableLength)
            throw Malformed(new InvalidDataException($"range {range} lies outside its table of {tableLength} entries"));
    }

    /// <summary>
    /// Writes a values file: the header of three lengths, then the table record, the int table and the float
    /// table, each through <paramref name="options"/>. The asset builder makes "values.bytes" with it.
    /// </summary>
    public static byte[] Write(SDataTable table, int[] ints, float[] floats, MessagePackSerializerOptions options)
    {
        byte[] t = MessagePackSerializer.Serialize(table, options);
        byte[] i = MessagePackSerializer.Serialize(ints, options);
        byte[] f = MessagePackSerializer.Serialize(floats, options);
        byte[] file = new byte[kHeaderSize + t.Length + i.Length + f.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(0), t.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), i.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), f.Length);
        t.CopyTo(file, kHeaderSize);
        i.CopyTo(file, kHeaderSize + t.Length);
        f.CopyTo(file, kHeaderSize + t.Length + i.Length);
        return file;
    }

    // A stream may hand out fewer bytes than asked without being at its end: keep reading, and only an early end
    // is a malformed file.
    private static void ReadPart(Stream stream, Span<byte> into)
    {
        if (StreamReading.ReadFully(stream, into) < into.Length)
            throw Malformed(null);
    }

    private static void Accumulate(in SDataTable t, int[] ints, int[] intAcc, float[] floats, float[] floatAcc) =>
        EachRange(t, (r, isFloat) =>
        {
            if (isFloat)
                AccumulateFloats(r, floats, floatAcc);
            else
                AccumulateInts(r, ints, intAcc);
        });

    /// <summary>Every range of the table with whether it is a float range, in the order of the running sums.</summary>
    private static void EachRange(in SDataTable t, Action<SIdxAndCount, bool> visit)
    {
        SDroneProperties[] drones = t.Drones ?? [];
        foreach (SDroneProperties d in drones)
        {
            visit(d.Hp.Prop, false);
            visit(d.Hp.ResNeed, false);
            visit(d.Atk.Prop, false);
            visit(d.Atk.ResNeed, false);
        }
        for (int d = 0; d < drones.Length; d++)
        {
            // Type 0 counts starting drones (ints); the special types produce at a rate (floats).
            visit(drones[d].InitCountOrGenRate.Prop, d != 0);
            visit(drones[d].InitCountOrGenRate.ResNeed, false);
        }
        foreach (SPropAndResNeed b in t.Buildings ?? [])
        {
            visit(b.Prop, false);
            visit(b.ResNeed, false);
        }
        visit(t.MotherShips.Hp.Prop, false);
        visit(t.MotherShips.Hp.ResNeed, false);
        visit(t.MotherShips.GenerationIncrease.Prop, true);
        visit(t.MotherShips.GenerationIncrease.ResNeed, false);
        visit(t.LevelRewards, false);
        visit(t.ZodiacLevelRewards, false);
    }

    private static void AccumulateInts(SIdxAndCount r, int[] v, int[] acc)
    {
        int s = r.Idx;
        acc[s] = v[s];
        for (int k = s + 1; k < s + r.Count; k++)
            acc[k] = unchecked(acc[k - 1] + v[k]);
    }

    private static void AccumulateFloats(SIdxAndCount r, float[] v, float[] acc)
    {
        int s = ~r.Idx;
        acc[s] = v[s];
        for (int k = s + 1; k < s + r.Count; k++)
            acc[k] = acc[k - 1] + v[k];
    }

    /// <summary>The increase that level <paramref name="level"/> brings; the last one for levels past the table.</summary>
    public int GetIntValue(SIdxAndCount r, int level) => _intValues[r.Idx + Math.Min(level - 1, r.Count - 1)];

    /// <summary>The total at level <paramref name="level"/>, continued past the table by the last increase.</summary>
    public int GetIntValueAccumulated(SIdxAndCount r, int level)
    {
        int s = r.Idx, n = r.Count;
        if (level - 1 < n)
            return _intAccumulatedValues[s + level - 1];
        return unchecked(_intAccumulatedValues[s + n - 1] + (level - n) * _intValues[s + n - 1]);
    }

    /// <summary><see cref="GetIntValue"/> on the float table.</summary>
    public float GetFloatValue(SIdxAndCount r, int level) => _floatValues[~r.Idx + Math.Min(level - 1, r.Count - 1)];

    /// <summary><see cref="GetIntValueAccumulated"/> on the float table.</summary>
    public float GetFloatValueAccumulated(SIdxAndCount r, int level)
    {
        int s = ~r.Idx, n = r.Count;
        if (level - 1 < n)
            return _floatAccumulatedValues[s + level - 1];
        return _floatAccumulatedValues[s + n - 1] + (level - n) * _floatValues[s + n - 1];
    }

    private SDroneProperties Drone(int droneId) => _dataTable.Drones![droneId];
    private SPropAndResNeed Building(int buildingId) => _dataTable.Buildings![buildingId];

    public int GetDroneHpAdded(int droneId, int level) => GetIntValue(Drone(droneId).Hp.Prop, level);
    public int GetDroneHp(int droneId, int level) => GetIntValueAccumulated(Drone(droneId).Hp.Prop, level);
    public int GetDroneHpMaxLevel(int droneId) => Drone(droneId).Hp.Prop.Count;
    public int GetDroneHpLevelupCost(int droneId, int level) => GetIntValue(Drone(droneId).Hp.ResNeed, level);

    public int GetDroneAtkAdded(int droneId, int level) => GetIntValue(Drone(droneId).Atk.Prop, level);
    public int GetDroneAtk(int droneId, int level) => GetIntValueAccumulated(Drone(droneId).Atk.Prop, level);
    public int GetDroneAtkMaxLevel(int droneId) => Drone(droneId).Atk.Prop.Count;
    public int GetDroneAtkLevelupCost(int droneId, int level) => GetIntValue(Drone(droneId).Atk.ResNeed, level);

    public int GetDroneInitCountAdded(int level) => GetIntValue(Drone(0).InitCountOrGenRate.Prop, level);
    public int GetDroneInitCount(int level) => GetIntValueAccumulated(Drone(0).InitCountOrGenRate.Prop, level);
    public int GetDroneInitCountMaxLevel() => Drone(0).InitCountOrGenRate.Prop.Count;
    public int GetDroneInitCountLevelupCost(int level) => GetIntValue(Drone(0).InitCountOrGenRate.ResNeed, level);

    /// <summary>Production rate added at a level; for the special drone types 1 and 2.</summary>
    public float GetDroneRateAdded(int droneId, int level) => GetFloatValue(Drone(droneId).InitCountOrGenRate.Prop, level);
    public float GetDroneRate(int droneId, int level) => GetFloatValueAccumulated(Drone(droneId).InitCountOrGenRate.Prop, level);
    public int GetDroneRateMaxLevel(int droneId) => Drone(droneId).InitCountOrGenRate.Prop.Count;
    public int GetDroneRateLevelupCost(int droneId, int level) => GetIntValue(Drone(droneId).InitCountOrGenRate.ResNeed, level);

    public int GetBuildingAtkAdded(int buildingId, int level) => GetIntValue(Building(buildingId).Prop, level);
    public int GetBuildingAtk(int buildingId, int level) => GetIntValueAccumulated(Building(buildingId).Prop, level);
    public int GetBuildingAtkMaxLevel(int buildingId) => Building(buildingId).Prop.Count;
    public int GetBuildingAtkLevelupCost(int buildingId, int level) => GetIntValue(Building(buildingId).ResNeed, level);

    public int GetMotherShipHpAdded(int level) => GetIntValue(_dataTable.MotherShips.Hp.Prop, level);
    public int GetMotherShipHp(int level) => GetIntValueAccumulated(_dataTable.MotherShips.Hp.Prop, level);
    public int GetMotherShipHpMaxLevel() => _dataTable.MotherShips.Hp.Prop.Count;
    public int GetMotherShipHpLevelupCost(int level) => GetIntValue(_dataTable.MotherShips.Hp.ResNeed, level);

    public float GetMotherShipGenerationSpeedupAdded(int level) => GetFloatValue(_dataTable.MotherShips.GenerationIncrease.Prop, level);
    public float GetMotherShipGenerationSpeedup(int level) => GetFloatValueAccumulated(_dataTable.MotherShips.GenerationIncrease.Prop, level);
    public int GetMotherShipGenerationSpeedupMaxLevel() => _dataTable.MotherShips.GenerationIncrease.Prop.Count;
    public int GetMotherShipGenerationSpeedupLevelupCost(int level) => GetIntValue(_dataTable.MotherShips.GenerationIncrease.ResNeed, level);

    public int LevelRewardAdded(int level) => GetIntValue(_dataTable.LevelRewards, level);
    public int LevelReward(int level) => GetIntValueAccumulated(_dataTable.LevelRewards, level);
    public int ZodiacLevelRewardAdded(int level) => GetIntValue(_dataTable.ZodiacLevelRewards, level);
    public int ZodiacLevelReward(int level) => GetIntValueAccumulated(_dataTable.ZodiacLevelRewards, level);
}
