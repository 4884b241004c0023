namespace MyCode.Config;

/// <summary>Editor marker: the label shown for a field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class TranslationAttribute : Attribute
{
    public readonly string str;

    public TranslationAttribute(string s) => str = s;
}
