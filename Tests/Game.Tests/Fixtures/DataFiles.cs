using MessagePack;
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Fixtures;

/// <summary>The shipped data files of the checkout and small fixtures of the file formats.</summary>
internal static class DataFiles
{
    /// <summary>The checkout: the folder that holds IslandDrones.slnx.</summary>
    public static readonly string Root = FindRoot();

    public static readonly string StreamingAssets = Path.Combine(Root, "Assets", "StreamingAssets");

    public static string PathOf(string relative) => Path.Combine(StreamingAssets, relative.Replace('/', Path.DirectorySeparatorChar));

    public static byte[] LangFile(ELang lang) => File.ReadAllBytes(PathOf(string.Format(StrManager.kLangFileFormat, (int)lang)));

    public static GameValues ShippedValues()
    {
        GameValues values = new();
        using FileStream stream = File.OpenRead(PathOf(GameValues.kFileName));
        values.Load(stream, GeneratedResolver.Options);
        return values;
    }

    /// <summary>A values file whose every range is the given int range or float range.</summary>
    public static byte[] ValuesFile(GameValues.SIdxAndCount intRange, GameValues.SIdxAndCount floatRange, int[] ints, float[] floats)
    {
        GameValues.SPropAndResNeed ip = new(intRange, intRange);
        GameValues.SPropAndResNeed fp = new(floatRange, intRange);
        GameValues.SDataTable table = new()
        {
            Drones =
            [
                new() { Hp = ip, Atk = ip, InitCountOrGenRate = ip },
                new() { Hp = ip, Atk = ip, InitCountOrGenRate = fp },
                new() { Hp = ip, Atk = ip, InitCountOrGenRate = fp },
            ],
            Buildings = [ip, ip, ip],
            MotherShips = new() { Hp = ip, GenerationIncrease = fp },
            LevelRewards = intRange,
            ZodiacLevelRewards = intRange,
        };
        return GameValues.Write(table, ints, floats, GeneratedResolver.Options);
    }

    /// <summary>A temporary folder, deleted when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx above the test binaries");
    }

    /// <summary>The bytes of <paramref name="value"/> written by the package's standard resolver alone.</summary>
    public static byte[] Standard<T>(T value) => MessagePackSerializer.Serialize(value, MessagePackSerializerOptions.Standard);
}
