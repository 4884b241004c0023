using Engine.Entities;

namespace MyCode.Components;

/// <summary>What the holder aims at: the enemy group of a battle group, a weapon's or a bomb's victim; null = none.</summary>
public struct Target : IComponentData
{
    public Entity Value;
}
