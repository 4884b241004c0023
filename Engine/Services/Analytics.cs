using System.Text.Json;
using Engine.Scene;

namespace Engine.Services;

/// <summary>One named value of an analytics event: an integer or a string.</summary>
public readonly record struct AnalyticsValue(string Name, object Value)
{
    public static AnalyticsValue Int(string name, int value) => new(name, value);
    public static AnalyticsValue Str(string name, string value) => new(name, value);
}

/// <summary>
/// The analytics service. The desktop build has no analytics platform, so each event is appended as one JSON line
/// ({"event": name, "values": {...}}) to <see cref="kFileName"/> in the persistent data folder.
/// </summary>
public static class Analytics
{
    /// <summary>File of the event log in the persistent data folder.</summary>
    public const string kFileName = "analytics.jsonl";

    private static readonly object s_lock = new();

    /// <summary>Raised after an event is written, with its name and values.</summary>
    public static event Action<string, AnalyticsValue[]>? EventLogged;

    /// <summary>The path of the event log.</summary>
    public static string LogPath => Path.Combine(Application.persistentDataPath, kFileName);

    /// <summary>Reports <paramref name="eventName"/> with its values; a failing write is logged and the game goes on.</summary>
    public static void LogEvent(string eventName, params AnalyticsValue[] values)
    {
        try
        {
            using MemoryStream line = new();
            using (Utf8JsonWriter w = new(line))
            {
                w.WriteStartObject();
                w.WriteString("event", eventName);
                w.WriteStartObject("values");
                foreach (AnalyticsValue v in values)
                {
                    switch (v.Value)
                    {
                        case int i: w.WriteNumber(v.Name, i); break;
                        case float f: w.WriteNumber(v.Name, f); break;
                        default: w.WriteString(v.Name, v.Value?.ToString()); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            line.WriteByte((byte)'\n');
            lock (s_lock)
            {
                using FileStream f = new(LogPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                line.WriteTo(f);
            }
        }
        catch (IOException e)
        {
            Log.Warning($"analytics event {eventName} not written: {e.Message}");
        }
        EventLogged?.Invoke(eventName, values);
    }
}
