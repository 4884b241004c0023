using System.Reflection;

namespace MyCode;

/// <summary>Raised by a listener to be taken off its list quietly.</summary>
public class ListenerDisposedException : Exception
{
}

/// <summary>
/// Delivers named messages from a sender to listeners. A message must be registered before listeners can be
/// added to it or it can be dispatched. Besides each message's listeners there is one list that receives every
/// message; it runs first. The lists survive changes while they are walked: a removal during a dispatch blanks
/// the entry and a later walk unlinks it, and a listener that throws is taken off without stopping the dispatch.
/// Dispatches may nest (a listener may dispatch again).
/// </summary>
public sealed class EventDispatcher
{
    /// <summary>The message name that stands for every message.</summary>
    public const string anyEventMsgName = "__all__";
    /// <summary>The method bound for <see cref="anyEventMsgName"/>.</summary>
    public const string anyEventMethodName = "OnAnyEvent";
    private const BindingFlags BINDING_FLAGS = BindingFlags.Public | BindingFlags.Instance;

    private readonly Dictionary<string, MyLinkedList<Delegate?>?> _listeners = [];
    private MyLinkedList<Delegate?>? _anyMsgListener;

    // How many walks of each kind are running. While any runs, removals blank entries instead of unlinking them,
    // and only the outermost walk unlinks: an inner walk must not recycle a node that an outer walk holds as next.
    private int _anyListenerWalks;
    private int _listenerWalks;
    // Lists emptied by Clear during a dispatch: their nodes are recycled once the outermost dispatch ends.
    private readonly List<MyLinkedList<Delegate?>> _clearAfterDispatch = [];

    /// <summary>Registers <paramref name="messages"/> in order.</summary>
    public EventDispatcher(params string[] messages)
    {
        foreach (var message in messages)
        {
            RegisterEvent(message);
        }
    }

    /// <summary>Registers a message; a name registered twice raises an <see cref="ArgumentException"/>.</summary>
    public void RegisterEvent(string message) => _listeners.Add(message, null);

    /// <summary>The every-message list, made on first use.</summary>
    public MyLinkedList<Delegate?> AnyMsgListener => _anyMsgListener ??= new MyLinkedList<Delegate?>();

    private bool Dispatching => _anyListenerWalks + _listenerWalks > 0;

    /// <summary>
    /// Binds, for each name, the target's public instance method of that name ("OnAnyEvent" for "__all__"):
    /// (object sender) or (object sender, TArg arg) for a message, (object sender, string message[, TArg arg]) for
    /// every message. Names bound before a failure stay bound.
    /// </summary>
    public void AddListener(object target, params string[] messages)
    {
        foreach (var message in messages)
        {
            var method = FindMethod(target, message);
            var parameters = method.GetParameters();
            Type shape;
            MyLinkedList<Delegate?> list;
            if (message == anyEventMsgName)
            {
                list = AnyMsgListener;
                shape = parameters.Length switch
                {
                    3 => typeof(Action<,,>).MakeGenericType(typeof(object), typeof(string), parameters[2].ParameterType),
                    2 => typeof(Action<object, string>),
                    _ => throw new ArgumentException($"currently not support method with {parameters.Length} parameters"),
                };
            }
            else
            {
                list = ListOf(message);
                if (parameters.Length > 2)
                {
                    throw new ArgumentException($"currently not support method '{method.Name}' with {parameters.Length} parameters");
                }
                shape = parameters.Length == 2
                    ? typeof(Action<,>).MakeGenericType(typeof(object), parameters[1].ParameterType)
                    : typeof(Action<object>);
            }
            list.AddLast(Delegate.CreateDelegate(shape, target, method));
        }
    }

    /// <summary>As <see cref="AddListener(object, string[])"/>, with the argument shapes of type <typeparamref name="T"/>.</summary>
    public void AddListener<T>(object target, params string[] messages)
    {
        foreach (var message in messages)
        {
            var method = FindMethod(target, message);
            if (message == anyEventMsgName)
            {
                AnyMsgListener.AddLast(Delegate.CreateDelegate(typeof(Action<object, string, T>), target, method));
            }
            else
            {
                var list = ListOf(message);
                list.AddLast(Delegate.CreateDelegate(typeof(Action<object, T>), target, method));
            }
        }
    }

