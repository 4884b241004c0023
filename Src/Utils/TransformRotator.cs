using Engine.Mathematics;
using Engine.Scene;

namespace MyCode.Misc;

/// <summary>Spins its scene object about one axis at a constant speed.</summary>
public sealed class TransformRotator : Behaviour
{
    private const float kDegreesToRadians = 0.017453292f;

    public enum EAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Whether the turn is about the world axis or the object's own.</summary>
    public enum ESpace
    {
        World = 0,
        Self = 1,
    }

    /// <summary>Degrees per second.</summary>
    public float Speed = 90f;
    public EAxis Axis = EAxis.Y;
    public ESpace Space = ESpace.Self;

    protected override void Update()
    {
        var angle = Speed * Time.deltaTime * kDegreesToRadians;
        var step = Axis switch
        {
            EAxis.X => quaternion.RotateX(angle),
            EAxis.Y => quaternion.RotateY(angle),
            _ => quaternion.RotateZ(angle),
        };
        switch (Space)
        {
            case ESpace.Self:
                transform.rotation = math.mul(transform.rotation, step);
                break;
            case ESpace.World:
                transform.rotation = math.mul(step, transform.rotation);
                break;
        }
    }
}
