using System.Text.Json.Serialization;

namespace MyCode.Configs;

/// <summary>
/// A computer player as a level carries it: how it picks its targets and which behaviour tree plays it. The
/// match makes one computer <c>Player</c> per template, in order, for the computer camps.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class PlayerTemplate
{
    /// <summary>Probability a computer player looks at the human's islands rather than the weakest enemy unless a template sets another.</summary>
    public const float kDefaultAttackPlayerWeight = 0.5f;

    /// <summary>Tree that waits for clear superiority and builds mother ships rarely: early ladder levels.</summary>
    public const string kCautiousTree = "Cautious";

    /// <summary>Tree of the ordinary opponent.</summary>
    public const string kStandardTree = "Standard";

    /// <summary>Tree that attacks stronger enemies now and then and builds mother ships often: late levels.</summary>
    public const string kAggressiveTree = "Aggressive";

    /// <summary>The trees the levels may name.</summary>
    public static readonly IReadOnlyList<string> KnownTrees = [kCautiousTree, kStandardTree, kAggressiveTree];

    /// <summary>
    /// Probability, 0 to 1, of looking for a target among the human's islands rather than the weakest enemy.
    /// Default 0.5.
    /// </summary>
    public float AttackPlayerWeight { get; set; } = kDefaultAttackPlayerWeight;

    /// <summary>Name of the behaviour tree that plays the camp, one of <see cref="KnownTrees"/>. Default "Standard".</summary>
    public string BehaviourTree { get; set; } = kStandardTree;
}
