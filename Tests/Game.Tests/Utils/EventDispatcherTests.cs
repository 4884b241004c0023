/*
 * Exercises EventDispatcher: message names are registered through the constructor, listeners are
 * added as delegates or bound by method name, and delivery is checked by the order of the strings
 * that listeners append to a list. Much of it concerns lists that change while they are being
 * walked: a removed listener is blanked at once, and its node leaves the list when a walk reaches
 * it. Tests that expect log output open a LogCapture before the dispatch in question and filter
 * its entries by text that includes their own message name, so those tests use different names.
 */
using Engine.Scene;
using MyCode;

namespace Game.Tests.Utils;

public class EventDispatcherTests
{
    /// <summary>
    /// Sent as the sender by the tests; the shape test compares it by reference to prove that the
    /// same object arrives.
    /// </summary>
    private readonly object _sender = new();

    /// <summary>Listener methods bound by reflection.</summary>
    public sealed class Target
    {
        public List<string> Calls { get; } = [];

        public void Ping(object sender) => Calls.Add("Ping");

        public void Score(object sender, int points) => Calls.Add($"Score {points}");

        /// <summary>
        /// The sender counts as a parameter, so this has three, one more than binding by name
        /// accepts for a named message.
        /// </summary>
        public void Three(object sender, int a, int b) => Calls.Add("Three");

        public void OnAnyEvent(object sender, string message) => Calls.Add($"any {message}");
    }

    /// <summary>
    /// Its OnAnyEvent takes a value after the message name, so it is bound as a typed every-message
    /// listener rather than a plain one.
    /// </summary>
    public sealed class ThreeArgumentAny
    {
        public List<string> Calls { get; } = [];

        public void OnAnyEvent(object sender, string message, int value) => Calls.Add($"{message} {value}");
    }

    /// <summary>
    /// An every-message method must at least accept the message name; this one lacks it, so binding
    /// it has to throw.
    /// </summary>
    public sealed class OneArgumentAny
    {
        public void OnAnyEvent(object sender)
        {
        }
    }

    [Fact]
    public void Registered_message_without_listeners_logs_nothing_and_every_message_listeners_run()
    {
        using var log = new LogCapture();
        var dispatcher = new EventDispatcher("quiet-1");
        var seen = new List<string>();
        // A lambda taking a sender and a string, with no message name before it, selects the
        // overload that listens to every message.
        dispatcher.AddListener((object _, string m) => seen.Add(m));
        dispatcher.Dispatch(_sender, "quiet-1");
        dispatcher.Dispatch(_sender, "unknown-1");
        // The unregistered name still reaches the every-message listener; the missing registration
        // is logged as an error, not thrown.
        Assert.Equal(["quiet-1", "unknown-1"], seen);
        Assert.Empty(log.With("quiet-1"));
        Assert.Equal([(LogLevel.Error, "unknown-1 not register, must register before dispatch")], log.With("unknown-1"));
    }

    [Fact]
    public void Delivery_by_shape_with_and_without_argument()
    {
        var dispatcher = new EventDispatcher("shape");
        var calls = new List<string>();
        dispatcher.AddListener("shape", () => calls.Add("plain"));
        dispatcher.AddListener("shape", (object s) => calls.Add(s == _sender ? "sender" : "?"));
        dispatcher.AddListener<int>("shape", (object _, int v) => calls.Add($"int {v}"));
        dispatcher.AddListener<int>((object _, string m, int v) => calls.Add($"any {m} {v}"));

        dispatcher.Dispatch(_sender, "shape", 5);
        // Every-message listeners run before the message's own, whatever the order of adding: the
        // one added last comes first here. Listeners that take no argument are served by a
        // dispatch that carries one.
        Assert.Equal(["any shape 5", "plain", "sender", "int 5"], calls);

        calls.Clear();
        using var log = new LogCapture();
        dispatcher.Dispatch(_sender, "shape");
        Assert.Equal(["plain", "sender"], calls);
        // Argument shapes cannot be served by a plain dispatch: logged every time, never removed.
        Assert.Equal(2, log.With("for message : <b>shape</b>").Count);
        // A string fits neither int listener, so both are logged again and the count goes from 2
        // to 4. That it rises also shows that the first mismatch did not remove them.
        dispatcher.Dispatch(_sender, "shape", "text");
        Assert.Equal(4, log.With("for message : <b>shape</b>").Count);
        // Action`3 is the every-message listener with sender, name and int. It is the first entry
        // because that list is walked before the message's own.
        Assert.StartsWith("Unsupported action <b>System.Action`3[", log.With("for message : <b>shape</b>")[0].Message);
    }

