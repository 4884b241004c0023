using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Random = Engine.Mathematics.Random;

namespace Desktop.Benchmarks;

/// <summary>
/// The sprites of the sprite benchmarks: random shapes, sizes, angles and colours drifting across a portrait
/// screen, in plain arrays (pixels, y up), and the same sprites as an engine scene. Shared as source by the window
/// benchmark and the headless one in Bench, so both measure the same quads.
/// </summary>
internal sealed class SpriteField
{
    public const int Width = 540;
    public const int Height = 1170;
    public const float FrameSeconds = 1f / 60;

    private const float kMinSize = 6;
    private const float kMaxSize = 20;
    private const float kMaxSpeed = 60;

    private static readonly string[] s_shapes =
    {
        SpriteAtlas.ShapeNames.Circle, SpriteAtlas.ShapeNames.Triangle, SpriteAtlas.ShapeNames.RoundedBox, SpriteAtlas.ShapeNames.Ring,
    };

    public readonly int Count;
    public readonly float2[] Position;
    public readonly float2[] Velocity;

    /// <summary>Width in pixels.</summary>
    public readonly float[] Size;

    /// <summary>Counter-clockwise turn in radians.</summary>
    public readonly float[] Angle;

    public readonly Sprite[] Sprite;
    public readonly Color[] Tint;

    public SpriteField(int count, uint seed)
    {
        Count = count;
        Position = new float2[count];
        Velocity = new float2[count];
        Size = new float[count];
        Angle = new float[count];
        Sprite = new Sprite[count];
        Tint = new Color[count];
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            Position[i] = rng.NextFloat2(float2.zero, new float2(Width, Height));
            Velocity[i] = rng.NextFloat2Direction() * rng.NextFloat(0, kMaxSpeed);
            Size[i] = rng.NextFloat(kMinSize, kMaxSize);
            Angle[i] = rng.NextFloat(0, math.PI2);
            Sprite[i] = SpriteAtlas.Shapes.Get(s_shapes[rng.NextInt(s_shapes.Length)]);
            Tint[i] = new Color(rng.NextFloat(0.3f, 1), rng.NextFloat(0.3f, 1), rng.NextFloat(0.3f, 1), rng.NextFloat(0.5f, 1));
        }
    }

    /// <summary>One frame of drift; sprites leaving one edge come back at the other.</summary>
    public void Move()
    {
        for (int i = 0; i < Count; i++)
        {
            float2 p = Position[i] + Velocity[i] * FrameSeconds;
            p.x = p.x < 0 ? p.x + Width : p.x >= Width ? p.x - Width : p.x;
            p.y = p.y < 0 ? p.y + Height : p.y >= Height ? p.y - Height : p.y;
            Position[i] = p;
        }
    }

    /// <summary>
    /// The sprites as scene objects with sprite renderers in the current scene, under a camera that maps one world
    /// unit to one pixel; returns their transforms in sprite order.
    /// </summary>
    public Transform[] CreateScene()
    {
        var cam = new SceneObject("camera");
        cam.transform.position = new float3(Width / 2f, Height / 2f, -10);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = Height / 2f;
        var transforms = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("sprite");
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.sprite = Sprite[i];
            r.color = Tint[i];
            float scale = Size[i] / Sprite[i].size.x;
            o.transform.localScale = new float3(scale, scale, 1);
            o.transform.localRotation = quaternion.RotateZ(Angle[i]);
            o.transform.localPosition = new float3(Position[i], 0);
            transforms[i] = o.transform;
        }
        return transforms;
    }

    /// <summary>Copies the positions into the scene made by <see cref="CreateScene"/>.</summary>
    public void CopyTo(Transform[] transforms)
    {
        for (int i = 0; i < Count; i++)
            transforms[i].localPosition = new float3(Position[i], 0);
    }
}
