/*
 * Tests GameValues, which loads a binary file and answers level queries from ranges of an int
 * table and a float table. Most tests build a small file in memory with DataFiles.ValuesFile, load
 * it and compare the answers with sums worked out by hand. The failure tests start from loaded
 * tables, expect one fixed message from Load and check that the earlier values still answer. The
 * last two tests read the shipped tables and check the balance of the game.
 */
using MessagePack;
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Configs;

public class GameValuesTests
{
    /// <summary>
    /// Start 3 and count 4 select 10, 20, 30, 40 from kInts. The 99, 98, 97 in front are there to
    /// be skipped: a query that ignored the start would return one of them.
    /// </summary>
    private static readonly GameValues.SIdxAndCount kIntRange = new(3, 4);
    /// <summary>
    /// The same range type serves both tables, so a float range is made through its own factory
    /// instead of the constructor.
    /// </summary>
    private static readonly GameValues.SIdxAndCount kFloatRange = GameValues.SIdxAndCount.Float(0, 2);
    private static readonly int[] kInts = [99, 98, 97, 10, 20, 30, 40];
    private static readonly float[] kFloats = [0.5f, 0.25f];

    /// <summary>
    /// Loads a new instance on each call, so a test that loads a second file into it cannot affect
    /// another test.
    /// </summary>
    private static GameValues Fixture()
    {
        GameValues values = new();
        values.Load(new MemoryStream(DataFiles.ValuesFile(kIntRange, kFloatRange, kInts, kFloats)), GeneratedResolver.Options);
        return values;
    }

