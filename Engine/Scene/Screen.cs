namespace Engine.Scene;

/// <summary>The size of the window's drawing area in pixels, set by the backend before each frame.</summary>
public static class Screen
{
    /// <summary>The size headless runs use until told otherwise: the game's portrait window.</summary>
    public const int kHeadlessWidth = 540;
    public const int kHeadlessHeight = 1170;

    public static int width { get; private set; } = kHeadlessWidth;
    public static int height { get; private set; } = kHeadlessHeight;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    internal static void SetSize(int w, int h)
    {
        if (w < 1 || h < 1)
            throw new ArgumentOutOfRangeException(nameof(w), $"screen size must be at least 1x1, not {w}x{h}");
        if (w == width && h == height)
            return;
        width = w;
        height = h;
        Resized?.Invoke(w, h);
    }

    internal static void Reset()
    {
        width = kHeadlessWidth;
        height = kHeadlessHeight;
        Resized = null;
    }
}
