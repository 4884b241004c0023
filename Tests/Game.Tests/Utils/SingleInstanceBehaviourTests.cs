/*
 * Exercises the two single-instance base classes, one filling its static slot on waking and the
 * other on enabling. The small classes below close those generics over their own type, over a
 * foreign type or over a base type. The slots are static and outlive a test, so a test that needs
 * an empty one must first destroy the holder and run a frame.
 */
using Engine;
using Engine.Scene;
using MyCode;

namespace Game.Tests.Utils;

public sealed class AwakeSingleton : SingleInstanceAwakeBehaviour<AwakeSingleton>
{
}

public sealed class EnableSingleton : SingleInstanceEnableBehaviour<EnableSingleton>
{
}

/// <summary>Names a T that it is not: its slot stays empty.</summary>
public sealed class Misnamed : SingleInstanceAwakeBehaviour<AwakeSingleton>
{
}

public sealed class MisnamedEnable : SingleInstanceEnableBehaviour<AwakeSingleton>
{
}

/// <summary>Shares the slot of the engine's base behaviour type, as a debug panel does.</summary>
public sealed class BaseSlotUser : SingleInstanceAwakeBehaviour<Behaviour>
{
}

[Collection(SceneCollection.Name)]
public class SingleInstanceBehaviourTests
{
    /// <summary>
    /// Adding the component wakes and enables it at once, so the slot can be checked straight after
    /// this returns.
    /// </summary>
    private static T Spawn<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void Latest_to_wake_holds_the_slot_and_only_the_holder_empties_it()
    {
        var loop = new EngineLoop(1f / 60);
        // Another test may have left a holder in the static slot; destruction only completes in
        // the next frame.
        Destroy(AwakeSingleton.Instance);
        loop.RunFrame();
        Assert.Null(AwakeSingleton.Instance);
        Assert.False(AwakeSingleton.Instanced);

        var a = Spawn<AwakeSingleton>("A");
        var b = Spawn<AwakeSingleton>("B");
        Assert.Same(b, AwakeSingleton.Instance);

        // A no longer holds the slot, so its destruction must not clear B's entry.
        EngineObject.Destroy(a.sceneObject);
        loop.RunFrame();
        Assert.Same(b, AwakeSingleton.Instance);

        EngineObject.Destroy(b.sceneObject);
        // Until the end of the frame the holder is still alive.
        Assert.True(AwakeSingleton.Instanced);
        loop.RunFrame();
        Assert.Null(AwakeSingleton.Instance);
        Assert.False(AwakeSingleton.Instanced);
    }

    [Fact]
    public void A_class_that_names_another_type_stores_an_empty_slot()
    {
        var loop = new EngineLoop(1f / 60);
        var real = Spawn<AwakeSingleton>("real");
        // The slot is typed AwakeSingleton and a Misnamed is not one, so waking it overwrites the
        // real holder with null.
        Spawn<Misnamed>("misnamed");
        Assert.Null(AwakeSingleton.Instance);
        Spawn<MisnamedEnable>("misnamed enable");
        Assert.Null(AwakeSingleton.Instance);

        var debugPanel = Spawn<BaseSlotUser>("panel");
        // Here the panel is a Behaviour, so it fits the slot's type and is stored.
        Assert.Same(debugPanel, SingleInstanceAwakeBehaviour<Behaviour>.Instance);
        EngineObject.Destroy(real.sceneObject);
        loop.RunFrame();
    }

    [Fact]
    public void Enabling_a_second_instance_replaces_and_destroys_the_first()
    {
        var loop = new EngineLoop(1f / 60);
        var a = Spawn<EnableSingleton>("A");
        Assert.Same(a, EnableSingleton.Instance);

        var b = Spawn<EnableSingleton>("B");
        Assert.Same(b, EnableSingleton.Instance);
        // The displaced object is only marked at this point; it is gone after the next frame.
        Assert.True(a.sceneObject.IsDestroyPending);
        loop.RunFrame();
        Assert.True(a.IsDestroyed);
        // The displaced object's disable and destroy steps left the slot alone.
        Assert.Same(b, EnableSingleton.Instance);

        // Disabling gives up the slot without destroying anything, and enabling again takes it
        // back. With the slot empty there is nothing to displace, so B is not marked for
        // destruction.
        b.enabled = false;
        Assert.Null(EnableSingleton.Instance);
        b.enabled = true;
        Assert.Same(b, EnableSingleton.Instance);
        Assert.False(b.sceneObject.IsDestroyPending);

        EngineObject.Destroy(b.sceneObject);
        loop.RunFrame();
        Assert.Null(EnableSingleton.Instance);
        Assert.False(EnableSingleton.Instanced);
    }

    private static void Destroy(Component? c)
    {
        if (c is not null)
        {
            EngineObject.Destroy(c.sceneObject);
        }
    }
}