    /// <summary>
    /// Levels count from 1, so level 1 reads the first entry of the range. Past the fourth entry
    /// the last increase repeats: level 5 adds 40 to the total of 100 and gives 140, level 6 gives
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 10)]
    [InlineData(2, 20, 30)]
    [InlineData(3, 30, 60)]
    [InlineData(4, 40, 100)]
    [InlineData(5, 40, 140)]
    [InlineData(6, 40, 180)]
    public void IntRangeGivesIncreaseAndTotalContinuedPastTheTable(int level, int added, int total)
    {
        GameValues v = Fixture();
        Assert.Equal(added, v.GetIntValue(kIntRange, level));
        Assert.Equal(total, v.GetIntValueAccumulated(kIntRange, level));
        // Every int query reads one of these two rules on its range.
        Assert.Equal(added, v.GetDroneHpAdded(2, level));
        Assert.Equal(total, v.GetDroneAtk(1, level));
        Assert.Equal(total, v.GetBuildingAtk(2, level));
        Assert.Equal(total, v.LevelReward(level));
        Assert.Equal(added, v.GetMotherShipHpLevelupCost(level));
    }

    /// <summary>
    /// Level 3 lies past the two entries and repeats 0.25, so the total goes from 0.75 to 1.0.
    /// These fractions are exact in binary, which is why the checks need no tolerance.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(2, 0.25f, 0.75f)]
    [InlineData(3, 0.25f, 1.0f)]
    [InlineData(4, 0.25f, 1.25f)]
    public void FloatRangeStartsAtTheComplementOfItsIndex(int level, float added, float total)
    {
        GameValues v = Fixture();
        Assert.Equal(added, v.GetFloatValue(kFloatRange, level));
        Assert.Equal(total, v.GetFloatValueAccumulated(kFloatRange, level));
        Assert.Equal(total, v.GetDroneRate(1, level));
        Assert.Equal(added, v.GetMotherShipGenerationSpeedupAdded(level));
        // The maximum level is the number of entries in the range, even though the queries above
        // also answer for levels beyond it.
        Assert.Equal(2, v.GetDroneRateMaxLevel(2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void RangeOfOneEntryGivesTheSameIncreaseEveryLevel(int level)
    {
        GameValues v = new();
        // Starts at index 1, so the 0 in front must not be read. With the single entry 7, level 7
        // totals 49.
        GameValues.SIdxAndCount one = new(1, 1);
        v.Load(new MemoryStream(DataFiles.ValuesFile(one, GameValues.SIdxAndCount.Float(0, 1), [0, 7], [0.5f])), GeneratedResolver.Options);
        Assert.Equal(7, v.GetIntValue(one, level));
        Assert.Equal(7 * level, v.GetIntValueAccumulated(one, level));
    }

    /// <summary>A stream that hands out at most one byte per read, as a network or decompressing stream may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Both overloads are limited, because a reader may call either one. An empty request stays
        /// empty, and the end of the data still returns 0.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(1, buffer.Length)]);
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }

    [Fact]
    public void ShortReadsAreNotAMalformedFile()
    {
        GameValues v = new();
        // One Read call yields a single byte here, so Load has to keep reading until it has each
        // part in full. The total at level 6 depends on the last int entry.
        v.Load(new TrickleStream(DataFiles.ValuesFile(kIntRange, kFloatRange, kInts, kFloats)), GeneratedResolver.Options);
        Assert.Equal(180, v.GetIntValueAccumulated(kIntRange, 6));
    }

    /// <summary>
    /// The cuts fall at an empty file, inside the header, right after the header, three bytes
    /// further on, and one byte before the end.
    /// </summary>
    public static TheoryData<int> TruncatedLengths()
    {
        int full = DataFiles.ValuesFile(kIntRange, kFloatRange, kInts, kFloats).Length;
        return new TheoryData<int>(0, 5, GameValues.kHeaderSize, GameValues.kHeaderSize + 3, full - 1);
    }

    [Theory]
    [MemberData(nameof(TruncatedLengths))]
    public void TruncatedFileIsMalformedAndKeepsTheLoadedTables(int length)
    {
        GameValues v = Fixture();
        // The cut file holds other ints than the fixture, so a partial load would be noticed: its
        // range is 4, 5, 6, 7, which totals 36 at level 6 instead of 180.
        byte[] cut = DataFiles.ValuesFile(kIntRange, kFloatRange, [1, 2, 3, 4, 5, 6, 7], kFloats)[..length];
        var e = Assert.Throws<InvalidOperationException>(() => v.Load(new MemoryStream(cut), GeneratedResolver.Options));
        Assert.Equal("config file malformed!", e.Message);
        Assert.Equal(180, v.GetIntValueAccumulated(kIntRange, 6));
    }

    /// <summary>
    /// Loads the bad file over working tables, checks the message and the surviving values, and
    /// returns the exception so that a caller can look at its inner causes.
    /// </summary>
    private static InvalidOperationException Malformed(byte[] file)
    {
        GameValues v = Fixture();
        var e = Assert.Throws<InvalidOperationException>(() => v.Load(new MemoryStream(file), GeneratedResolver.Options));
        Assert.Equal("config file malformed!", e.Message);
        Assert.Equal(180, v.GetIntValueAccumulated(kIntRange, 6));
        return e;
    }

    [Fact]
    public void NilTableRecordIsMalformedAndSaysWhy()
    {
        byte[] file = DataFiles.ValuesFile(kIntRange, kFloatRange, kInts, kFloats);
        // Replace the table record by nil and fix up its length.
        int l1 = BitConverter.ToInt32(file, 0);
        // The first header int is the byte length of the table record. The new file gives it as 1,
        // keeps the other eight header bytes, puts the MessagePack nil byte 0xC0 in place of the
        // record and appends what followed the old one.
        byte[] nil = [.. BitConverter.GetBytes(1), .. file.AsSpan(4, 8), 0xC0, .. file.AsSpan(GameValues.kHeaderSize + l1)];
        var e = Malformed(nil);
        // The reason lies two levels down, below the exception from Load and the one it wraps.
        Assert.Equal("typecode is null, struct not supported", e.InnerException!.InnerException!.Message);
    }

    /// <summary>
    /// The first number is the byte offset of a header int. Each of the three is raised to about
    /// int.MaxValue in turn, and the first is also made negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0x7fffff00)]
    [InlineData(4, 0x7fffff00)]
    [InlineData(8, int.MaxValue)]
    [InlineData(0, -1)]
    public void AHeaderLengthPastTheFileIsMalformedBeforeAnythingIsAllocatedForIt(int at, int length)
    {
        byte[] file = DataFiles.ValuesFile(kIntRange, kFloatRange, kInts, kFloats);
        BitConverter.GetBytes(length).CopyTo(file, at);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Malformed(file);
        // The limit of 1 MiB also covers the fixture and the exception made inside Malformed. The
        // counter belongs to this thread, so tests running in parallel do not add to it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    /// <summary>
    /// The int table has seven entries and the float table two: start 4 with count 4 would end at
    /// 8, and start 1 with count 2 at 3. In the last row start plus count overflows to a negative
    /// number, which a plain comparison with the table length would let through.
    /// </summary>
    public static TheoryData<int, int, int, int> BadRanges() => new()
    {
        // int range (start, count), float range (start, count): each one outside its table or empty
        { -1, 4, 0, 2 },
        { 4, 4, 0, 2 },
        { 3, 0, 0, 2 },
        { 3, 4, 1, 2 },
        { 3, 4, -1, 1 },
        { 3, 4, 0, 0 },
        { int.MaxValue, 2, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void ARangeOutsideItsTableIsMalformed(int intStart, int intCount, int floatStart, int floatCount) =>
        Malformed(DataFiles.ValuesFile(new(intStart, intCount), GameValues.SIdxAndCount.Float(floatStart, floatCount), kInts, kFloats));

    [Fact]
    public void FewerThanThreeDroneTypesIsMalformed()
    {
        GameValues.SPropAndResNeed p = new(kIntRange, kIntRange);
        // The other ranges are valid, so the two drone entries are the only reason to refuse the
        // file. The first drone has an int range for its initial count, the second a float range
        // for its rate.
        GameValues.SDataTable table = new()
        {
            Drones = [new() { Hp = p, Atk = p, InitCountOrGenRate = p }, new() { Hp = p, Atk = p, InitCountOrGenRate = new(kFloatRange, kIntRange) }],
            Buildings = [p, p, p],
            MotherShips = new() { Hp = p, GenerationIncrease = new(kFloatRange, kIntRange) },
            LevelRewards = kIntRange,
            ZodiacLevelRewards = kIntRange,
        };
        Malformed(GameValues.Write(table, kInts, kFloats, GeneratedResolver.Options));
    }

    [Fact]
    public void ShippedTablesHoldEveryQueryAndUpgradesMatter()
    {
        GameValues v = DataFiles.ShippedValues();
        for (int d = 0; d < 3; d++)
        {
            Assert.True(v.GetDroneHp(d, 2) > v.GetDroneHp(d, 1), $"drone {d} hit points grow");
            Assert.True(v.GetDroneAtk(d, 2) > v.GetDroneAtk(d, 1), $"drone {d} attack grows");
            Assert.True(v.GetDroneHpLevelupCost(d, 1) > 0 && v.GetDroneAtkLevelupCost(d, 1) > 0);
        }
        for (int b = 0; b < 3; b++)
            Assert.True(v.GetBuildingAtk(b, 2) > v.GetBuildingAtk(b, 1));
        // Starts at 1 because drone 0 has an initial count instead of a rate, checked separately
        // below.
        for (int d = 1; d < 3; d++)
            Assert.InRange(v.GetDroneRate(d, v.GetDroneRateMaxLevel(d)), 0.01f, 0.5f);
        Assert.Equal(10, v.GetDroneInitCount(1));
        Assert.Equal(40, v.GetDroneInitCount(v.GetDroneInitCountMaxLevel()));
        Assert.InRange(v.GetMotherShipGenerationSpeedup(v.GetMotherShipGenerationSpeedupMaxLevel()), 0.5f, 1f);
        Assert.Equal(400, v.GetMotherShipHp(1));
        Assert.True(v.ZodiacLevelReward(12) > v.ZodiacLevelReward(1));
    }

    [Fact]
    public void EarlyRewardBuysAboutOneUpgrade()
    {
        GameValues v = DataFiles.ShippedValues();
        // Prices of the step at level 1, with type 0 standing for the drones and the buildings.
        int[] firstPrices =
        [
            v.GetDroneHpLevelupCost(0, 1), v.GetDroneAtkLevelupCost(0, 1), v.GetDroneInitCountLevelupCost(1),
            v.GetBuildingAtkLevelupCost(0, 1), v.GetMotherShipHpLevelupCost(1),
        ];
        for (int level = 1; level <= 5; level++)
        {
            int reward = v.LevelReward(level);
            Assert.Contains(firstPrices, p => p <= reward);
            // A reward must cover the cheapest first price and stay under twice the dearest. With
            // prices from 50 to 80, for example, it would have to be at least 50 and below 160.
            Assert.True(reward < 2 * firstPrices.Max(), $"level {level} pays {reward}: more than two upgrades");
        }
    }
}
