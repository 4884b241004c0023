using Engine.Mathematics;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The engine's demo scene in a real window: the sprite, the mesh and the text are where the scene put them.</summary>
public class EngineSceneWindowTests
{
    private static (byte, byte, byte) Bytes(Color c) =>
        ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));

    [Fact]
    public void SpritesMeshAndTextAreDrawnThroughTheCamera()
    {
        string png = DesktopProcess.TempPng("scene.png");
        var r = DesktopProcess.Run(new[] { "--demo", "--frames", "3", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (w, h) = DesktopProcess.WindowSize(r);
        var img = DesktopProcess.LoadPng(png);

        // The orthographic camera at the origin shows CameraSize units above and below the centre.
        float pixelsPerUnit = h / 2f / DemoScene.CameraSize;
        (int X, int Y) ToPixel(float2 world) =>
            ((int)MathF.Round(w / 2f + world.x * pixelsPerUnit), (int)MathF.Round(h / 2f - world.y * pixelsPerUnit));

        var background = Bytes(DemoScene.Background);
        Assert.Equal(0, img.CountDifferent(0, 0, 4, 4, background, tolerance: 3));

        var (cx, cy) = ToPixel(DemoScene.CirclePosition);
        Assert.Equal(0, img.CountDifferent(cx - 5, cy - 5, cx + 5, cy + 5, Bytes(DemoScene.CircleColor), tolerance: 6));
        // The circle is 1.28 units across: 0.8 units out from its centre is background again.
        int outside = (int)(0.8f * pixelsPerUnit);
        Assert.Equal(0, img.CountDifferent(cx - outside - 2, cy - 2, cx - outside + 2, cy + 2, background, tolerance: 6));

        var (tx, ty) = ToPixel(DemoScene.TrianglePosition);
        Assert.Equal(0, img.CountDifferent(tx - 5, ty - 5, tx + 5, ty + 5, Bytes(DemoScene.TriangleColor), tolerance: 6));
        // Above the apex of the triangle the picture is empty.
        var (ax, ay) = ToPixel(DemoScene.TrianglePosition + new float2(0, 0.8f));
        Assert.Equal(0, img.CountDifferent(ax - 2, ay - 2, ax + 2, ay + 2, background, tolerance: 6));

        // The world label: white glyph pixels around its centre, nothing far to its sides at that height.
        var (lx, ly) = ToPixel(DemoScene.LabelPosition);
        int half = (int)(DemoScene.LabelSize * pixelsPerUnit / 2);
        int white = w - img.CountDifferent(0, ly, w, ly + 1, (255, 255, 255), tolerance: 40);
        Assert.True(white > 10, $"only {white} white pixels across the label's middle row");
        Assert.True(img.CountDifferent(lx - 4 * half, ly - half, lx + 4 * half, ly + half, background) > 100, "no label drawn");
        Assert.Equal(0, img.CountDifferent(0, ly - half, 3, ly + half, background, tolerance: 3));
    }
}
