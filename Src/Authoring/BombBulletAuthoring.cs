using Engine.Entities;

namespace MyCode.Components;

// The components of bomb-bullet entities. The authored record itself is MyCode.Configs.BombBulletAuthoring.

/// <summary>Hit distance and blast radius; flying speed.</summary>
public struct BulletData : ISharedComponentData, IComponentData
{
    public float Radius;
    public float Speed;
}

/// <summary>Remaining chase time, age in seconds (drives the blink) and blast damage.</summary>
public struct BombBullet : IComponentData
{
    public float CountDownTime;
    public float Timer;
    public int Atk;
}
