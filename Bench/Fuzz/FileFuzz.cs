using System.Buffers.Binary;
using System.Text;
using Engine.Scene;
using MessagePack;
using MyCode;
using MyCode.Configs;
using SyncManager;

namespace Bench.Fuzz;

/// <summary>
/// Seeded mutation of the game's readers of outside bytes: every case is a shipped (or built) file cut short,
/// with bits flipped, bytes set to edge values, numbers swapped, or spliced with itself or another file, and the
/// reader must either read it or refuse it with one of its own typed errors. Anything else is a fault. The tests
/// run a bounded number of cases; "Bench fuzz READER N SEED" runs more.
/// </summary>
public static class FileFuzz
{
    /// <summary>
    /// One reader: its seeds, how it reads a case (the whole path the game takes, up to what the game does next
    /// with the result) and which errors are its own refusals.
    /// </summary>
    public sealed record Reader(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Read, Func<Exception, bool> IsRefusal);

    /// <summary>Counts of a run by outcome: "read", "refused: {error type}", "FAULT: {error type}: {message}".</summary>
    public sealed class Counts
    {
        public SortedDictionary<string, int> ByOutcome { get; } = new(StringComparer.Ordinal);

        /// <summary>The first case of every fault, for a test to show.</summary>
        public List<(byte[] Case, Exception Error)> Faults { get; } = [];

        public int Total => ByOutcome.Values.Sum();

        internal void Add(string outcome) => ByOutcome[outcome] = ByOutcome.GetValueOrDefault(outcome) + 1;
    }

    public const string kFaultPrefix = "FAULT: ";

    /// <summary>The readers by name, over the shipped files under <paramref name="checkout"/>.</summary>
    public static IReadOnlyList<Reader> Readers(string checkout)
    {
        GameState.Initialize();
        string streaming = Path.Combine(checkout, "Assets", "StreamingAssets");
        string resources = Path.Combine(checkout, "Assets", "Resources");
        byte[][] lang = [.. Enumerable.Range(0, 3).Select(n => File.ReadAllBytes(Path.Combine(streaming, "Lang", $"{n}.bytes")))];
        byte[] values = File.ReadAllBytes(Path.Combine(streaming, GameValues.kFileName));
        byte[][] regions = [.. new[] { "Regions/1.bytes", "Regions/30.bytes", "12Regions/5.bytes" }.Select(f => File.ReadAllBytes(Path.Combine(streaming, f)))];
        byte[][] levels = [.. new[] { "LevelConfig/1", "LevelConfig/40", "12LevelConfig/7" }.Select(f => File.ReadAllBytes(Path.Combine(resources, f + ".json")))];
        byte[] ads = File.ReadAllBytes(Path.Combine(resources, AdsInterface.kSettingsResource + ".json"));
        byte[][] saved = [MessagePackSerializer.Serialize(NewGame(), GeneratedResolver.Options), MessagePackSerializer.Serialize(Played(), GeneratedResolver.Options)];
        var configs = ConfigJson.Read<ConfigsAuthoring>(File.ReadAllText(Path.Combine(resources, ConfigsAuthoring.kResourceName + ".json")), ConfigsAuthoring.kResourceName);
        var tables = new LevelConfig.Tables(configs.Islands.Length, configs.Drones.Length, RegionManager.kDefaultCampColors.Length);
        string scratch = Directory.CreateTempSubdirectory("fuzz-resources-").FullName;

        return
        [
            new("codec", [.. lang, saved[1], values[GameValues.kHeaderSize..]], WalkCodec,
                e => e is InvalidOperationException or IndexOutOfRangeException or OverflowException or DecoderFallbackException),
            new("values", [values], b => new GameValues().Load(new MemoryStream(b)),
                e => e is InvalidOperationException { Message: GameValues.kMalformedMessage }),
            new("strings", lang, b => new StrManager().LoadStrings(ELang.EN, b),
                e => e is InvalidDataException or InvalidOperationException or IndexOutOfRangeException or OverflowException or DecoderFallbackException),
            new("regions", regions, b => RegionManager.ReadRegions(new MemoryStream(b), "Regions/fuzz.bytes"), e => e is InvalidDataException),
            new("levels", levels, b =>
            {
                var level = LoadResource<LevelConfig>(scratch, "LevelConfig/1", b);
                level.CheckSettings("LevelConfig/1", tables);
                level.CheckIslands("LevelConfig/1", tables, level.Islands, level.MainIslands);
            }, e => e is InvalidDataException),
            new("saved", saved, b =>
            {
                // What the game does next with a loaded record: adapt the computer players after a win.
                SavedLoaded(b)?.CaclEnemyLevel(2);
            }, e => e is MessagePackSerializationException or InvalidDataException),
            new("wordfilter", [WordFilterFile()], b =>
            {
                var filter = new DirtyWordFilter();
                filter.LoadData(b);
                filter.ContainsAny("xaby abc a b c zz");
                filter.Replace("xabcx x y ab", '*');
                filter.Replace("xabcx x y ab", '\0');
            }, e => e is InvalidOperationException),
            new("ads", [ads], b => AdsInterface.Validate(LoadResource<AdsSettings>(scratch, AdsInterface.kSettingsResource, b).AppKey),
                e => e is InvalidDataException),
        ];
    }

