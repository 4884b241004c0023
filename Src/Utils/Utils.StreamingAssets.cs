using Engine.Scene;

namespace MyCode;

public static partial class Utils
{
    /// <summary>
    /// Opens the read-only data file at <paramref name="path"/>, relative to the streaming-assets folder, for
    /// reading from its start. The caller disposes the stream. A missing file raises
    /// <see cref="FileNotFoundException"/> (<see cref="DirectoryNotFoundException"/> for a missing folder), an
    /// unreadable one <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    /// <remarks>The desktop build ships the folder as plain files, so no web request is needed.</remarks>
    public static Stream GetStreamingAssetData(string path) =>
        new FileStream(Path.Combine(Application.streamingAssetsPath, path), FileMode.Open, FileAccess.Read);
}
