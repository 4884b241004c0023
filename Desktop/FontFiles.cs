namespace Desktop;

/// <summary>
/// The system fonts the game draws with: DejaVu Sans for Latin text, Droid Sans Fallback for both kinds of Chinese.
/// They are plain .ttf files from Debian packages (.ttc collections do not load in the glyph rasteriser).
/// </summary>
public static class FontFiles
{
    public readonly record struct Face(string Path, string DebianPackage);

    /// <summary>The fallback chain, most preferred first.</summary>
    public static readonly Face[] Chain =
    {
        new("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core"),
        new("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback"),
    };

    /// <summary>Reads every face of the chain that exists; each missing one is reported with the package that brings it.</summary>
    public static List<byte[]> Load(Action<string> warn) => Load(Chain, warn);

    public static List<byte[]> Load(IEnumerable<Face> chain, Action<string> warn)
    {
        var found = new List<byte[]>();
        foreach (var face in chain)
        {
            if (File.Exists(face.Path))
                found.Add(File.ReadAllBytes(face.Path));
            else
                warn($"font missing: {face.Path} (install the Debian package {face.DebianPackage}); text falls back to the other fonts");
        }
        return found;
    }
}
