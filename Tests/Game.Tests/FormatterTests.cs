/*
 * Checks the MessagePack formatters behind GeneratedResolver against the library's standard
 * options. Records are written both ways and must give equal bytes, then are read back through
 * both. Further tests feed hand-made or cut-down bytes to cover nil, surplus and missing elements,
 * the depth limit and the resolver's own answers. The saved game is compared by its serialized
 * bytes, and Played supplies the sample that its tests share.
 */
using MessagePack;
using MessagePack.Resolvers;
using MyCode;
using MyCode.Configs;

namespace Game.Tests;

/// <summary>Our formatters against the package's standard path, which reads the same key attributes.</summary>
public class FormatterTests
{
    private static readonly MessagePackSerializerOptions sOurs = GeneratedResolver.Options;
    private static readonly MessagePackSerializerOptions sStandard = MessagePackSerializerOptions.Standard;

    /// <summary>
    /// The second half is derived from a so that each pair carries a negative number and one too
    /// large for a byte: Pair(1, 2) holds (1, 2) and (-2, 300).
    /// </summary>
    private static GameValues.SPropAndResNeed Pair(int a, int b) => new(new(a, b), new(-a - 1, 300));

    /// <summary>
    /// The numbers are spread over MessagePack's integer sizes: 3 fits one byte, 128 needs an 8-bit
    /// form, -129 and 40000 a 16-bit one, and -70000 and 65536 a 32-bit one. A formatter that
    /// picked another size would fail the byte comparison. Default records and bare arrays go
    /// through the same check.
    /// </summary>
    public static TheoryData<object> Records() => new(
        new GameValues.SIdxAndCount(3, 4),
        new GameValues.SIdxAndCount(-70000, int.MaxValue),
        Pair(1, 2),
        new GameValues.SDroneProperties { Hp = Pair(1, 2), Atk = Pair(-3, 200), InitCountOrGenRate = Pair(65536, 0) },
        new GameValues.SMotherShipProperties { Hp = Pair(5, 6), GenerationIncrease = Pair(-129, 128) },
        new GameValues.SDataTable
        {
            Drones = [new() { Hp = Pair(1, 2) }, new() { Atk = Pair(3, 4) }, new()],
            Buildings = [Pair(7, 8), Pair(9, 10), Pair(11, 12)],
            MotherShips = new() { Hp = Pair(13, 14) },
            LevelRewards = new(15, 2),
            ZodiacLevelRewards = new(17, 2),
        },
        new GameValues.SDataTable(),
        new SStrSeg(40000, 12),
        new GameValues.SDroneProperties[] { new() { Hp = Pair(1, 1) } },
        new GameValues.SPropAndResNeed[] { Pair(2, 2), Pair(3, 3) });

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsRoundTripAndMatchTheStandardPathByteForByte(object record)
    {
        // The theory passes the record as object, so its runtime type is handed over to select the
        // formatter for the record itself.
        Type t = record.GetType();
        byte[] ours = MessagePackSerializer.Serialize(t, record, sOurs);
        byte[] standard = MessagePackSerializer.Serialize(t, record, sStandard);
        Assert.Equal(standard, ours);
        Assert.Equal(record, MessagePackSerializer.Deserialize(t, ours, sOurs), RecordComparer.Instance);
        Assert.Equal(record, MessagePackSerializer.Deserialize(t, ours, sStandard), RecordComparer.Instance);
    }

    private sealed class RecordComparer : IEqualityComparer<object?>
    {
        public static readonly RecordComparer Instance = new();

        /// <summary>
        /// Arrays compare by reference under object.Equals, so a deserialized copy would never
        /// match; they are compared by length and then element by element. The length check is
        /// needed because Zip stops at the shorter one.
        /// </summary>
        public new bool Equals(object? a, object? b) => a is Array x && b is Array y
            ? x.Length == y.Length && x.Cast<object>().Zip(y.Cast<object>()).All(p => p.First.Equals(p.Second))
            : object.Equals(a, b);

