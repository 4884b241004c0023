using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Scene;

/// <summary>
/// What of a class the asset loader reads and writes. Plain data classes: their public properties and fields.
/// Scene components and classes with <see cref="StoredAttribute"/> fields: their public and stored fields only,
/// through the class hierarchy. Fields with <see cref="FormerlyStoredAsAttribute"/> also read their older names;
/// <see cref="ISerializationSteps"/> run around every write and after every read.
/// </summary>
internal static class StoredForm
{
    private const BindingFlags kDeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Modify(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var fields = Hierarchy(info.Type).SelectMany(t => t.GetFields(kDeclaredFields)).ToArray();
        var stored = fields.Where(f => !f.IsPublic && f.IsDefined(typeof(StoredAttribute))).ToArray();
        if (stored.Length > 0 || typeof(EngineObject).IsAssignableFrom(info.Type))
        {
            for (int i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].AttributeProvider is PropertyInfo)
                    info.Properties.RemoveAt(i);
            }
        }
        foreach (var field in stored)
            info.Properties.Add(Property(info, field, field.Name, write: true));
        foreach (var field in fields.Where(f => f.IsPublic || f.IsDefined(typeof(StoredAttribute))))
        {
            foreach (var former in field.GetCustomAttributes<FormerlyStoredAsAttribute>())
                info.Properties.Add(Property(info, field, former.OldName, write: false));
        }
        if (typeof(ISerializationSteps).IsAssignableFrom(info.Type))
        {
            info.OnSerializing = static o => ((ISerializationSteps)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationSteps)o).OnAfterDeserialize();
        }
    }

    private static JsonPropertyInfo Property(JsonTypeInfo info, FieldInfo field, string name, bool write)
    {
        var p = info.CreateJsonPropertyInfo(field.FieldType, name);
        p.Set = field.SetValue;
        if (write)
            p.Get = field.GetValue;
        p.AttributeProvider = field;
        return p;
    }

    private static IEnumerable<Type> Hierarchy(Type t)
    {
        for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType)
            yield return c;
    }
}