    [Fact]
    public void Listener_removing_itself_runs_once_and_its_node_is_unlinked_by_the_next_walk()
    {
        var dispatcher = new EventDispatcher("self");
        var runs = 0;
        // Declared before it is assigned so that the lambda can capture the variable and pass its
        // own delegate to RemoveListener.
        Action<object>? self = null;
        self = _ =>
        {
            runs++;
            dispatcher.RemoveListener("self", self!);
        };
        var others = 0;
        dispatcher.AddListener("self", self);
        dispatcher.AddListener("self", (object _) => others++);
        dispatcher.Dispatch(_sender, "self");
        dispatcher.Dispatch(_sender, "self");
        Assert.Equal(1, runs);
        Assert.Equal(2, others);
        // A listener added after the blank node has been cleaned up must still be reached, which
        // shows that the list is linked correctly after the unlinking.
        var counting = new CountingListener();
        dispatcher.AddListener("self", counting.Call);
        dispatcher.Dispatch(_sender, "self");
        Assert.Equal(1, counting.Count);
    }

    [Fact]
    public void A_blanked_node_stays_in_its_list_until_a_walk_reaches_it()
    {
        var dispatcher = new EventDispatcher("m");
        var calls = new List<string>();
        Action<object, string>? early = null;
        Action<object, string> late = (_, _) => calls.Add("late");
        early = (_, _) =>
        {
            calls.Add("early");
            // Itself, behind the walk, and the listener ahead of it.
            dispatcher.RemoveListener(early!);
            dispatcher.RemoveListener(late);
        };
        dispatcher.AddListener(early);
        dispatcher.AddListener(late);
        // Holds the dispatcher's own list, not a result of one dispatch, so the later asserts see
        // the nodes that each walk leaves behind.
        var list = dispatcher.AnyMsgListener;

        dispatcher.Dispatch(_sender, "m");
        Assert.Equal(["early"], calls);
        // The walk unlinked the node ahead of it when it got there; its own, already passed, is only blank.
        Assert.Null(Assert.Single(list));

        dispatcher.Dispatch(_sender, "m");
        Assert.Equal(["early"], calls);
        // The second walk meets the blank node, calls nothing for it and unlinks it, which leaves
        // the list empty.
        Assert.Empty(list);
    }

    private sealed class CountingListener
    {
        public int Count { get; private set; }

        public void Call(object sender) => Count++;
    }

    [Fact]
    public void Listener_added_during_a_dispatch_runs_in_it_unless_added_by_the_last()
    {
        var dispatcher = new EventDispatcher("grow");
        var calls = new List<string>();
        dispatcher.AddListener("grow", (object _) =>
        {
            calls.Add("first");
            // Adds only on the first call; without the guard each dispatch would append another
            // listener.
            if (calls.Count == 1)
            {
                dispatcher.AddListener("grow", (object _) => calls.Add("added by first"));
            }
        });
        dispatcher.AddListener("grow", (object _) => calls.Add("second"));
        dispatcher.Dispatch(_sender, "grow");
        // The new node goes to the end while "second" is still ahead of the walk, so the walk gets
        // to it in the same dispatch.
        Assert.Equal(["first", "second", "added by first"], calls);

        var last = new EventDispatcher("tail");
        var tail = new List<string>();
        last.AddListener("tail", (object _) =>
        {
            tail.Add("only");
            if (tail.Count == 1)
            {
                last.AddListener("tail", (object _) => tail.Add("added by last"));
            }
        });
        last.Dispatch(_sender, "tail");
        // The walk takes its next node before it calls a listener. For the last listener there is
        // none yet, so a node appended during that call waits for the next dispatch.
        Assert.Equal(["only"], tail);
        last.Dispatch(_sender, "tail");
        Assert.Equal(["only", "only", "added by last"], tail);
    }

    [Fact]
    public void Throwing_listeners_are_taken_off_and_the_dispatch_goes_on()
    {
        using var log = new LogCapture();
        var dispatcher = new EventDispatcher("throws-2");
        var calls = new List<string>();
        dispatcher.AddListener("throws-2", (object _) =>
        {
            calls.Add("disposed");
            throw new ListenerDisposedException();
        });
        dispatcher.AddListener("throws-2", (object _) =>
        {
            calls.Add("broken");
            throw new InvalidOperationException("broken listener");
        });
        dispatcher.AddListener("throws-2", (object _) => calls.Add("after"));

        dispatcher.Dispatch(_sender, "throws-2");
        dispatcher.Dispatch(_sender, "throws-2");
        // The first dispatch gives "disposed", "broken" and "after"; the second gives only
        // "after", since both throwing listeners were removed after a single call.
        Assert.Equal(["disposed", "broken", "after", "after"], calls);
        // A listener that asks to go leaves quietly; one that fails is reported, not swallowed.
        var errors = log.With("of message throws-2 failed and was removed");
        Assert.Single(errors);
        Assert.Contains("broken listener", errors[0].Message);
    }

