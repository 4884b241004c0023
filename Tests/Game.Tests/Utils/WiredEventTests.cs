/*
 * Tests events that store a target, a method name and an argument, and turn them into a callable
 * when loaded. The Loaded helper fills those fields and then runs the deserialization callback,
 * which builds the invokable; Invoke and Delegate work from that. The receiver writes each call it
 * gets into a list, so tests compare text to see which method ran and with what value. Other tests
 * cover failed binding, destroyed targets, delegate caching and the invokable classes used
 * directly.
 */
using Engine;
using Engine.Scene;
using MyCode;

namespace Game.Tests.Utils;

/// <summary>The target of the stored calls.</summary>
public sealed class Receiver : Behaviour
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Static and not reset between tests, so a test must compare it with a value read beforehand.
    /// </summary>
    public static int StaticCalls;

    /// <summary>
    /// Private on purpose for the tests: binding by name must find non-public methods too.
    /// </summary>
    private void Ping() => Calls.Add("Ping");

    public void Flag(bool value) => Calls.Add($"Flag {value}");

    public void Count(int value) => Calls.Add($"Count {value}");

    public void Scale(float value) => Calls.Add($"Scale {value}");

    public void Say(string value) => Calls.Add($"Say {value}");

    /// <summary>
    /// A null argument is recorded as the word null, which tells a call with null from no call at
    /// all.
    /// </summary>
    public void Point(Receiver? other) => Calls.Add($"Point {other?.name ?? "null"}");

    public void Pair(int a, string b) => Calls.Add($"Pair {a} {b}");

    public static void Tick() => StaticCalls++;
}

[Collection(SceneCollection.Name)]
public class WiredEventTests
{
    private static Receiver NewReceiver(string name = "receiver") => new SceneObject(name).AddComponent<Receiver>();

    /// <summary>
    /// The fields must be set before the callback, since that is where the method is bound. Errors
    /// about the argument kind are therefore thrown from here and not from Invoke.
    /// </summary>
    private static T Loaded<T>(Receiver target, string method, EventArg arg) where T : WiredEventBase, new()
    {
        var e = new T { Target = target, MethodName = method, _eventArg = arg };
        e.OnAfterDeserialize();
        return e;
    }

    [Fact]
    public void Stored_arguments_reach_the_method()
    {
        _ = new EngineLoop(1f / 60);
        var target = NewReceiver();
        Loaded<WiredEvent>(target, "Ping", new EventArg()).Invoke();
        Loaded<WiredEvent>(target, "Flag", new EventArg { TypeCode = EEventArgType.Bool, LongVal = 5 }).Invoke();
        // Integers are stored in a long and cut to their low 32 bits, so 2^32 + 7 arrives as 7.
        // The bool above is true for a stored 5, not just for 1.
        Loaded<WiredEvent>(target, "Count", new EventArg { TypeCode = EEventArgType.Int, LongVal = (1L << 32) + 7 }).Invoke();
        Loaded<WiredEvent>(target, "Scale", new EventArg { TypeCode = EEventArgType.Float, FloatVal = 1.5f }).Invoke();
        Loaded<WiredEvent>(target, "Say", new EventArg { TypeCode = EEventArgType.String, StrVal = "hi" }).Invoke();
        Assert.Equal(["Ping", "Flag True", "Count 7", "Scale 1.5", "Say hi"], target.Calls);
    }

    [Fact]
    public void Object_arguments_are_passed_when_they_fit_the_parameter()
    {
        _ = new EngineLoop(1f / 60);
        var target = NewReceiver();
        var other = NewReceiver("other");
        var typeName = typeof(Receiver).FullName;
        // For object arguments StrVal holds the full name of the parameter's type and ObjVal the
        // object itself.
        Loaded<WiredEvent>(target, "Point", new EventArg { TypeCode = EEventArgType.WiredObject, StrVal = typeName, ObjVal = other }).Invoke();
        // A scene object is not a Receiver, so the method is still called, but with null. A type
        // name that cannot be found leaves the event without a delegate instead.
        Loaded<WiredEvent>(target, "Point", new EventArg { TypeCode = EEventArgType.WiredObject, StrVal = typeName, ObjVal = other.sceneObject }).Invoke();
        Assert.Equal(["Point other", "Point null"], target.Calls);
        var unknown = Loaded<WiredEvent>(target, "Point", new EventArg { TypeCode = EEventArgType.WiredObject, StrVal = "No.Such.Type" });
        Assert.Null(unknown.Delegate);
    }

