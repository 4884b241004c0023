using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The constellation picture of a stored level, drawn from shapes when the level ships none: a few stars joined
/// by thin lines, placed by a hash of the level so each level keeps its own figure.
/// </summary>
public static class ConstellationPicture
{
    private const int kMinStars = 4, kExtraStars = 4;
    private const float kSize = 760, kStarSize = 46, kLineWidth = 6;
    private static readonly Color kStarColor = new(1, 0.95f, 0.7f, 1);
    private static readonly Color kLineColor = new(0.7f, 0.8f, 1, 0.45f);

    /// <summary>Makes the picture of <paramref name="level"/> under <paramref name="parent"/> (the scene root when null).</summary>
    public static SceneObject Make(int level, Transform? parent)
    {
        SceneObject root = SceneObject.CreateRect($"Level{level}", parent);
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new float2(kSize, kSize);
        uint h = unchecked((uint)level * 2654435761u) | 1;
        int stars = kMinStars + (int)(Next(ref h) % (kExtraStars + 1));
        float2 prev = default;
        SpriteAtlas atlas = SpriteAtlas.Shapes;
        for (int i = 0; i < stars; i++)
        {
            float2 p = new((Next(ref h) / (float)uint.MaxValue - 0.5f) * kSize * 0.85f,
                (Next(ref h) / (float)uint.MaxValue - 0.5f) * kSize * 0.85f);
            if (i > 0)
                Line(rt, prev, p, atlas.Get(SpriteAtlas.ShapeNames.White));
            prev = p;
        }
        h = unchecked((uint)level * 2654435761u) | 1;
        Next(ref h);
        for (int i = 0; i < stars; i++)
        {
            float2 p = new((Next(ref h) / (float)uint.MaxValue - 0.5f) * kSize * 0.85f,
                (Next(ref h) / (float)uint.MaxValue - 0.5f) * kSize * 0.85f);
            var star = MenuLayout.Img(rt, "Star", atlas.Get(SpriteAtlas.ShapeNames.Glow), kStarColor);
            star.rectTransform.sizeDelta = new float2(kStarSize, kStarSize);
            star.rectTransform.anchoredPosition = p;
        }
        return root;
    }

    private static void Line(RectTransform parent, float2 a, float2 b, Sprite white)
    {
        var line = MenuLayout.Img(parent, "Line", white, kLineColor);
        float2 d = b - a;
        line.rectTransform.sizeDelta = new float2(math.length(d), kLineWidth);
        line.rectTransform.anchoredPosition = (a + b) * 0.5f;
        line.transform.localRotation = quaternion.RotateZ(math.atan2(d.y, d.x));
        line.raycastTarget = false;
    }

    private static uint Next(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }
}
