namespace Engine.Entities;

/// <summary>Puts a system into a group; without it a system goes into <see cref="SimulationSystemGroup"/>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UpdateInGroupAttribute(Type groupType) : Attribute
{
    /// <summary>The group.</summary>
    public Type GroupType { get; } = groupType;

    /// <summary>Runs before the group's other systems.</summary>
    public bool OrderFirst { get; set; }

    /// <summary>Runs after the group's other systems.</summary>
    public bool OrderLast { get; set; }
}

/// <summary>Runs the system before another system of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateBeforeAttribute(Type systemType) : Attribute
{
    /// <summary>The system to run before.</summary>
    public Type SystemType { get; } = systemType;
}

/// <summary>Runs the system after another system of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateAfterAttribute(Type systemType) : Attribute
{
    /// <summary>The system to run after.</summary>
    public Type SystemType { get; } = systemType;
}

/// <summary>Keeps <see cref="World.CreateSystemsFromAssembly"/> from creating the system.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisableAutoCreationAttribute : Attribute;

/// <summary>The system updates only while at least one of its queries matches an entity.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequireMatchingQueriesForUpdateAttribute : Attribute;