    [Fact]
    public void Missing_names_and_unsupported_kinds()
    {
        _ = new EngineLoop(1f / 60);
        var target = NewReceiver();
        // An empty method name is a normal unset event: nothing is bound and Invoke does nothing.
        var empty = new WiredEvent { Target = target, MethodName = "" };
        Assert.False(empty.IsValid);
        Assert.Null(empty.init());
        empty.Invoke();
        Assert.Null(empty.Delegate);

        // These kinds exist in the enum or are outside it, but none can be loaded as a stored
        // argument.
        foreach (var kind in new[] { EEventArgType.UInt, EEventArgType.Long, EEventArgType.ULong, (EEventArgType)42 })
        {
            Assert.Throws<NotImplementedException>(() => Loaded<WiredEvent>(target, "Count", new EventArg { TypeCode = kind }));
        }
        Assert.Equal("InvalidOperation",
            Assert.Throws<InvalidOperationException>(() => Loaded<WiredEvent>(target, "Count", new EventArg { TypeCode = EEventArgType.Custom })).Message);

        // The Custom kind means the arguments come from the caller of Invoke. It works for events
        // with type parameters, while the plain event, which has no arguments to pass on, throws.
        var custom = Loaded<WiredEvent<int>>(target, "Count", new EventArg { TypeCode = EEventArgType.Custom });
        custom.Invoke(3);
        var pair = Loaded<WiredEvent<int, string>>(target, "Pair", new EventArg { TypeCode = EEventArgType.Custom });
        pair.Invoke(4, "x");
        Assert.Equal(["Count 3", "Pair 4 x"], target.Calls);

        var noTarget = new WiredEvent { MethodName = "Ping" };
        noTarget.OnAfterDeserialize();
        Assert.Null(noTarget.Delegate);
    }

    [Fact]
    public void Argument_events_keep_only_invokables_of_their_type()
    {
        _ = new EngineLoop(1f / 60);
        var target = NewReceiver();
        // The stored bool produces a callable for bool, which does not fit an event of int, so it
        // is dropped and the delegate is null.
        var mismatched = Loaded<WiredEvent<int>>(target, "Flag", new EventArg { TypeCode = EEventArgType.Bool, LongVal = 1 });
        Assert.Null(mismatched.Delegate);
        var matched = Loaded<WiredEvent<int>>(target, "Count", new EventArg { TypeCode = EEventArgType.Int, LongVal = 1 });
        // The caller's 9 is passed on, not the stored 1.
        matched.Invoke(9);
        Assert.Equal(["Count 9"], target.Calls);
        ((Action<int>)matched.Delegate!)(10);
        Assert.Equal(["Count 9", "Count 10"], target.Calls);
    }

