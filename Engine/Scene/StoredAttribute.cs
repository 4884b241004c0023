namespace Engine.Scene;

/// <summary>
/// Keeps a non-public field in the stored form of its class (see <see cref="Resources"/>): a class with such
/// fields is stored as its public and its stored fields, without its properties.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