    /// <summary>Runs <paramref name="cases"/> mutated cases of <paramref name="reader"/> from <paramref name="seed"/>.</summary>
    public static Counts Run(Reader reader, int cases, int seed)
    {
        var random = new Random(seed);
        var counts = new Counts();
        for (int n = 0; n < cases; n++)
        {
            byte[] input = Mutate(reader.Seeds, random);
            try
            {
                reader.Read(input);
                counts.Add("read");
            }
            catch (Exception e) when (reader.IsRefusal(e))
            {
                counts.Add($"refused: {e.GetType().Name}");
            }
            catch (Exception e)
            {
                string outcome = $"{kFaultPrefix}{e.GetType().Name}: {e.Message}";
                if (!counts.ByOutcome.ContainsKey(outcome))
                    counts.Faults.Add((input, e));
                counts.Add(outcome);
            }
        }
        return counts;
    }

    private static readonly byte[] sEdgeBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xC0, 0xC1, 0xCC, 0xCE, 0xD2, 0xDC, 0xDD, 0xDB, 0x2D, 0x22, 0x39];
    private static readonly string[] sEdgeNumbers = ["-1", "0", "1e9", "2147483648", "-2147483649", "99", "1e400", "-0.5", "65536", "null", "\"x\""];

    /// <summary>One case: a seed changed by one to four mutations.</summary>
    public static byte[] Mutate(IReadOnlyList<byte[]> seeds, Random random)
    {
        byte[] b = seeds[random.Next(seeds.Count)];
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            b = random.Next(7) switch
            {
                0 => b[..random.Next(b.Length + 1)],
                1 => FlipBit(b, random),
                2 => SetByte(b, random),
                3 => SetInt(b, random),
                4 => Splice(b, seeds[random.Next(seeds.Count)], random),
                5 => Duplicate(b, random),
                _ => SwapNumber(b, random),
            };
        }
        return b;
    }

    private static byte[] FlipBit(byte[] b, Random random)
    {
        if (b.Length == 0)
            return b;
        byte[] c = [.. b];
        c[random.Next(c.Length)] ^= (byte)(1 << random.Next(8));
        return c;
    }

    private static byte[] SetByte(byte[] b, Random random)
    {
        if (b.Length == 0)
            return b;
        byte[] c = [.. b];
        c[random.Next(c.Length)] = sEdgeBytes[random.Next(sEdgeBytes.Length)];
        return c;
    }

    /// <summary>Four bytes become a large or negative count, in either byte order.</summary>
    private static byte[] SetInt(byte[] b, Random random)
    {
        if (b.Length < 4)
            return b;
        byte[] c = [.. b];
        int[] edges = [int.MaxValue, int.MinValue, -1, 0x7fffff00, 0xFFFF, 0x10000, c.Length, c.Length + 1];
        int v = edges[random.Next(edges.Length)];
        var at = c.AsSpan(random.Next(c.Length - 3), 4);
        if (random.Next(2) == 0)
            BinaryPrimitives.WriteInt32LittleEndian(at, v);
        else
            BinaryPrimitives.WriteInt32BigEndian(at, v);
        return c;
    }

    /// <summary>A prefix of one file followed by a suffix of another (or the same).</summary>
    private static byte[] Splice(byte[] a, byte[] b, Random random) => [.. a[..random.Next(a.Length + 1)], .. b[random.Next(b.Length + 1)..]];

    /// <summary>A run of the file repeated in place.</summary>
    private static byte[] Duplicate(byte[] b, Random random)
    {
        if (b.Length == 0)
            return b;
        int start = random.Next(b.Length), length = random.Next(Math.Min(64, b.Length - start) + 1);
        return [.. b[..(start + length)], .. b[start..]];
    }

    /// <summary>In a text file, one number becomes an edge value; other files get a bit flip.</summary>
    private static byte[] SwapNumber(byte[] b, Random random)
    {
        string text = Encoding.UTF8.GetString(b);
        var numbers = new List<(int Start, int Length)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] is not ((>= '0' and <= '9') or '-'))
                continue;
            int start = i;
            while (i < text.Length && text[i] is (>= '0' and <= '9') or '.' or '-' or 'e' or 'E')
                i++;
            numbers.Add((start, i - start));
        }
        if (numbers.Count == 0 || text.Contains('\uFFFD'))
            return FlipBit(b, random);
        var (s, l) = numbers[random.Next(numbers.Count)];
        return Encoding.UTF8.GetBytes(string.Concat(text.AsSpan(0, s), sEdgeNumbers[random.Next(sEdgeNumbers.Length)], text.AsSpan(s + l)));
    }

    /// <summary>Walks every value as a reader of the codec would: each by its own getter, containers opened.</summary>
    private static void WalkCodec(byte[] b)
    {
        var r = new MsgPackBufferReader(b);
        while (r.CurPos < b.Length)
        {
            switch (r.curType)
            {
                case MsgPackDefines.DataType.Array: _ = r.arrayLength; r.startArray(); break;
                case MsgPackDefines.DataType.Map: _ = r.mapLength; r.startMap(); break;
                case MsgPackDefines.DataType.String: r.getString(forceString: true); break;
                case MsgPackDefines.DataType.Data: r.getDataSpan(); break;
                case MsgPackDefines.DataType.Nil: r.getNil(); break;
                case MsgPackDefines.DataType.Bool: r.getBool(); break;
                case MsgPackDefines.DataType.Float: r.getFloat(); break;
                case MsgPackDefines.DataType.Double: r.getDouble(); break;
                case MsgPackDefines.DataType.Int64: r.getLong(); break;
                case MsgPackDefines.DataType.UInt64: r.getULong(); break;
                case MsgPackDefines.DataType.UInt32: r.getUInt(); break;
                case MsgPackDefines.DataType.Int8 or MsgPackDefines.DataType.Int16 or MsgPackDefines.DataType.Int32
                    or MsgPackDefines.DataType.UInt8 or MsgPackDefines.DataType.UInt16: r.getInt(); break;
                default: r.skipCurValue(); break;
            }
        }
        var whole = new MsgPackBufferReader(b);
        while (whole.CurPos < b.Length)
            whole.skipCurValue();
    }

    /// <summary>The record the game would load from these bytes of "Saved.dat" (checked and repaired), or none for nil.</summary>
    private static GameData.SavedData? SavedLoaded(byte[] b) => GameData.SavedData.Parse(b, GameData.SavedData.Limits.Default, []);

    /// <summary>Reads <paramref name="bytes"/> as the resource <paramref name="name"/> through the engine's loader.</summary>
    private static T LoadResource<T>(string root, string name, byte[] bytes) where T : class
    {
        string file = Path.Combine(root, name + Resources.kJsonExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        string previous = Resources.rootPath;
        Resources.rootPath = root;
        try
        {
            Resources.UnloadUnusedAssets();
            return Resources.Load<T>(name);
        }
        finally
        {
            Resources.rootPath = previous;
            Resources.UnloadUnusedAssets();
        }
    }

    private static GameData.SavedData NewGame()
    {
        var d = new GameData.SavedData();
        d.Init();
        return d;
    }

    private static GameData.SavedData Played()
    {
        var d = NewGame();
        d.CurLevel = 23;
        d.CurMoney = 4321;
        d.DroneHp = [3, 2, 1];
        d.UnlockedMotherShips = [0, 2];
        d.CurMotherShip = 2;
        d.UnlockedZodiac = [2, 1, 0];
        d.CurRewardIdx = 4;
        d.CaclEnemyLevel(3);
        return d;
    }

    /// <summary>A word-filter file of the words "ab", "abc" and "xy": roots a and x, then b, y, c.</summary>
    private static byte[] WordFilterFile()
    {
        (char Char, int Children, int First, bool End)[] nodes =
            [('a', 1, 2, false), ('x', 1, 3, false), ('b', 1, 4, true), ('y', 0, 0, true), ('c', 0, 0, true)];
        byte[] file = new byte[8 + 8 * nodes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, 2);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), nodes.Length);
        for (int i = 0; i < nodes.Length; i++)
        {
            var at = file.AsSpan(8 + 8 * i);
            BinaryPrimitives.WriteUInt16LittleEndian(at, nodes[i].Char);
            BinaryPrimitives.WriteUInt16LittleEndian(at[2..], (ushort)nodes[i].Children);
            BinaryPrimitives.WriteUInt32LittleEndian(at[4..], (uint)nodes[i].First | (nodes[i].End ? 0x80000000u : 0));
        }
        return file;
    }
}
