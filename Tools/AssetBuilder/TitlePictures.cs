using System.Text;
using MyCode;
using MyCode.Configs;

namespace AssetBuilder;

/// <summary>
/// The pictures that differ by language: each language's victory and defeat titles, its own text drawn in white
/// with the game's fonts, and per language the picture asset that names them.
/// </summary>
public static class TitlePictures
{
    /// <summary>The pictures' folder below Resources.</summary>
    public const string kFolder = "multilangTextureConfigs";

    /// <summary>Every output below Resources: per language its two pictures, then its asset.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Build(IReadOnlyList<TextSource.Entry> entries, GlyphPainter painter)
    {
        for (int column = 0; column < TextSource.Languages.Length; column++)
        {
            int lang = (int)TextSource.Languages[column];
            string victory = $"{kFolder}/{nameof(MultiLangTextureConfig.Victory)}_{lang}";
            string defeated = $"{kFolder}/{nameof(MultiLangTextureConfig.Defeated)}_{lang}";
            yield return (victory + ".png", painter.Paint(Text(entries, EStrID.Victory, column)));
            yield return (defeated + ".png", painter.Paint(Text(entries, EStrID.Defeated, column)));
            string asset = $"{{\n  \"{nameof(MultiLangTextureConfig.Victory)}\": \"{victory}\",\n  \"{nameof(MultiLangTextureConfig.Defeated)}\": \"{defeated}\"\n}}\n";
            yield return ($"{string.Format(MultiLangTextureConfig.kResourceFormat, lang)}.json", Encoding.UTF8.GetBytes(asset));
        }
    }

    private static string Text(IReadOnlyList<TextSource.Entry> entries, EStrID id, int column) =>
        entries.FirstOrDefault(e => e.Id == (int)id)?.Texts[column]
        ?? throw new SourceError(TextSource.kFileName, 0, $"no {id} row, which the title pictures are drawn from");
}