    [Fact]
    public void Removal_during_one_message_blanks_an_entry_of_another()
    {
        var dispatcher = new EventDispatcher("a", "b");
        var bCalls = 0;
        Action<object> bListener = _ => bCalls++;
        dispatcher.AddListener("b", bListener);
        // The walk over "a" changes the list of "b", which is not being walked; the blanked entry
        // must be skipped when "b" is dispatched later.
        dispatcher.AddListener("a", (object _) => dispatcher.RemoveListener("b", bListener));
        dispatcher.Dispatch(_sender, "a");
        dispatcher.Dispatch(_sender, "b");
        Assert.Equal(0, bCalls);
        // The same delegate can be added again after its removal, and it then runs once, so the
        // old entry does not come back to life.
        dispatcher.AddListener("b", bListener);
        dispatcher.Dispatch(_sender, "b");
        Assert.Equal(1, bCalls);
    }

    [Fact]
    public void Nested_dispatch_with_removals_keeps_the_outer_walk_intact()
    {
        var dispatcher = new EventDispatcher("nest");
        var calls = new List<string>();
        Action<object> second = _ => calls.Add("second");
        var depth = 0;
        dispatcher.AddListener("nest", (object _) =>
        {
            calls.Add($"first {depth}");
            // The increment comes after the comparison: the outer call sees 0 and dispatches
            // again, the inner call sees 1 and removes, and later calls also take the removing
            // branch.
            if (depth++ == 0)
            {
                dispatcher.Dispatch(_sender, "nest");
            }
            else
            {
                // Removes the node that the outer walk holds as its next. An inner walk that unlinked it would
                // hand the outer walk a recycled node and end it early.
                dispatcher.RemoveListener("nest", second);
            }
        });
        dispatcher.AddListener("nest", second);
        dispatcher.AddListener("nest", (object _) => calls.Add("third"));

        dispatcher.Dispatch(_sender, "nest");
        // The inner walk records "first 1", skips the blanked node and reaches "third". The outer
        // walk then resumes at that blanked node, passes over it and reaches "third" as well.
        Assert.Equal(["first 0", "first 1", "third", "third"], calls);

        calls.Clear();
        dispatcher.Dispatch(_sender, "nest");
        // Depth is 2 by now, so there is no nesting, and removing the listener that has already
        // gone does no harm.
        Assert.Equal(["first 2", "third"], calls);
    }

    [Fact]
    public void Emptying_lists_from_inside_a_dispatch_is_safe()
    {
        var dispatcher = new EventDispatcher("empty");
        var calls = new List<string>();
        dispatcher.AddListener("empty", (object _) =>
        {
            calls.Add("first");
            dispatcher.RemoveAllListener("empty");
        });
        dispatcher.AddListener("empty", (object _) => calls.Add("second"));
        dispatcher.Dispatch(_sender, "empty");
        dispatcher.Dispatch(_sender, "empty");
        // "second" was ahead of the walk when the list was emptied, so it does not run even in the
        // first dispatch, and the second dispatch finds nothing to call.
        Assert.Equal(["first"], calls);

        using var log = new LogCapture();
        var clearing = new EventDispatcher("clear-3");
        var seen = new List<string>();
        clearing.AddListener((object _, string m) => seen.Add("any"));
        clearing.AddListener("clear-3", (object _) =>
        {
            seen.Add("first");
            // Clear drops the registration along with the listeners, while RemoveAllListener above
            // keeps the name known.
            clearing.Clear();
        });
        clearing.AddListener("clear-3", (object _) => seen.Add("second"));
        clearing.Dispatch(_sender, "clear-3");
        Assert.Equal(["any", "first"], seen);
        clearing.Dispatch(_sender, "clear-3");
        // Only the second dispatch logs this. The first had found the name before Clear removed
        // it, so it ends without an error.
        Assert.Single(log.With("clear-3 not register"));
        Assert.Empty(clearing.AnyMsgListener);
    }