    private static MethodInfo FindMethod(object target, string message)
    {
        var methodName = message == anyEventMsgName ? anyEventMethodName : message;
        return target.GetType().GetMethod(methodName, BINDING_FLAGS)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public method '{methodName}' to listen to message {message}");
    }

    public void AddListener(string message, Action listener) => ListOf(message).AddLast(listener);

    public void AddListener(string message, Action<object> listener) => ListOf(message).AddLast(listener);

    public void AddListener<T>(string message, Action<object, T> listener) => ListOf(message).AddLast(listener);

    /// <summary>Adds an every-message listener (sender, message).</summary>
    public void AddListener(Action<object, string> listener) => AnyMsgListener.AddLast(listener);

    /// <summary>Adds an every-message listener (sender, message, argument).</summary>
    public void AddListener<T>(Action<object, string, T> listener) => AnyMsgListener.AddLast(listener);

    /// <summary>The list of a registered message, made on first use; an unregistered one raises <see cref="KeyNotFoundException"/>.</summary>
    private MyLinkedList<Delegate?> ListOf(string message)
    {
        if (!_listeners.TryGetValue(message, out var list))
        {
            throw new KeyNotFoundException(message + " not registered");
        }
        if (list is null)
        {
            list = new MyLinkedList<Delegate?>();
            _listeners[message] = list;
        }
        return list;
    }

    /// <summary>Per name, takes off the first listener bound to the target's method of that name ("__all__": any method).</summary>
    public void RemoveListener(object target, params string[] messages)
    {
        foreach (var message in messages)
        {
            if (message == anyEventMsgName)
            {
                RemoveListener(target);
            }
            else if (_listeners.TryGetValue(message, out var list) && list is not null)
            {
                TakeOff(list, FindNode(list, d => d.Target == target && d.Method.Name == message), anyList: false);
            }
        }
    }

    /// <summary>Takes off the first listener of the message equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(string message, Delegate listener)
    {
        if (_listeners.TryGetValue(message, out var list) && list is not null)
        {
            TakeOff(list, list.Find(listener), anyList: false);
        }
    }

    /// <summary>Takes off the first every-message listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Delegate listener)
    {
        if (_anyMsgListener is not null)
        {
            TakeOff(_anyMsgListener, _anyMsgListener.Find(listener), anyList: true);
        }
    }

    /// <summary>Takes off the first every-message listener whose target is <paramref name="target"/>.</summary>
    public void RemoveListener(object target)
    {
        if (_anyMsgListener is not null)
        {
            TakeOff(_anyMsgListener, FindNode(_anyMsgListener, d => d.Target == target), anyList: true);
        }
    }

    /// <summary>Takes off the first listener of the target from the every-message list and from each message's list.</summary>
    public void RemoveListenerForAllMessages(object target)
    {
        RemoveListener(target);
        foreach (var list in _listeners.Values)
        {
            if (list is not null)
            {
                TakeOff(list, FindNode(list, d => d.Target == target), anyList: false);
            }
        }
    }

    /// <summary>Empties the message's list; the message stays registered.</summary>
    public void RemoveAllListener(string message)
    {
        if (!_listeners.TryGetValue(message, out var list) || list is null)
        {
            return;
        }
        if (_listenerWalks > 0)
        {
            BlankAll(list);
        }
        else
        {
            list.Clear();
        }
    }

    /// <summary>Empties every list and unregisters every message.</summary>
    public void Clear()
    {
        if (_anyMsgListener is not null)
        {
            if (_anyListenerWalks > 0)
            {
                BlankAll(_anyMsgListener);
            }
            else
            {
                _anyMsgListener.Clear();
            }
        }
        foreach (var list in _listeners.Values)
        {
            if (list is null)
            {
                continue;
            }
            if (Dispatching)
            {
                // A walk may be on this list: blank now, recycle when the dispatch is over.
                BlankAll(list);
                _clearAfterDispatch.Add(list);
            }
            else
            {
                list.Clear();
            }
        }
        _listeners.Clear();
    }

