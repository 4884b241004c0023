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

    /// <summary>Sends a custom event: a name and named 32-bit values.</summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, int> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        try
        {
            string path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, ToJsonLine(eventName, values, DateTime.UtcNow), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: could not write {kFileName}: {e.Message}");
        }
        EventSent?.Invoke(eventName, values);
    }

    /// <summary>The line an event is written as, with its line break.</summary>
    public static string ToJsonLine(string eventName, IReadOnlyDictionary<string, int> values, DateTime utc)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteStartObject("values");
            foreach (var (key, value) in values)
                w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }
}
