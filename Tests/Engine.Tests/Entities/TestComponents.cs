/*
 * Supplies the component, shared, buffer and cleanup types that entity tests put into a world,
 * together with the setup that registers them. TestTypes registers them in its static constructor,
 * so the first call to NewWorld or Pos triggers it before the call itself runs. WorldTests builds
 * on this: its field initializer creates a world for each test instance, and Dispose releases that
 * world when the test framework is done with the instance.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public struct Position : IComponentData
{
    public float X;
    public float Y;
}

public struct Velocity : IComponentData
{
    public float X;
    public float Y;
}

public struct Health : IComponentData
{
    public int Value;
}

public struct Target : IComponentData
{
    public Entity Value;
}

/// <summary>Entity fields behind other fields and inside a nested struct, so offsets are not trivially 0.</summary>
public struct Link : IComponentData
{
    public int Tag;
    public bool Flag;
    public Entity First;
    public Pair Nested;
}

public struct Pair
{
    public float Weight;
    public Entity Other;
}

public struct Frozen : IComponentData;

public struct Marked : IComponentData;

public struct Armed : IComponentData, IEnableableComponent
{
    public int Rounds;
}

public struct Shielded : IComponentData, IEnableableComponent;

public struct Team : ISharedComponentData
{
    public int Id;
}

/// <summary>
/// A third element goes past the capacity of 2 stated here, while Score states no capacity.
/// </summary>
[InternalBufferCapacity(2)]
public struct Member : IBufferElementData
{
    public Entity Value;
}

public struct Score : IBufferElementData
{
    public int Value;
}

public struct Resource : ICleanupBufferElementData
{
    public int Handle;
}

public struct Settings : IComponentData
{
    public BlobArray<float> Speeds;
}

public sealed class Config : IComponentData
{
    public string Name = "";
}

/// <summary>Never registered: using it must fail with its name.</summary>
public struct Unregistered : IComponentData
{
    public int X;
}

public static class TestTypes
{
    /// <summary>
    /// Runs once, at the first use of a static member of this class. A new test component needs its
    /// own line here, and Unregistered has to stay out for tests of the failure to work.
    /// </summary>
    static TestTypes()
    {
        ComponentTypes.Register<Position>();
        ComponentTypes.Register<Velocity>();
        ComponentTypes.Register<Health>();
        ComponentTypes.Register<Target>();
        ComponentTypes.Register<Link>();
        ComponentTypes.Register<Frozen>();
        ComponentTypes.Register<Marked>();
        ComponentTypes.Register<Armed>();
        ComponentTypes.Register<Shielded>();
        ComponentTypes.Register<Team>();
        ComponentTypes.Register<Member>();
        ComponentTypes.Register<Score>();
        ComponentTypes.Register<Resource>();
        ComponentTypes.Register<Settings>();
        ComponentTypes.Register<Config>();
    }

    /// <summary>A fresh world with every test type registered.</summary>
    public static World NewWorld() => new("test");

    public static Position Pos(float x, float y = 0) => new() { X = x, Y = y };
}

/// <summary>A fresh world per test, disposed afterwards.</summary>
public abstract class WorldTests : IDisposable
{
    /// <summary>
    /// Set before the constructor body of a derived class runs, so such a constructor can already
    /// use World and Em.
    /// </summary>
    protected readonly World World = TestTypes.NewWorld();

    protected EntityManager Em => World.EntityManager;

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
