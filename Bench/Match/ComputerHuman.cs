using Engine.BehaviourTree;
using MyCode;
using MyCode.AI;

namespace Bench.Match;

/// <summary>
/// A computer tree that plays the human's camp of a running match. The human's player keeps its own values (its
/// upgrades, not the computers'); the runner ticks the tree after every frame, as the match ticks the others.
/// </summary>
public sealed class ComputerHuman
{
    private readonly TreeGraph _tree;

    private ComputerHuman(TreeGraph tree) => _tree = tree;

    /// <summary>The tree <paramref name="treeName"/> (one of the known trees) on the human camp of <paramref name="match"/>.</summary>
    public static ComputerHuman Attach(RuntimeState match, string treeName) =>
        new(PlayerTrees.Build(treeName, match.GetPlayer(match.Camp)));

    /// <summary>Advances the tree by <paramref name="dt"/> seconds of match time.</summary>
    public void Tick(float dt) => _tree.Tick(dt);
}
