namespace AssetBuilder;

/// <summary>A readable source that cannot be built; the message names the file and the line.</summary>
public sealed class SourceError(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}
