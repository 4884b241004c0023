using MyCode;
using MyCode.Configs;

namespace AssetBuilder;

/// <summary>
/// Builds the shipped files from the readable sources: "values.bytes" through the game's own record formatters,
/// "Lang/0.bytes" to "Lang/2.bytes" through the game's string-file writer, the region file of every stored level,
/// and each language's title pictures drawn from its texts.
/// </summary>
public static class Builder
{
    public const string kSourceFolder = "Source";
    public const string kOutputFolder = "StreamingAssets";
    public const string kResourcesFolder = "Resources";

    /// <summary>Every output: its path below the Assets folder ('/' separated) and its bytes.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Build(string assetsFolder)
    {
        foreach (var (path, bytes) in BuildStreamingAssets(assetsFolder))
            yield return ($"{kOutputFolder}/{path}", bytes);
        string textFile = Path.Combine(assetsFolder, kSourceFolder, TextSource.kFileName);
        var painter = new GlyphPainter(Desktop.FontFiles.Load(warning => Console.Error.WriteLine(warning)));
        foreach (var (path, bytes) in TitlePictures.Build(TextSource.Parse(File.ReadAllText(textFile), textFile), painter))
            yield return ($"{kResourcesFolder}/{path}", bytes);
    }

    private static IEnumerable<(string Path, byte[] Bytes)> BuildStreamingAssets(string assetsFolder)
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

    /// <summary>The file of an output below <paramref name="assetsFolder"/>.</summary>
    public static string OutputPath(string assetsFolder, string relative) =>
        Path.Combine(assetsFolder, relative.Replace('/', Path.DirectorySeparatorChar));
}
