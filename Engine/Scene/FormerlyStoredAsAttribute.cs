namespace Engine.Scene;

/// <summary>Reads data stored under an older field name into this field; it is written under its own name.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerlyStoredAsAttribute(string oldName) : Attribute
{
    public string OldName { get; } = oldName;
}
