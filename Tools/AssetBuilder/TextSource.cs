using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MyCode;

namespace AssetBuilder;

/// <summary>
/// The readable text table (Assets/Source/strings.tsv): a header "id, CN, EN, CN_TW", then one tab-separated row
/// per string. The identifier is a name of <see cref="EStrID"/> or a group base plus an offset ("ZodiacNames+3");
/// '#' starts a comment line; "\n", "\t" and "\\" are escapes. Every dense identifier must be present, and the
/// three languages of a row must carry the same placeholders.
/// </summary>
public static partial class TextSource
{
    public const string kFileName = "strings.tsv";

    /// <summary>The columns after the identifier, in the order of the languages' numbers.</summary>
    public static readonly ELang[] Languages = [ELang.CN, ELang.EN, ELang.CN_TW];

    private static readonly string kHeader = "id\t" + string.Join('\t', Languages);

    /// <summary>One string: its identifier value and its text per language (in <see cref="Languages"/> order).</summary>
    public sealed record Entry(int Id, string[] Texts, int Line);

    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>The strings in file order: dense identifiers 0 to 43 first, then the sparse ones ascending.</summary>
    public static List<Entry> Parse(string text, string file)
    {
        List<Entry> entries = [];
        Dictionary<int, int> lineOf = [];
        bool headerSeen = false;
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            if (!headerSeen)
            {
                if (line != kHeader)
                    throw new SourceError(file, lineNo, $"the first row must be the header \"{kHeader.Replace("\t", "<tab>")}\"");
                headerSeen = true;
                continue;
            }
            string[] cells = line.Split('\t');
            if (cells.Length != Languages.Length + 1)
                throw new SourceError(file, lineNo, $"{cells.Length} columns, expected {Languages.Length + 1} (tab-separated)");
            int id = ParseId(cells[0], file, lineNo);
            if (lineOf.TryGetValue(id, out int first))
                throw new SourceError(file, lineNo, $"\"{cells[0]}\" is string {id}, given already on line {first}");
            string[] texts = new string[Languages.Length];
            for (int l = 0; l < texts.Length; l++)
            {
                texts[l] = Unescape(cells[l + 1], file, lineNo);
                if (texts[l].Length == 0)
                    throw new SourceError(file, lineNo, $"\"{cells[0]}\" has no {Languages[l]} text");
                CheckFormat(texts[l], cells[0], Languages[l], file, lineNo);
            }
            string placeholders = Placeholders(texts[0]);
            for (int l = 1; l < texts.Length; l++)
            {
                if (Placeholders(texts[l]) != placeholders)
                    throw new SourceError(file, lineNo, $"\"{cells[0]}\": the {Languages[l]} text has placeholders \"{Placeholders(texts[l])}\", the {Languages[0]} text \"{placeholders}\"");
            }
            lineOf[id] = lineNo;
            entries.Add(new Entry(id, texts, lineNo));
        }
        if (!headerSeen)
            throw new SourceError(file, lineNo, "no header row");
        for (int id = 0; id < (int)EStrID._Sequence; id++)
        {
            if (!lineOf.ContainsKey(id))
                throw new SourceError(file, lineNo, $"the string {(EStrID)id} is missing");
        }
        entries.Sort((a, b) => a.Id.CompareTo(b.Id));
        return entries;
    }

    /// <summary>The string file of one language: every entry's text in that column.</summary>
    public static byte[] Build(IReadOnlyList<Entry> entries, int column) =>
        StringTable.Write(entries.Select(e => e.Id).ToArray(), entries.Select(e => e.Texts[column]).ToArray());

    private static int ParseId(string cell, string file, int lineNo)
    {
        string name = cell;
        int offset = 0;
        int plus = cell.IndexOf('+');
        if (plus >= 0)
        {
            name = cell[..plus];
            if (!int.TryParse(cell[(plus + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out offset))
                throw new SourceError(file, lineNo, $"\"{cell}\": the offset is not a whole number");
        }
        if (name.Length == 0 || !char.IsLetter(name[0]) && name[0] != '_' || !Enum.TryParse(name, ignoreCase: false, out EStrID baseId)
            || baseId == EStrID._Sequence)
            throw new SourceError(file, lineNo, $"\"{name}\" is not a string identifier");
        int id = (int)baseId + offset;
        if ((int)baseId < (int)EStrID._Sequence && plus >= 0)
            throw new SourceError(file, lineNo, $"\"{cell}\": only group bases take an offset");
        return id;
    }

    private static string Unescape(string cell, string file, int lineNo)
    {
        if (!cell.Contains('\\'))
            return cell;
        StringBuilder sb = new(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            if (cell[i] != '\\')
            {
                sb.Append(cell[i]);
                continue;
            }
            char next = i + 1 < cell.Length ? cell[++i] : '\0';
            sb.Append(next switch
            {
                'n' => '\n',
                't' => '\t',
                '\\' => '\\',
                _ => throw new SourceError(file, lineNo, $"unknown escape \"\\{next}\""),
            });
        }
        return sb.ToString();
    }

    private static string Placeholders(string text) =>
        string.Join(' ', Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    // A format whose braces do not pair up would only fail when a screen formats it: fail here instead.
    private static void CheckFormat(string text, string id, ELang lang, string file, int lineNo)
    {
        int args = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 1)
            .DefaultIfEmpty(0).Max();
        if (args == 0 && !text.Contains('{') && !text.Contains('}'))
            return;
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat<object>(1, args).ToArray());
        }
        catch (FormatException e)
        {
            throw new SourceError(file, lineNo, $"\"{id}\" ({lang}) is not a valid format: {e.Message}");
        }
    }
}
