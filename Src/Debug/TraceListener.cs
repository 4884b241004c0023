namespace MyCode;

/// <summary>Forwards the standard trace facility's output to the console log. Nothing registers it by default.</summary>
public sealed class TraceListener : System.Diagnostics.TraceListener
{
    private const string kInfoPrefix = "<color=green>[NetLogger]</color> ";
    private const string kFailPrefix = "<color=red>[NetLogger]</color> ";

    public override void Fail(string? message) => Engine.Scene.Log.Warning(kFailPrefix + message);

    public override void Write(string? message) => Engine.Scene.Log.Info(kInfoPrefix + message);

    /// <summary>The same as <see cref="Write"/>: console entries are lines already.</summary>
    public override void WriteLine(string? message) => Write(message);
}
