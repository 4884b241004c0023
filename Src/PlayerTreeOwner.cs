using Engine.Scene;

namespace MyCode;

/// <summary>
/// Marks a computer player's object and holds the behaviour tree that plays its camp. For now it carries the
/// tree's name from the level; the trees themselves and their ticking come with the computer players' tasks.
/// </summary>
public sealed class PlayerTreeOwner : Behaviour
{
    /// <summary>The name of the tree the level chose.</summary>
    public string TreeName { get; set; } = "";

    /// <summary>Advances the tree by <paramref name="dt"/> seconds; nothing yet.</summary>
    public void Tick(float dt)
    {
    }
}