    [Fact]
    public void The_delegate_is_made_once_and_keeps_calling_the_invokable_it_was_made_from()
    {
        _ = new EngineLoop(1f / 60);
        var first = NewReceiver("first");
        var second = NewReceiver("second");
        var ping = Loaded<WiredEvent>(first, "Ping", new EventArg());
        var count = Loaded<WiredEvent<int>>(first, "Count", new EventArg { TypeCode = EEventArgType.Int });
        var pair = Loaded<WiredEvent<int, string>>(first, "Pair", new EventArg { TypeCode = EEventArgType.Custom });
        // Reading Delegate here creates and caches each one while the events still point at the
        // first receiver. Reading it only after the second load would bind it to the other target.
        var delegates = new Delegate[] { ping.Delegate!, count.Delegate!, pair.Delegate! };

        // Loading again onto another target makes new invokables; the delegates handed out stay as they were.
        foreach (WiredEventBase e in new WiredEventBase[] { ping, count, pair })
        {
            e.Target = second;
            e.OnAfterDeserialize();
        }
        Assert.Same(delegates[0], ping.Delegate);
        Assert.Same(delegates[1], count.Delegate);
        Assert.Same(delegates[2], pair.Delegate);
        ((Action)delegates[0])();
        ((Action<int>)delegates[1])(3);
        ((Action<int, string>)delegates[2])(4, "x");
        Assert.Equal(["Ping", "Count 3", "Pair 4 x"], first.Calls);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void Destroyed_targets_end_the_calls_and_static_methods_stay_valid()
    {
        var loop = new EngineLoop(1f / 60);
        var target = NewReceiver();
        var ping = Loaded<WiredEvent>(target, "Ping", new EventArg());
        var tick = Loaded<WiredEvent>(target, "Tick", new EventArg());
        var before = Receiver.StaticCalls;
        EngineObject.Destroy(target.sceneObject);
        // Destruction takes effect during the frame; after it, the instance call is silently
        // skipped while the static method, which needs no object, still runs.
        loop.RunFrame();
        ping.Invoke();
        tick.Invoke();
        Assert.Empty(target.Calls);
        Assert.Equal(before + 1, Receiver.StaticCalls);
    }

    [Fact]
    public void Setting_a_callable_of_the_wrong_shape_empties_the_invokable()
    {
        _ = new EngineLoop(1f / 60);
        var target = NewReceiver();
        var flag = Loaded<WiredEvent>(target, "Flag", new EventArg { TypeCode = EEventArgType.Bool, LongVal = 1 });
        var ran = 0;
        // The event holds a callable taking a bool, and an action without parameters does not fit
        // it. Neither the new action nor the stored Flag call runs afterwards.
        flag.SetAction(() => ran++);
        flag.Invoke();
        Assert.Equal(0, ran);
        Assert.Empty(target.Calls);

        // An event with nothing loaded has no shape to clash with, so the same kind of action is
        // accepted.
        var fresh = new WiredEvent();
        fresh.SetAction(() => ran++);
        ((Action)fresh.Delegate!)();
        Assert.Equal(1, ran);

        Assert.Equal("Cannot not call without argument",
            Assert.Throws<InvalidOperationException>(() => new ArgumentedInvokable<int>(_ => { }).Invoke()).Message);
        Assert.Throws<InvalidOperationException>(() => new ArgumentedInvokable<int, int>((_, _) => { }).Invoke());
        // This invokable carries its own argument: Invoke() adds the stored 10 and Invoke(100)
        // adds 100. With the 1 from before, that makes 111.
        var stored = new Invokable<int>(v => ran += v, 10);
        stored.Invoke();
        stored.Invoke(100);
        Assert.Equal(111, ran);
    }

    /// <summary>
    /// Kinds without a counterpart, such as Double or a value beyond the enum, become Void instead
    /// of throwing. UInt, Long and ULong do map here, although loading an event with them throws.
    /// </summary>
    [Theory]
    [InlineData(TypeCode.Empty, EEventArgType.Void)]
    [InlineData(TypeCode.Object, EEventArgType.WiredObject)]
    [InlineData(TypeCode.Boolean, EEventArgType.Bool)]
    [InlineData(TypeCode.Int32, EEventArgType.Int)]
    [InlineData(TypeCode.UInt32, EEventArgType.UInt)]
    [InlineData(TypeCode.Int64, EEventArgType.Long)]
    [InlineData(TypeCode.UInt64, EEventArgType.ULong)]
    [InlineData(TypeCode.Single, EEventArgType.Float)]
    [InlineData(TypeCode.Double, EEventArgType.Void)]
    [InlineData(TypeCode.String, EEventArgType.String)]
    [InlineData((TypeCode)19, EEventArgType.Void)]
    public void Type_codes_map_to_argument_kinds(TypeCode code, EEventArgType kind) =>
        Assert.Equal(kind, EventArg.TypeCodeToEventArgType(code));

    [Fact]
    public void Argument_accessors()
    {
        // The int and bool accessors write into the same long: -3 keeps its sign when widened, and
        // true then replaces the whole value with 1.
        var arg = new EventArg { IntVal = -3 };
        Assert.Equal(-3L, arg.LongVal);
        arg.BoolVal = true;
        Assert.Equal(1L, arg.LongVal);
    }
}
