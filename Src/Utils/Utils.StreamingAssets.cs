using Engine.Scene;

namespace MyCode;

public static partial class Utils
{
    /// <summary>
    /// A readable stream over the file at <paramref name="path"/> ('/' separated) below the streaming-assets
    /// folder. The caller disposes it; a missing file raises <see cref="FileNotFoundException"/>.
    /// </summary>
    public static Stream GetStreamingAssetData(string path) =>
        File.OpenRead(Path.Combine(Application.streamingAssetsPath, path));
}
