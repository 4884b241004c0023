using System.Text.Json.Serialization;

namespace MyCode.Components;

/// <summary>The pick target on an island template.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ClickableAuthoring
{
    /// <summary>Pick radius in world units (a press this close to the centre selects the island). No default.</summary>
    public float Radius { get; set; }
}
