namespace Engine.Entities;

/// <summary>
/// A handle to an entity: a slot index and the version the slot had when the entity was made. A slot is reused
/// after its entity is destroyed, with a higher version, so a stale handle never answers for the new entity.
/// </summary>
public readonly struct Entity : IEquatable<Entity>, IComparable<Entity>
{
    /// <summary>The slot of the entity in its world.</summary>
    public readonly int Index;

    /// <summary>The version of the slot; 0 only for <see cref="Null"/>.</summary>
    public readonly int Version;

    /// <summary>Makes a handle from its parts.</summary>
    public Entity(int index, int version)
    {
        Index = index;
        Version = version;
    }

    /// <summary>The handle that stands for no entity.</summary>
    public static Entity Null => default;

    /// <summary>True for <see cref="Null"/>.</summary>
    public bool IsNull => Index == 0 && Version == 0;

    /// <summary>Placeholders made by a command buffer have a negative index until playback.</summary>
    internal bool IsDeferred => Index < 0;

    /// <inheritdoc/>
    public bool Equals(Entity other) => Index == other.Index && Version == other.Version;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Index, Version);

    /// <summary>Orders by index, then version.</summary>
    public int CompareTo(Entity other) => Index != other.Index ? Index.CompareTo(other.Index) : Version.CompareTo(other.Version);

    /// <summary>Same index and version.</summary>
    public static bool operator ==(Entity a, Entity b) => a.Equals(b);

    /// <summary>Different index or version.</summary>
    public static bool operator !=(Entity a, Entity b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => IsNull ? "Entity.Null" : $"Entity({Index}:{Version})";
}
