/*
 * Checks the built-in shape atlas by reading single pixels, and the validation in Mesh. AlphaAt
 * turns a position given as fractions of a sprite into a byte offset in the shared texture, so the
 * tests can name a spot on a shape without knowing where the atlas placed it. The mesh test
 * follows one mesh from valid data through refused calls to a smaller vertex set.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class AtlasTests
{
    private static byte AlphaAt(Sprite s, float fx, float fy)
    {
        // fx, fy: fraction across the sprite from its lower-left corner.
        int x = (int)(s.rect.x + fx * (s.rect.width - 1));
        // Pixel rows run downward while fy runs upward, hence 1 - fy. Using height - 1 keeps both
        // ends inside: for a height of 64, fy = 0 reads row 63 of the sprite and fy = 1 reads row
        // 0.
        int y = (int)(s.rect.y + (1 - fy) * (s.rect.height - 1));
        byte[] p = s.texture.pixels;
        // Rows follow one another with four bytes per pixel, the alpha last.
        int i = (y * s.texture.width + x) * 4;
        Assert.True(p[i] == p[i + 3] && p[i + 1] == p[i + 3] && p[i + 2] == p[i + 3], "white shapes are stored premultiplied");
        return p[i + 3];
    }

    /// <summary>
    /// Pairs of spots tell the shapes apart: a circle is empty at its corner (0.02, 0.02) but
    /// filled just inside its left edge (0.05, 0.5). The triangle points up, so (0.5, 0.85) is
    /// filled and (0.05, 0.95) is not.
    /// </summary>
    [Theory]
    [InlineData(SpriteAtlas.ShapeNames.Circle, 0.5f, 0.5f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.Circle, 0.02f, 0.02f, 0)]
    [InlineData(SpriteAtlas.ShapeNames.Circle, 0.05f, 0.5f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.Ring, 0.5f, 0.5f, 0)]
    [InlineData(SpriteAtlas.ShapeNames.Ring, 0.05f, 0.5f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.RoundedBox, 0.5f, 0.5f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.RoundedBox, 0.5f, 0.03f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.RoundedBox, 0.01f, 0.01f, 0)]
    [InlineData(SpriteAtlas.ShapeNames.RoundedFrame, 0.5f, 0.5f, 0)]
    [InlineData(SpriteAtlas.ShapeNames.Triangle, 0.5f, 0.5f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.Triangle, 0.5f, 0.85f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.Triangle, 0.05f, 0.95f, 0)]
    [InlineData(SpriteAtlas.ShapeNames.Triangle, 0.1f, 0.12f, 255)]
    [InlineData(SpriteAtlas.ShapeNames.White, 0f, 0f, 255)]
    public void Shapes_are_drawn_where_expected(string name, float fx, float fy, int alpha)
    {
        Sprite s = SpriteAtlas.Shapes.Get(name);
        Assert.InRange(AlphaAt(s, fx, fy), alpha - 8, alpha + 8);
    }

    [Fact]
    public void The_glow_fades_outward_and_sprites_do_not_overlap()
    {
        Sprite glow = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Glow);
        // Three samples from the middle toward the right edge must get strictly weaker.
        Assert.True(AlphaAt(glow, 0.5f, 0.5f) > AlphaAt(glow, 0.7f, 0.5f));
        Assert.True(AlphaAt(glow, 0.7f, 0.5f) > AlphaAt(glow, 0.9f, 0.5f));

        var rects = SpriteAtlas.Shapes.names.Select(n => SpriteAtlas.Shapes.Get(n).rect).ToList();
        // Starting j after i compares each pair once and no rectangle with itself.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
            Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");

        var e = Assert.Throws<KeyNotFoundException>(() => SpriteAtlas.Shapes.Get("Star"));
        // The message must name shapes that do exist, not just the missing one.
        Assert.Contains("Circle", e.Message);
    }

    [Fact]
    public void Meshes_refuse_indices_past_their_vertices()
    {
        var mesh = new Mesh("beam");
        // The two defaults leave out texture coordinates and colours, which are optional.
        mesh.SetVertices(new float3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) }, default, default);
        mesh.SetIndices(new ushort[] { 0, 1, 2 });
        Assert.Equal(3, mesh.indexCount);
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(new ushort[] { 0, 1, 3 }));
        Assert.Contains("index 3", e.Message);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(new ushort[] { 0, 1 }));
        // Optional arrays must match the vertex count; here one coordinate meets two vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new float3[2], new float2[1], default));

        // Fewer vertices drop the triangles, as they might point past the end.
        mesh.SetVertices(new float3[2], default, default);
        Assert.Equal(0, mesh.indexCount);
    }
}
