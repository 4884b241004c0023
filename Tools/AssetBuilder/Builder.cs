using MyCode;
using MyCode.Configs;

namespace AssetBuilder;

/// <summary>
/// Builds the shipped binary files from the readable sources: "values.bytes" through the game's own record
/// formatters, "Lang/0.bytes" to "Lang/2.bytes" through the game's string-file writer, and the region file of every
/// stored level.
/// </summary>
public static class Builder
{
    public const string kSourceFolder = "Source";
    public const string kOutputFolder = "StreamingAssets";
    public const string kResourcesFolder = "Resources";

    /// <summary>Every output: its path below StreamingAssets ('/' separated) and its bytes.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Build(string assetsFolder)
    {
        string source = Path.Combine(assetsFolder, kSourceFolder);
        string valuesFile = Path.Combine(source, ValuesSource.kFileName);
        ValuesSource.Tables values = ValuesSource.Parse(File.ReadAllText(valuesFile), valuesFile);
        yield return (GameValues.kFileName,
            GameValues.Write(values.Table, values.Ints, values.Floats, GeneratedResolver.Options));

        string textFile = Path.Combine(source, TextSource.kFileName);
        List<TextSource.Entry> entries = TextSource.Parse(File.ReadAllText(textFile), textFile);
        for (int column = 0; column < TextSource.Languages.Length; column++)
            yield return (string.Format(StrManager.kLangFileFormat, (int)TextSource.Languages[column]), TextSource.Build(entries, column));

        foreach (var region in RegionFiles.Build(Path.Combine(assetsFolder, kResourcesFolder)))
            yield return region;
    }

    /// <summary>The file of an output below the StreamingAssets folder of <paramref name="assetsFolder"/>.</summary>
    public static string OutputPath(string assetsFolder, string relative) =>
        Path.Combine(assetsFolder, kOutputFolder, relative.Replace('/', Path.DirectorySeparatorChar));
}