    [Fact]
    public void Registration_rules()
    {
        using var log = new LogCapture();
        var dispatcher = new EventDispatcher("known-4");
        // A duplicate name is refused both when it is registered later and when it is repeated
        // within one constructor call.
        Assert.Throws<ArgumentException>(() => dispatcher.RegisterEvent("known-4"));
        Assert.Throws<ArgumentException>(() => new EventDispatcher("twice", "twice"));
        // Adding to an unknown name throws, unlike dispatching one, which only logs.
        var missing = Assert.Throws<KeyNotFoundException>(() => dispatcher.AddListener("absent", () => { }));
        Assert.Equal("absent not registered", missing.Message);

        dispatcher.AddListener("known-4", () => { });
        dispatcher.RemoveAllListener("known-4");
        dispatcher.Dispatch(_sender, "known-4");
        // No log entry means the name survived RemoveAllListener; after Clear the same dispatch is
        // reported as unregistered.
        Assert.Empty(log.With("known-4"));

        dispatcher.Clear();
        dispatcher.Dispatch(_sender, "known-4");
        Assert.Single(log.With("known-4 not register, must register before dispatch"));
        Assert.Equal("known-4 not registered",
            Assert.Throws<KeyNotFoundException>(() => dispatcher.AddListener("known-4", () => { })).Message);
    }

    [Fact]
    public void Binding_methods_by_name()
    {
        var dispatcher = new EventDispatcher("Ping", "Score", "Three");
        var target = new Target();
        // Each name serves as both message and method name, except anyEventMsgName, which is bound
        // to the target's OnAnyEvent.
        dispatcher.AddListener(target, "Ping", "Score", EventDispatcher.anyEventMsgName);
        dispatcher.Dispatch(_sender, "Ping");
        dispatcher.Dispatch(_sender, "Score", 7);
        // The plain every-message listener also runs for a dispatch with a value, but it receives
        // only the name: "any Score" has no 7.
        Assert.Equal(["any Ping", "Ping", "any Score", "Score 7"], target.Calls);

        var three = Assert.Throws<ArgumentException>(() => dispatcher.AddListener(target, "Three"));
        Assert.Equal("currently not support method 'Three' with 3 parameters", three.Message);
        var one = Assert.Throws<ArgumentException>(() => dispatcher.AddListener(new OneArgumentAny(), EventDispatcher.anyEventMsgName));
        Assert.Equal("currently not support method with 1 parameters", one.Message);
        // The name is neither a method of the target nor a registered message. Assert.Throws needs
        // the exact type, so the missing method must be reported, not a KeyNotFoundException.
        Assert.Throws<ArgumentException>(() => dispatcher.AddListener(target, "NoSuchMethod"));

        var withValue = new ThreeArgumentAny();
        dispatcher.AddListener(withValue, EventDispatcher.anyEventMsgName);
        dispatcher.Dispatch(_sender, "Score", 3);
        Assert.Equal(["Score 3"], withValue.Calls);

        var typed = new Target();
        // States the argument type instead of having it read from the method's parameters;
        // delivery is the same.
        dispatcher.AddListener<int>(typed, "Score");
        dispatcher.Dispatch(_sender, "Score", 9);
        Assert.Equal(["Score 9"], typed.Calls);
    }

    [Fact]
    public void Removing_by_target_and_name()
    {
        var dispatcher = new EventDispatcher("Ping", "Score");
        var target = new Target();
        dispatcher.AddListener(target, "Ping", "Score", EventDispatcher.anyEventMsgName);

        // "__all__" takes off the target's every-message listener whatever its method.
        dispatcher.RemoveListener(target, EventDispatcher.anyEventMsgName);
        // A name that was never registered is ignored when removing, so the valid "Ping" beside it
        // is still taken off.
        dispatcher.RemoveListener(target, "Ping", "NotRegistered");
        dispatcher.Dispatch(_sender, "Ping");
        dispatcher.Dispatch(_sender, "Score", 1);
        // Only the "Score" binding is left: the first call removed the every-message listener and
        // the second removed "Ping".
        Assert.Equal(["Score 1"], target.Calls);

        dispatcher.AddListener(target, EventDispatcher.anyEventMsgName);
        // Has to remove both the "Score" listener and the every-message listener just added again,
        // so the next dispatch records nothing.
        dispatcher.RemoveListenerForAllMessages(target);
        target.Calls.Clear();
        dispatcher.Dispatch(_sender, "Score", 2);
        Assert.Empty(target.Calls);

        Action<object, string> any = (_, m) => target.Calls.Add(m);
        dispatcher.AddListener(any);
        // Here the delegate itself identifies the listener, with no target or method name.
        dispatcher.RemoveListener(any);
        dispatcher.Dispatch(_sender, "Ping");
        Assert.Empty(target.Calls);
    }
}
