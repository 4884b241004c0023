namespace MyCode;

/// <summary>Marks a named profiling scope (<c>using var _ = new ProfilerSample("name");</c>). Reports nothing yet.</summary>
public readonly struct ProfilerSample : IDisposable
{
    private readonly string _name;

    public ProfilerSample(string name) => _name = name;

    /// <summary>The context is accepted for call-site symmetry with the log front and not kept.</summary>
    public ProfilerSample(string name, object? context) => _name = name;

    public string Name => _name;

    public void Dispose()
    {
    }
}
