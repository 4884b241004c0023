using System.Text;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Services;

/// <summary>
/// The analytics service. Desktop builds send nothing anywhere: every custom event is appended as one JSON line
/// ({"time":..., "event":..., "values":{...}}) to <see cref="kFileName"/> in the persistent data folder, so a play
/// session can be read back afterwards. A failed write is logged and the game goes on.
/// </summary>
public static class Analytics
{
    /// <summary>The event log in the persistent data folder.</summary>
    public const string kFileName = "analytics.jsonl";

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = false };

    /// <summary>The file events go to now.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, kFileName);

    /// <summary>Raised after every event, with its name and values (a test or an overlay may listen).</summary>
    public static event Action<string, IReadOnlyDictionary<string, int>>? EventSent;

    /// <summary>Raised after every event whose values may be texts, with its name and values.</summary>
    public static event Action<string, IReadOnlyDictionary<string, object>>? MixedEventSent;

    /// <summary>Sends a custom event: a name and named 32-bit values.</summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, int> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Append(ToJsonLine(eventName, values, DateTime.UtcNow));
        EventSent?.Invoke(eventName, values);
    }

    /// <summary>Sends a custom event whose named values are 32-bit integers or texts.</summary>
    /// <exception cref="ArgumentException">A value is neither an integer nor a text.</exception>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Append(ToJsonLine(eventName, values, DateTime.UtcNow));
        MixedEventSent?.Invoke(eventName, values);
    }

    /// <summary>The line an event is written as, with its line break.</summary>
    public static string ToJsonLine(string eventName, IReadOnlyDictionary<string, int> values, DateTime utc) =>
        Line(eventName, utc, w =>
        {
            foreach (var (key, value) in values)
                w.WriteNumber(key, value);
        });

    /// <summary>The line an event with integer or text values is written as, with its line break.</summary>
    /// <exception cref="ArgumentException">A value is neither an integer nor a text.</exception>
    public static string ToJsonLine(string eventName, IReadOnlyDictionary<string, object> values, DateTime utc) =>
        Line(eventName, utc, w =>
        {
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                    default: throw new ArgumentException($"analytics value {key} is a {value?.GetType().Name ?? "null"}, not an integer or a text", nameof(values));
                }
            }
        });

    private static string Line(string eventName, DateTime utc, Action<Utf8JsonWriter> writeValues)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteStartObject("values");
            writeValues(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    private static void Append(string line)
    {
        try
        {
            string path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: could not write {kFileName}: {e.Message}");
        }
    }
}
