using Engine.BehaviourTree;
using Engine.Scene;
using MyCode;
using MyCode.AI;

namespace Bench.Match;

/// <summary>
/// Lets one of the computer trees play the human's camp of the running match, for headless runs that need a
/// human who plays. The tree acts on the human's own <see cref="Player"/> (its working fields are unused
/// otherwise) and is ticked every frame by the frame's scaled time, as the computer players are.
/// </summary>
public sealed class HumanCampTree : Behaviour
{
    private TreeGraph? _graph;

    /// <summary>The tree playing the human's camp.</summary>
    public TreeGraph Graph => _graph ?? throw new InvalidOperationException("no tree attached");

    /// <summary>Name of the tree playing the human's camp.</summary>
    public string TreeName { get; private set; } = "";

    /// <summary>Starts <paramref name="treeName"/> (one of the known trees) on the human camp of <paramref name="match"/>.</summary>
    /// <exception cref="InvalidDataException">No tree has that name.</exception>
    public static HumanCampTree Attach(RuntimeState match, string treeName)
    {
        var graph = PlayerTrees.Build(treeName, match.GetPlayer(match.Camp));
        var driver = new SceneObject(nameof(HumanCampTree)).AddComponent<HumanCampTree>();
        driver._graph = graph;
        driver.TreeName = treeName;
        return driver;
    }

    /// <summary>Stops the tree; call before the match is left.</summary>
    public void Detach() => DestroyImmediate(sceneObject);

    protected override void Update()
    {
        // A tree whose match was left has no camp to act on.
        if (GameState.Instance?.RuntimeState is not null)
            _graph?.Tick(Time.deltaTime);
    }
}
