namespace Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray(float3 origin, float3 direction)
{
    public readonly float3 origin = origin;
    public readonly float3 direction = math.normalizesafe(direction, new float3(0, 0, 1));

    public float3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="z"/>, if it does in front of its origin.</summary>
    public bool IntersectPlaneZ(float z, out float3 point)
    {
        point = default;
        if (direction.z == 0)
            return false;
        float d = (z - origin.z) / direction.z;
        if (d < 0)
            return false;
        point = GetPoint(d);
        return true;
    }

    public override string ToString() => $"Ray({origin}, {direction})";
}