        /// <summary>
        /// A constant keeps the rule that equal objects have equal hashes, including two distinct
        /// arrays with the same content.
        /// </summary>
        public int GetHashCode(object? o) => 0;
    }

    /// <summary>
    /// Init runs first so that the assignments after it win. The level, money and reward index
    /// differ from the start values 1, 200 and -1, which lets a test tell a stored value from a
    /// filled-in one. One array is left null to cover nil.
    /// </summary>
    private static GameData.SavedData Played()
    {
        GameData.SavedData d = new();
        d.Init();
        d.CurLevel = 37;
        d.CurMoney = -5;
        d.DroneHp = [2, 3, 70000];
        d.UnlockedZodiac = [0, 1, 2];
        d.UnlockedIslandIcons = null;
        d.CurRewardIdx = 8;
        d.BaseLevelAdded = 4;
        return d;
    }

    [Fact]
    public void SavedDataRoundTripsAndMatchesTheStandardPath()
    {
        GameData.SavedData d = Played();
        byte[] ours = MessagePackSerializer.Serialize(d, sOurs);
        Assert.Equal(MessagePackSerializer.Serialize(d, sStandard), ours);
        Assert.Equal(0xDC, ours[0]); // array 16: 28 elements do not fit a fixarray
        // After the 0xDC marker the length takes two bytes, high byte first, so index 2 holds the
        // low byte, which is the whole count as long as it stays below 256.
        Assert.Equal(GameData.SavedData.kKeyCount, ours[2]);
        foreach (MessagePackSerializerOptions reader in new[] { sOurs, sStandard })
        {
            GameData.SavedData back = MessagePackSerializer.Deserialize<GameData.SavedData>(ours, reader);
            // Writing the copy again and comparing bytes checks the stored fields without needing
            // an equality on SavedData.
            Assert.Equal(ours, MessagePackSerializer.Serialize(back, sOurs));
        }
        Assert.Equal(0xC4, ours[Array.IndexOf(ours, (byte)0xC4)]); // the zodiac states are a bin value
    }

    [Fact]
    public void NilSavedDataIsNoRecord()
    {
        Assert.Null(MessagePackSerializer.Deserialize<GameData.SavedData?>(new byte[] { 0xC0 }, sOurs));
        Assert.Equal(new byte[] { 0xC0 }, MessagePackSerializer.Serialize<GameData.SavedData?>(null, sOurs));
    }

    public static TheoryData<Type> ValueRecords() => new(
        typeof(GameValues.SIdxAndCount), typeof(GameValues.SPropAndResNeed), typeof(GameValues.SDroneProperties),
        typeof(GameValues.SMotherShipProperties), typeof(GameValues.SDataTable), typeof(SStrSeg));

