using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Mathematics;

namespace MyCode.Configs;

/// <summary>
/// The JSON shapes shared by the level descriptions and the configuration records. Every record class carries
/// its own attributes (unknown keys rejected, vectors as [x, y], colours as "#RRGGBBAA"), so any loader that uses
/// System.Text.Json reads them the same way; <see cref="Read{T}"/> adds the asset name to every error.
/// </summary>
public static class ConfigJson
{
    /// <summary>
    /// Deserializes an asset. A malformed document, an unknown key or a missing document fails with an
    /// <see cref="InvalidDataException"/> whose message starts with <paramref name="assetName"/>.
    /// </summary>
    public static T Read<T>(string json, string assetName)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json)
                ?? throw new InvalidDataException($"{assetName}: the document is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
    }
}

/// <summary>A 2D vector as a compact array [x, y], so island positions read on one line.</summary>
public sealed class Float2JsonConverter : JsonConverter<float2>
{
    public override float2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("a 2D vector must be an array [x, y]");
        reader.Read();
        float x = ReadComponent(ref reader);
        reader.Read();
        float y = ReadComponent(ref reader);
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException("a 2D vector must have exactly two numbers");
        return new float2(x, y);
    }

    private static float ReadComponent(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException("a 2D vector must have exactly two numbers");
        return reader.GetSingle();
    }

    public override void Write(Utf8JsonWriter writer, float2 value, JsonSerializerOptions options) =>
        writer.WriteRawValue(string.Create(CultureInfo.InvariantCulture, $"[{value.x}, {value.y}]"));
}

/// <summary>An RGBA colour (x = red .. w = alpha, each 0 to 1) as "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : JsonConverter<float4>
{
    private const float kChannelMax = 255f;

    public override float4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string? text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            throw new JsonException($"a colour must be \"#RRGGBB\" or \"#RRGGBBAA\", not {Describe(ref reader)}");
        var channels = new float[4];
        channels[3] = 1f;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture,
                    out byte b))
                throw new JsonException($"a colour must be hexadecimal digits, not \"{text}\"");
            channels[i] = b / kChannelMax;
        }
        return new float4(channels[0], channels[1], channels[2], channels[3]);
    }

    private static string Describe(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String ? $"\"{reader.GetString()}\"" : reader.TokenType.ToString();

    public override void Write(Utf8JsonWriter writer, float4 value, JsonSerializerOptions options)
    {
        var sb = new StringBuilder("#", 9);
        foreach (float c in new[] { value.x, value.y, value.z, value.w })
            sb.Append(((int)MathF.Round(Math.Clamp(c, 0f, 1f) * kChannelMax)).ToString("X2", CultureInfo.InvariantCulture));
        writer.WriteStringValue(sb.ToString());
    }
}
