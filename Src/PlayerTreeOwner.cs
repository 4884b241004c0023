using Engine.BehaviourTree;
using Engine.Scene;
using MyCode.AI;

namespace MyCode;

/// <summary>
/// Marks a computer player's object and owns the behaviour tree that plays its camp. The tree is ticked by
/// hand: only <see cref="Player.OnUpdate"/> advances it, through <see cref="Tick"/>.
/// </summary>
public sealed class PlayerTreeOwner : Behaviour
{
    /// <summary>The name of the tree the level chose (one of the known trees); empty for none.</summary>
    public string TreeName { get; set; } = "";

    /// <summary>The tree playing the camp; null until <see cref="BuildTree"/>, or when no tree is named.</summary>
    public TreeGraph? Graph { get; private set; }

    /// <summary>Builds the named tree with <paramref name="agent"/> as its agent; nothing when no tree is named.</summary>
    /// <exception cref="InvalidDataException">The name is not a known tree.</exception>
    public void BuildTree(Player agent)
    {
        if (TreeName.Length > 0)
            Graph = PlayerTrees.Build(TreeName, agent);
    }

    /// <summary>Advances the tree by <paramref name="dt"/> seconds; nothing without a tree.</summary>
    public void Tick(float dt) => Graph?.Tick(dt);
}