    [Theory]
    [MemberData(nameof(ValueRecords))]
    public void NilValueRecordIsRefused(Type t)
    {
        // 0xC0 is MessagePack's nil. A struct has no null to return, so the formatter throws, and
        // the serializer wraps that exception in its own; hence the check on the inner one.
        var e = Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize(t, new byte[] { 0xC0 }, sOurs));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("typecode is null, struct not supported", e.InnerException!.Message);
    }

    [Fact]
    public void TrailingElementsAreSkippedAndMissingOnesStayZero()
    {
        // [7, 8, "extra", [1]] then a short [9]
        byte[] longer = [0x94, 0x07, 0x08, 0xA5, (byte)'e', (byte)'x', (byte)'t', (byte)'r', (byte)'a', 0x91, 0x01];
        // The surplus string and nested array must be stepped over whole, while 7 and 8 still land
        // in the first two fields.
        Assert.Equal(new SStrSeg(7, 8), MessagePackSerializer.Deserialize<SStrSeg>(longer, sOurs));
        Assert.Equal(new GameValues.SIdxAndCount(9, 0), MessagePackSerializer.Deserialize<GameValues.SIdxAndCount>(new byte[] { 0x91, 0x09 }, sOurs));
        // 0x90 is an array of no elements, so the result is the default record rather than an
        // error.
        Assert.Equal(default, MessagePackSerializer.Deserialize<GameValues.SPropAndResNeed>(new byte[] { 0x90 }, sOurs));
    }

    [Fact]
    public void OlderSavedRecordGetsFirstStartValuesForItsMissingKeys()
    {
        GameData.SavedData d = Played();
        byte[] full = MessagePackSerializer.Serialize(d, sOurs);
        // The first 5 keys only: a record from before the later keys existed.
        MessagePackReader reader = new(full);
        reader.ReadArrayHeader();
        // The start is taken after the array header, because the shorter record needs a header
        // with its own count.
        long start = reader.Consumed;
        for (int i = 0; i < 5; i++)
            reader.Skip();
        // 0x95 is the one-byte header for an array of 5. The bytes of the five skipped elements
        // follow it unchanged.
        byte[] older = [0x95, .. full.AsSpan((int)start, (int)(reader.Consumed - start))];

        GameData.SavedData back = MessagePackSerializer.Deserialize<GameData.SavedData>(older, sOurs);
        GameData.SavedData fresh = new();
        fresh.Init();
        // DroneHp is among the five kept keys and must come from the record. The values after it
        // come from a fresh Init: level 1 instead of the played 37, money 200 instead of -5. The
        // zodiac states are null although Played had set them.
        Assert.Equal(d.DroneHp, back.DroneHp);
        Assert.Equal(fresh.IslandSpecialUnitRates, back.IslandSpecialUnitRates);
        Assert.Equal(fresh.BuildingAtks, back.BuildingAtks);
        Assert.Equal(fresh.UnlockedMotherShips, back.UnlockedMotherShips);
        Assert.Equal(fresh.EnemyBuildingAtkLevel, back.EnemyBuildingAtkLevel);
        Assert.Equal(1, back.CurLevel);
        Assert.Equal(200, back.CurMoney);
        Assert.Equal(-1, back.CurRewardIdx);
        Assert.Null(back.UnlockedZodiac);
    }

    [Fact]
    public void ExplicitNilArrayOfAFullRecordStaysMissing()
    {
        GameData.SavedData d = Played();
        // Here the key is present and holds nil, which is kept as null.
        GameData.SavedData back = MessagePackSerializer.Deserialize<GameData.SavedData>(MessagePackSerializer.Serialize(d, sOurs), sOurs);
        Assert.Null(back.UnlockedIslandIcons);
    }

    [Fact]
    public void NestingCountsAgainstTheDepthLimit()
    {
        // One drone in the table is enough to nest records deeper than two levels: the table, the
        // drone and the pairs inside it. The last call passes the same bytes under the library's
        // usual limit and succeeds by not throwing.
        byte[] table = MessagePackSerializer.Serialize(new GameValues.SDataTable { Drones = [new()] }, sOurs);
        MessagePackSerializerOptions shallow = sOurs.WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(2));
        Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<GameValues.SDataTable>(table, shallow));
        MessagePackSerializer.Deserialize<GameValues.SDataTable>(table, sOurs.WithSecurity(MessagePackSecurity.UntrustedData));
    }

    [Fact]
    public void ResolverAnswersOnlyForItsRecordsAndCachesTheFormatter()
    {
        // Types outside its own records get null, which is how a resolver lets the next one in a
        // chain answer; Composite does answer for float[].
        Assert.Null(GeneratedResolver.Instance.GetFormatter<int>());
        Assert.Null(GeneratedResolver.Instance.GetFormatter<int[]>());
        Assert.Same(GeneratedResolver.Instance.GetFormatter<SStrSeg>(), GeneratedResolver.Instance.GetFormatter<SStrSeg>());
        Assert.IsType<MyCode.Formatters.GameData_SavedDataFormatter>(GeneratedResolver.Instance.GetFormatter<GameData.SavedData>());
        Assert.NotNull(GeneratedResolver.Composite.GetFormatter<float[]>());
        Assert.NotNull(StandardResolver.Instance.GetFormatter<SStrSeg>());
    }
}
