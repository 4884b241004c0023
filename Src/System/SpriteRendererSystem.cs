using Engine.Entities;

namespace MyCode.Systems;

/// <summary>
/// A placeholder in the presentation phase for drawing sprites from a system; it draws nothing (the engine's
/// renderers draw the sprites). Not part of the game's frame.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class SpriteRendererSystem : SystemBase
{
    protected override void OnUpdate()
    {
    }
}
