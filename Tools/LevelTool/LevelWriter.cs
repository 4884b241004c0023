using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MyCode.Configs;

namespace LevelTool;

/// <summary>
/// Writes a level as JSON that reads like a table: one key per line, and one line per island and per computer
/// player, so a diff of a tuned level shows which island changed.
/// </summary>
internal static class LevelWriter
{
    public static string ToJson(LevelConfig level)
    {
        var node = JsonSerializer.SerializeToNode(level)!.AsObject();
        var sb = new StringBuilder("{\n");
        int index = 0;
        foreach (var (key, value) in node)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ");
            if (value is JsonArray { Count: > 0 } rows && rows[0] is JsonObject)
            {
                sb.Append("[\n");
                for (int i = 0; i < rows.Count; i++)
                    sb.Append("    ").Append(Inline(rows[i])).Append(i + 1 < rows.Count ? ",\n" : "\n");
                sb.Append("  ]");
            }
            else
            {
                sb.Append(Inline(value));
            }
            sb.Append(++index < node.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    /// <summary>A value on one line with a space after every colon and comma.</summary>
    private static string Inline(JsonNode? node) => node switch
    {
        JsonObject o => "{ " + string.Join(", ", o.Select(p => JsonSerializer.Serialize(p.Key) + ": " + Inline(p.Value))) + " }",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        null => "null",
        _ => node.ToJsonString(),
    };
}