    private static MyLinkedList<Delegate?>.Node? FindNode(MyLinkedList<Delegate?> list, Func<Delegate, bool> match)
    {
        for (var node = list.First; node is not null; node = node.Next)
        {
            if (node.Value is { } d && match(d))
            {
                return node;
            }
        }
        return null;
    }

    private void TakeOff(MyLinkedList<Delegate?> list, MyLinkedList<Delegate?>.Node? node, bool anyList)
    {
        if (node is null)
        {
            return;
        }
        if ((anyList ? _anyListenerWalks : _listenerWalks) > 0)
        {
            node.Value = null;
        }
        else
        {
            list.Remove(node);
        }
    }

    private static void BlankAll(MyLinkedList<Delegate?> list)
    {
        for (var node = list.First; node is not null; node = node.Next)
        {
            node.Value = null;
        }
    }

    /// <summary>Every-message listeners first (also for an unregistered message), then the message's own.</summary>
    public void Dispatch(object sender, string message) => Dispatch(sender, message, new NoArgument());

    /// <summary>As <see cref="Dispatch(object, string)"/>, with an argument for the listeners that take one.</summary>
    public void Dispatch<T>(object sender, string message, T arg)
    {
        if (_anyMsgListener is not null)
        {
            _anyListenerWalks++;
            try
            {
                Walk(_anyMsgListener, sender, message, arg, _anyListenerWalks);
            }
            finally
            {
                _anyListenerWalks--;
                EndDispatch();
            }
        }

        if (!_listeners.TryGetValue(message, out var list))
        {
            Debug.LogError(message + " not register, must register before dispatch");
            return;
        }
        if (list is null)
        {
            return;
        }
        _listenerWalks++;
        try
        {
            Walk(list, sender, message, arg, _listenerWalks);
        }
        finally
        {
            _listenerWalks--;
            EndDispatch();
        }
    }

    private void EndDispatch()
    {
        if (Dispatching || _clearAfterDispatch.Count == 0)
        {
            return;
        }
        foreach (var list in _clearAfterDispatch)
        {
            list.Clear();
        }
        _clearAfterDispatch.Clear();
    }

    private void Walk<T>(MyLinkedList<Delegate?> list, object sender, string message, T arg, int depth)
    {
        var outermost = depth == 1;
        var node = list.First;
        while (node is not null)
        {
            // Read the next node first: delivering may add or blank listeners.
            var next = node.Next;
            var listener = node.Value;
            if (listener is null)
            {
                if (outermost)
                {
                    list.Remove(node);
                }
            }
            else
            {
                try
                {
                    Deliver(listener, sender, message, arg);
                }
                catch (Exception e)
                {
                    if (e is not ListenerDisposedException)
                    {
                        Debug.LogError($"listener {listener.Method.Name} of message {message} failed and was removed: {e}");
                    }
                    if (outermost)
                    {
                        list.Remove(node);
                    }
                    else
                    {
                        node.Value = null;
                    }
                }
            }
            node = next;
        }
    }

    private static void Deliver<T>(Delegate listener, object sender, string message, T arg)
    {
        if (arg is not NoArgument)
        {
            switch (listener)
            {
                case Action<object, T> withArgument:
                    withArgument(sender, arg);
                    return;
                case Action<object, string, T> withMessageAndArgument:
                    withMessageAndArgument(sender, message, arg);
                    return;
            }
        }
        switch (listener)
        {
            case Action<object> withSender:
                withSender(sender);
                return;
            case Action<object, string> withMessage:
                withMessage(sender, message);
                return;
            case Action plain:
                plain();
                return;
            default:
                Debug.LogError($"Unsupported action <b>{listener}</b> for message : <b>{message}</b>, target : <b>{listener.Target}</b>");
                return;
        }
    }

    /// <summary>Stands for the argument of a dispatch without one.</summary>
    private readonly struct NoArgument;
}
