using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Rendering;

namespace Engine.Scene;

/// <summary>A sprite in an asset is the name of a picture of the resources folder (see <see cref="Resources.LoadSprite"/>).</summary>
internal sealed class SpriteNameConverter : JsonConverter<Sprite>
{
    public override Sprite Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Resources.LoadSprite(reader.GetString() ?? throw new JsonException("a sprite is the name of a picture, not null"));

    public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}
