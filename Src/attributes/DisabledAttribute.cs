namespace MyCode;

/// <summary>Editor marker: the field is shown read-only.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DisabledAttribute : Attribute
{
}
