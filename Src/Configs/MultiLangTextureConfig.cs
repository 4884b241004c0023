using System.Text.Json.Serialization;
using Engine.Rendering;

namespace MyCode.Configs;

/// <summary>The pictures that differ by language, one asset per language: the titles of the result panels.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MultiLangTextureConfig
{
    /// <summary>The asset of a language, by the language's number.</summary>
    public const string kResourceFormat = "multilangTextureConfigs/{0}";

    /// <summary>Title of the victory panel.</summary>
    [JsonRequired]
    public Sprite Victory = null!;

    /// <summary>Title of the defeat panel.</summary>
    [JsonRequired]
    public Sprite Defeated = null!;
}
