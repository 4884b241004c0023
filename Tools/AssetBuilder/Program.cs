/*
 * Command-line entry that either writes the built assets or compares them with the files on disk.
 * Main reads the options, finds the Assets folder if none was given, and then handles the outputs
 * of Builder.Build one at a time. The exit code tells success, differences, wrong usage and bad
 * sources apart.
 */
namespace AssetBuilder;

/// <summary>
/// Writes the files under Assets/StreamingAssets and the title pictures under Assets/Resources from Assets/Source, one line per file. With --check it
/// writes nothing and lists the files that differ from what it would write.
/// </summary>
public static class Program
{
    private const int kExitUsage = 64;
    private const int kExitDiffers = 1;
    public const int kExitBadSource = 65;
    private const string kUsage = "usage: AssetBuilder [--assets <Assets folder>] [--check]";

    public static int Main(string[] args)
    {
        string? assets = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            // An --assets without a following value falls through to the usage error; if the
            // option is repeated, the last one wins.
            if (args[i] == "--check")
                check = true;
            else if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else
            {
                Console.Error.WriteLine(kUsage);
                return kExitUsage;
            }
        }
        assets ??= FindAssets();
        if (assets is null)
        {
            Console.Error.WriteLine("no Assets folder found above the working folder; pass --assets");
            return kExitUsage;
        }

        int differing = 0;
        try
        {
            // Build is lazy and makes each output when the loop asks for it. An error in
            // strings.tsv therefore surfaces after values.bytes has been written or compared, and
            // the exit code is then kExitBadSource even if differences were listed.
            foreach ((string relative, byte[] bytes) in Builder.Build(assets))
            {
                string path = Builder.OutputPath(assets, relative);
                if (check)
                {
                    if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                    {
                        Console.WriteLine($"differs {relative}");
                        differing++;
                    }
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                Console.WriteLine($"wrote {relative} ({bytes.Length} bytes)");
            }
        }
        catch (SourceError e)
        {
            Console.Error.WriteLine(e.Message);
            return kExitBadSource;
        }
        return differing == 0 ? 0 : kExitDiffers;
    }

    private static string? FindAssets()
    {
        // Starts at the working folder itself and goes up to the root. An Assets folder without
        // the source folder inside is passed over.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Assets");
            if (Directory.Exists(Path.Combine(candidate, Builder.kSourceFolder)))
                return candidate;
        }
        return null;
    }
}
