using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// One texture holding many sprites, looked up by name. The engine's own atlas, <see cref="Shapes"/>, is drawn
/// in code at start-up from distance functions (no image files): white shapes that renderers tint.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteAtlas(Texture texture, Dictionary<string, Sprite> sprites)
    {
        this.texture = texture;
        _sprites = sprites;
    }

    public Texture texture { get; }

    public IEnumerable<string> names => _sprites.Keys;

    /// <summary>The sprite named <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No sprite has that name; the message lists the ones there are.</exception>
    public Sprite Get(string name) => _sprites.TryGetValue(name, out Sprite? s)
        ? s
        : throw new KeyNotFoundException($"no sprite \"{name}\" in atlas {texture.name} (it has {string.Join(", ", _sprites.Keys)})");

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    private static SpriteAtlas? s_shapes;

    /// <summary>The engine's shapes: see <see cref="ShapeNames"/>. Built on first use.</summary>
    public static SpriteAtlas Shapes => s_shapes ??= BuildShapes();

    /// <summary>Names of the sprites of <see cref="Shapes"/>.</summary>
    public static class ShapeNames
    {
        /// <summary>A small solid square, for plain rectangles.</summary>
        public const string White = "White";
        public const string Circle = "Circle";
        public const string Ring = "Ring";

        /// <summary>A box with rounded corners; its border makes it nine-slice ready.</summary>
        public const string RoundedBox = "RoundedBox";

        /// <summary>The outline of a rounded box, nine-slice ready.</summary>
        public const string RoundedFrame = "RoundedFrame";

        /// <summary>A soft radial glow, brightest at the centre.</summary>
        public const string Glow = "Glow";

        /// <summary>An equilateral triangle pointing up (+y), pivot at its centre.</summary>
        public const string Triangle = "Triangle";

        /// <summary>A rhombus, taller than wide.</summary>
        public const string Diamond = "Diamond";

        /// <summary>A star of four long points.</summary>
        public const string Star4 = "Star4";

        /// <summary>Ship hulls pointing up: an arrow-nosed hull, a saucer with a dome, a delta wing, twin hulls on a bridge.</summary>
        public const string HullArrow = "HullArrow";
        public const string HullSaucer = "HullSaucer";
        public const string HullDelta = "HullDelta";
        public const string HullTwin = "HullTwin";

        /// <summary>A padlock: shackle, body and keyhole.</summary>
        public const string Padlock = "Padlock";

        /// <summary>A round play badge: a disc with a right-pointing triangle cut out.</summary>
        public const string Play = "Play";

        /// <summary>A hand pointing up with its index finger; the fingertip is at the top edge's middle.</summary>
        public const string Hand = "Hand";

        /// <summary>A coin: a disc with an engraved rim.</summary>
        public const string Coin = "Coin";

        /// <summary>A lightning bolt.</summary>
        public const string Bolt = "Bolt";
    }

    private const int kShapeSize = 128;
    private const float kRingWidth = 12;
    private const int kBoxSize = 64;
    private const float kBoxRadius = 16;
    private const float kFrameWidth = 4;
    private const int kWhiteSize = 8;

    private static SpriteAtlas BuildShapes()
    {
        float half = kShapeSize / 2f, radius = half - 2;
        var b = new Builder("Shapes");
        b.Add(ShapeNames.White, kWhiteSize, kWhiteSize, static _ => -1, float4.zero);
        b.Add(ShapeNames.Circle, kShapeSize, kShapeSize, p => math.length(p) - radius, float4.zero);
        b.Add(ShapeNames.Ring, kShapeSize, kShapeSize,
            p => MathF.Abs(math.length(p) - (radius - kRingWidth / 2)) - kRingWidth / 2, float4.zero);
        var boxBorder = new float4(kBoxRadius);
        float boxHalf = kBoxSize / 2f - 1;
        b.Add(ShapeNames.RoundedBox, kBoxSize, kBoxSize, p => RoundedBox(p, boxHalf, kBoxRadius), boxBorder);
        b.Add(ShapeNames.RoundedFrame, kBoxSize, kBoxSize,
            p => MathF.Abs(RoundedBox(p, boxHalf - kFrameWidth / 2, kBoxRadius - kFrameWidth / 2)) - kFrameWidth / 2, boxBorder);
        b.AddAlpha(ShapeNames.Glow, kShapeSize, kShapeSize, p =>
        {
            float t = 1 - math.saturate(math.length(p) / half);
            return t * t;
        });
        b.Add(ShapeNames.Triangle, kShapeSize, kShapeSize, p => Triangle(p, radius), float4.zero);
        AddPictures(b, radius);
        return b.Build();
    }

    // The pictures, in pixels of a 128-pixel square around its centre (radius about 62), y up.
    private static void AddPictures(Builder b, float r)
    {
        float2[] diamond = [new(0, r), new(r * 0.62f, 0), new(0, -r), new(-r * 0.62f, 0)];
        b.Add(ShapeNames.Diamond, kShapeSize, kShapeSize, p => Sdf.Polygon(p, diamond), float4.zero);
        var star = new float2[8];
        for (int i = 0; i < star.Length; i++)
        {
            float a = i * MathF.PI / 4, len = i % 2 == 0 ? r : r * 0.32f;
            star[i] = new float2(MathF.Sin(a) * len, MathF.Cos(a) * len);
        }
        b.Add(ShapeNames.Star4, kShapeSize, kShapeSize, p => Sdf.Polygon(p, star), float4.zero);

        float2[] arrow = [new(0, 60), new(30, 12), new(30, -44), new(14, -60), new(-14, -60), new(-30, -44), new(-30, 12)];
        b.Add(ShapeNames.HullArrow, kShapeSize, kShapeSize, p => Sdf.Cut(Sdf.Polygon(p, arrow), Sdf.Circle(p, new float2(0, 8), 10)), float4.zero);
        b.Add(ShapeNames.HullSaucer, kShapeSize, kShapeSize, p =>
            Sdf.Cut(MathF.Min(Sdf.Ellipse(p, new float2(0, -8), new float2(60, 26)), Sdf.Circle(p, new float2(0, 14), 26)),
                Sdf.Box(p, new float2(0, -8), new float2(44, 3), 2)), float4.zero);
        float2[] delta = [new(0, 62), new(60, -48), new(20, -34), new(0, -56), new(-20, -34), new(-60, -48)];
        b.Add(ShapeNames.HullDelta, kShapeSize, kShapeSize, p => Sdf.Polygon(p, delta), float4.zero);
        b.Add(ShapeNames.HullTwin, kShapeSize, kShapeSize, p => MathF.Min(
            MathF.Min(Sdf.Segment(p, new float2(-30, -48), new float2(-30, 44), 14), Sdf.Segment(p, new float2(30, -48), new float2(30, 44), 14)),
            MathF.Min(Sdf.Box(p, new float2(0, 0), new float2(30, 12), 4), Sdf.Segment(p, new float2(0, 0), new float2(0, 34), 9))), float4.zero);

        b.Add(ShapeNames.Padlock, kShapeSize, kShapeSize, p =>
        {
            float2 hub = new(0, 12);
            float arc = MathF.Abs(math.length(p - hub) - 28) - 8;
            float shackle = p.y >= hub.y ? arc : MathF.Min(Sdf.Segment(p, new float2(-28, hub.y), new float2(-28, -10), 8), Sdf.Segment(p, new float2(28, hub.y), new float2(28, -10), 8));
            float body = Sdf.Box(p, new float2(0, -30), new float2(46, 32), 8);
            float keyhole = MathF.Min(Sdf.Circle(p, new float2(0, -22), 9), Sdf.Segment(p, new float2(0, -22), new float2(0, -44), 4));
            return Sdf.Cut(MathF.Min(shackle, body), keyhole);
        }, float4.zero);
        float2[] play = [new(-16, 30), new(32, 0), new(-16, -30)];
        b.Add(ShapeNames.Play, kShapeSize, kShapeSize, p => Sdf.Cut(Sdf.Circle(p, float2.zero, r), Sdf.Polygon(p, play)), float4.zero);
        b.Add(ShapeNames.Hand, kShapeSize, kShapeSize, p => MathF.Min(
            MathF.Min(Sdf.Segment(p, new float2(0, -10), new float2(0, 50), 12), Sdf.Box(p, new float2(10, -32), new float2(32, 26), 12)),
            Sdf.Segment(p, new float2(-24, -30), new float2(-44, -6), 10)), float4.zero);
        float2[] bolt = [new(12, 62), new(-34, -4), new(-4, -4), new(-14, -62), new(34, 10), new(4, 10)];
        b.Add(ShapeNames.Bolt, kShapeSize, kShapeSize, p => Sdf.Polygon(p, bolt), float4.zero);
        b.Add(ShapeNames.Coin, kShapeSize, kShapeSize, p =>
            Sdf.Cut(Sdf.Circle(p, float2.zero, r), MathF.Abs(math.length(p) - r * 0.72f) - 3), float4.zero);
    }

    /// <summary>Signed distance to a square of half size <paramref name="half"/> with corners rounded by <paramref name="r"/>.</summary>
    private static float RoundedBox(float2 p, float half, float r)
    {
        float2 q = math.abs(p) - new float2(half - r);
        return math.length(math.max(q, float2.zero)) + MathF.Min(MathF.Max(q.x, q.y), 0) - r;
    }

    /// <summary>Signed distance to an equilateral triangle pointing up, centred in its bounding box, with half side <paramref name="r"/>.</summary>
    private static float Triangle(float2 p, float r)
    {
        float k = MathF.Sqrt(3);
        // The apex lies 2r/sqrt3 above the centroid and the base r/sqrt3 below: shift to centre the box.
        p.y += r / (2 * k);
        p.x = MathF.Abs(p.x) - r;
        p.y += r / k;
        if (p.x + k * p.y > 0)
            p = new float2(p.x - k * p.y, -k * p.x - p.y) * 0.5f;
        p.x -= math.clamp(p.x, -2 * r, 0);
        return -math.length(p) * MathF.Sign(p.y);
    }

    /// <summary>Packs sprites drawn by functions into one texture, row by row.</summary>
    public sealed class Builder(string name)
    {
        /// <summary>Empty pixels around every sprite, so that filtering never reads a neighbour.</summary>
        private const int kPadding = 2;

        private const int kWidth = 512;

        private readonly List<(string Name, int W, int H, Func<float2, float> Alpha, float4 Border)> _items = new();

        /// <summary>
        /// Adds a white shape given by its signed distance in pixels (negative inside) at each pixel centre,
        /// measured from the sprite's centre with y up; edges are smoothed over one pixel.
        /// </summary>
        public Builder Add(string spriteName, int width, int height, Func<float2, float> distance, float4 border)
        {
            _items.Add((spriteName, width, height, p => math.saturate(0.5f - distance(p)), border));
            return this;
        }

        /// <summary>Adds a white shape given by its alpha (0..1) at each pixel centre, from the centre with y up.</summary>
        public Builder AddAlpha(string spriteName, int width, int height, Func<float2, float> alpha)
        {
            _items.Add((spriteName, width, height, alpha, float4.zero));
            return this;
        }

        public SpriteAtlas Build()
        {
            var places = new List<(int X, int Y)>();
            int x = kPadding, y = kPadding, rowHeight = 0;
            foreach (var item in _items)
            {
                if (item.W + 2 * kPadding > kWidth)
                    throw new ArgumentException($"sprite {item.Name} is wider than the atlas ({kWidth} pixels)");
                if (x + item.W + kPadding > kWidth)
                {
                    x = kPadding;
                    y += rowHeight + kPadding;
                    rowHeight = 0;
                }
                places.Add((x, y));
                x += item.W + kPadding;
                rowHeight = Math.Max(rowHeight, item.H);
            }
            int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + kPadding));

            var texture = new Texture(name, kWidth, height);
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                (int px, int py) = places[i];
                Fill(texture, px, py, item.W, item.H, item.Alpha);
                if (!sprites.TryAdd(item.Name, new Sprite(item.Name, texture, new Rect(px, py, item.W, item.H), new float2(0.5f), item.Border)))
                    throw new ArgumentException($"atlas {name} has two sprites named {item.Name}");
            }
            texture.MarkChanged();
            return new SpriteAtlas(texture, sprites);
        }

        private static void Fill(Texture t, int x0, int y0, int w, int h, Func<float2, float> alpha)
        {
            byte[] px = t.pixels;
            for (int row = 0; row < h; row++)
            {
                for (int col = 0; col < w; col++)
                {
                    // Pixel centre relative to the sprite's centre, y up (texture rows run down).
                    var p = new float2(col + 0.5f - w / 2f, h / 2f - (row + 0.5f));
                    byte a = (byte)(math.saturate(alpha(p)) * 255f + 0.5f);
                    int i = ((y0 + row) * t.width + x0 + col) * 4;
                    // White, premultiplied: every channel equals alpha.
                    px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a;
                }
            }
        }
    }
}
