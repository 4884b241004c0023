using Engine.Entities;
using Engine.Scene;

namespace MyCode;

/// <summary>Frees the idle-drone lists of the default world when its scene object goes away.</summary>
public sealed class WorldCleaner : Behaviour
{
    protected override void OnDisable()
    {
        if (World.Default is { IsCreated: true } world)
            GameState.ClearWorld(world);
    }
}
