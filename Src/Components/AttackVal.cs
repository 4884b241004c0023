using Engine.Entities;

namespace MyCode.Components;

/// <summary>Damage per hit of a drone or of a mother-ship weapon.</summary>
public struct AttackVal : IComponentData
{
    public int Value;
}
