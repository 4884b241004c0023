namespace Engine.Entities;

/// <summary>
/// Marks a component. A struct is plain data stored in the entity's table (a struct without fields is a tag and
/// takes no storage); a class is a managed component, one object reference per entity.
/// </summary>
public interface IComponentData;

/// <summary>Marks the element type of a dynamic buffer: a list of any length per entity.</summary>
public interface IBufferElementData;

/// <summary>
/// Marks a component (or tag or buffer) that can be switched off per entity without a structural change;
/// queries skip entities whose copy is off.
/// </summary>
public interface IEnableableComponent;

/// <summary>
/// Marks a shared component. This runtime stores shared components as plain ones (one copy per entity); their
/// values still group entities for the game's logic, only not for storage.
/// </summary>
public interface ISharedComponentData;

/// <summary>
/// Marks a cleanup component. Destroying an entity that carries one removes everything else and keeps the
/// entity alive with only its cleanup components until they are removed too.
/// </summary>
public interface ICleanupComponentData : IComponentData;

/// <summary>A dynamic buffer with cleanup behaviour (see <see cref="ICleanupComponentData"/>).</summary>
public interface ICleanupBufferElementData : IBufferElementData;

/// <summary>How many elements a buffer usually holds: the starting size of its storage. It is no limit.</summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class InternalBufferCapacityAttribute(int capacity) : Attribute
{
    /// <summary>The starting number of elements.</summary>
    public int Capacity { get; } = capacity;
}

/// <summary>Marks a template entity: queries skip it unless asked, instantiating copies it without the mark.</summary>
public struct Prefab : IComponentData;

/// <summary>Marks a switched-off entity: queries skip it unless asked.</summary>
public struct Disabled : IComponentData;

/// <summary>
/// The entities that belong together with the entity that carries this buffer (element 0 is that entity).
/// Instantiating the root clones the whole group and remaps entity references inside it; destroying the root
/// destroys the group; enabling or disabling the root does the same to the group.
/// </summary>
[InternalBufferCapacity(8)]
public struct LinkedEntityGroup : IBufferElementData
{
    /// <summary>A member of the group.</summary>
    public Entity Value;

    /// <summary>Wraps an entity.</summary>
    public static implicit operator LinkedEntityGroup(Entity e) => new() { Value = e };
}

/// <summary>The parent of an entity. The parent's <see cref="Child"/> list follows from these links.</summary>
public struct Parent : IComponentData
{
    /// <summary>The parent entity.</summary>
    public Entity Value;
}

/// <summary>
/// The children of an entity, kept in step with their <see cref="Parent"/> links by <see cref="ParentSystem"/>
/// once per frame, in query order of the children.
/// </summary>
[InternalBufferCapacity(4)]
public struct Child : IBufferElementData
{
    /// <summary>A child entity.</summary>
    public Entity Value;
}

/// <summary>Marks an entity that was destroyed but still holds cleanup components.</summary>
internal struct CleanupEntity : IComponentData;
