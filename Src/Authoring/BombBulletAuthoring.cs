using System.Text.Json.Serialization;
using Engine.Entities;

namespace MyCode.Components;

/// <summary>The bomb bullet the bomb cannon launches.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BombBulletAuthoring
{
    /// <summary>Default hit distance and blast radius in world units.</summary>
    public const float kDefaultRadius = 0.5f;

    /// <summary>Default flying speed in world units per second.</summary>
    public const float kDefaultSpeed = 1f;

    /// <summary>Default seconds of chase before it explodes where it is.</summary>
    public const float kDefaultMaxChaseTime = 1f;

    /// <summary>World units: the bullet explodes this close to its target and hits every enemy this close to the blast. Default 0.5.</summary>
    public float Radius { get; set; } = kDefaultRadius;

    /// <summary>Flying speed in world units per second. Default 1.</summary>
    public float Speed { get; set; } = kDefaultSpeed;

    /// <summary>Seconds the bullet chases its target before it explodes where it is. Default 1.</summary>
    public float MaxChaseTime { get; set; } = kDefaultMaxChaseTime;
}

// The components of bomb-bullet entities.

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
