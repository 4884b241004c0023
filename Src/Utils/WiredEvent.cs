using System.Reflection;
using Engine.Scene;

namespace MyCode;

/// <summary>Kind of the argument an event binding stores.</summary>
public enum EEventArgType
{
    Void = 0,
    Bool = 1,
    Int = 2,
    UInt = 3,
    Long = 4,
    ULong = 5,
    Float = 6,
    String = 7,
    WiredObject = 8,
    Custom = 9,
}

/// <summary>The stored argument of an event binding; the accessors do not look at <see cref="TypeCode"/>.</summary>
[Serializable]
public struct EventArg
{
    public EEventArgType TypeCode;
    private long _longVal;
    private float _floatVal;
    private string? _strVal;
    private EngineObject? _objVal;

    public long LongVal
    {
        readonly get => _longVal;
        set => _longVal = value;
    }

    /// <summary>The low 32 bits of the stored integer.</summary>
    public int IntVal
    {
        readonly get => unchecked((int)_longVal);
        set => _longVal = value;
    }

    public bool BoolVal
    {
        readonly get => _longVal != 0;
        set => _longVal = value ? 1 : 0;
    }

    public float FloatVal
    {
        readonly get => _floatVal;
        set => _floatVal = value;
    }

    /// <summary>The string argument; for <see cref="EEventArgType.WiredObject"/> the parameter type's full name.</summary>
    public string? StrVal
    {
        readonly get => _strVal;
        set => _strVal = value;
    }

    public EngineObject? ObjVal
    {
        readonly get => _objVal;
        set => _objVal = value;
    }

    /// <summary>The argument kind for a platform type code; codes without a kind give <see cref="EEventArgType.Void"/>.</summary>
    public static EEventArgType TypeCodeToEventArgType(TypeCode code) => code switch
    {
        System.TypeCode.Object => EEventArgType.WiredObject,
        System.TypeCode.Boolean => EEventArgType.Bool,
        System.TypeCode.Int32 => EEventArgType.Int,
        System.TypeCode.UInt32 => EEventArgType.UInt,
        System.TypeCode.Int64 => EEventArgType.Long,
        System.TypeCode.UInt64 => EEventArgType.ULong,
        System.TypeCode.Single => EEventArgType.Float,
        System.TypeCode.String => EEventArgType.String,
        _ => EEventArgType.Void,
    };
}

/// <summary>One bound callable that is called only while its target lives.</summary>
public abstract class InvokableBase
{
    public abstract void SetAction(Delegate? action);

    public abstract void Invoke();

    /// <summary>False for no callable or a destroyed engine-object target; a static method is always valid.</summary>
    public virtual bool IsValid(Delegate? action) => action switch
    {
        null => false,
        { Target: null } => true,
        { Target: EngineObject target } => EngineObject.IsAlive(target),
        _ => true,
    };

    /// <summary>Binds the method to the target (no target for a static method) as a callable of type <typeparamref name="TDelegate"/>.</summary>
    private protected static TDelegate Bind<TDelegate>(object? target, MethodInfo method) where TDelegate : Delegate =>
        method.IsStatic ? method.CreateDelegate<TDelegate>() : method.CreateDelegate<TDelegate>(target);

    private protected const BindingFlags kAnyMethod =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
}

public class Invokable : InvokableBase
{
    private Action? _act;

    /// <summary>Binds the target's one method of that name (of any visibility); nothing when there is none.</summary>
    public Invokable(EngineObject? target, string methodName)
    {
        var method = target?.GetType().GetMethod(methodName, kAnyMethod);
        if (method is not null)
        {
            _act = Bind<Action>(target, method);
        }
    }

    public Invokable(EngineObject? target, MethodInfo? method)
    {
        if (method is not null)
        {
            _act = Bind<Action>(target, method);
        }
    }

    public Invokable(Action? act) => _act = act;

    /// <summary>Keeps the callable when it takes no argument; anything else empties the invokable.</summary>
    public override void SetAction(Delegate? action) => _act = action as Action;

    public override void Invoke()
    {
        if (IsValid(_act))
        {
            _act!();
        }
    }
}

public class ArgumentedInvokable<T> : InvokableBase
{
    private protected Action<T>? _act;

    public ArgumentedInvokable(Action<T>? act) => _act = act;

    public ArgumentedInvokable(EngineObject? target, MethodInfo? method)
    {
        if (method is not null)
        {
            _act = Bind<Action<T>>(target, method);
        }
    }

    public override void SetAction(Delegate? action) => _act = action as Action<T>;

    public override void Invoke() => throw new InvalidOperationException("Cannot not call without argument");

    public void Invoke(T arg)
    {
        if (IsValid(_act))
        {
            _act!(arg);
        }
    }
}

public class ArgumentedInvokable<T1, T2> : InvokableBase
{
    private Action<T1, T2>? _act;

    public ArgumentedInvokable(Action<T1, T2>? act) => _act = act;

    public ArgumentedInvokable(EngineObject? target, MethodInfo? method)
    {
        if (method is not null)
        {
            _act = Bind<Action<T1, T2>>(target, method);
        }
    }

    public override void SetAction(Delegate? action) => _act = action as Action<T1, T2>;

    public override void Invoke() => throw new InvalidOperationException("Cannot not call without argument");

    public void Invoke(T1 arg1, T2 arg2)
    {
        if (IsValid(_act))
        {
            _act!(arg1, arg2);
        }
    }
}

/// <summary>A callable of one argument with the argument stored beside it.</summary>
public class Invokable<T> : ArgumentedInvokable<T>
{
    private readonly T _arg;

    public Invokable(Action<T>? act, T arg) : base(act) => _arg = arg;

    public Invokable(EngineObject? target, MethodInfo? method, T arg) : base(target, method) => _arg = arg;

    /// <summary>Calls with the stored argument.</summary>
    public override void Invoke()
    {
        if (IsValid(_act))
        {
            _act!(_arg);
        }
    }
}

/// <summary>
/// A call stored as data: a target, a method name and at most one argument, turned into a bound invokable once
/// the stored fields are loaded (<see cref="OnAfterDeserialize"/>). Reflection runs once, at load.
/// </summary>
[Serializable]
public abstract class WiredEventBase
{
    private protected const BindingFlags sMethodBindingFlags =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public EngineObject? Target;
    public string? MethodName;
    internal EventArg _eventArg;
    [NonSerialized]
    private protected Delegate? _del;

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Builds the invokable from the loaded fields.</summary>
    public void OnAfterDeserialize() => init();

    public abstract Delegate? Delegate { get; }

    public bool IsValid => !string.IsNullOrEmpty(MethodName);

    /// <summary>Builds the invokable for the stored argument kind; null when no method fits.</summary>
    /// <exception cref="NotImplementedException">The kind is UInt, Long, ULong or not a kind at all.</exception>
    public virtual InvokableBase? init()
    {
        if (string.IsNullOrEmpty(MethodName))
        {
            return null;
        }
        switch (_eventArg.TypeCode)
        {
            case EEventArgType.Void:
                return GetMethodInfo() is { } method ? new Invokable(Target, method) : null;
            case EEventArgType.Bool:
                return GetMethodInfo<bool>() is { } boolMethod ? new Invokable<bool>(Target, boolMethod, _eventArg.BoolVal) : null;
            case EEventArgType.Int:
                return GetMethodInfo<int>() is { } intMethod ? new Invokable<int>(Target, intMethod, _eventArg.IntVal) : null;
            case EEventArgType.Float:
                return GetMethodInfo<float>() is { } floatMethod ? new Invokable<float>(Target, floatMethod, _eventArg.FloatVal) : null;
            case EEventArgType.String:
                return GetMethodInfo<string>() is { } stringMethod ? new Invokable<string?>(Target, stringMethod, _eventArg.StrVal) : null;
            case EEventArgType.WiredObject:
                return createObjectCall();
            case EEventArgType.Custom:
                return createCustomCall();
            default:
                throw new NotImplementedException();
        }
    }

    protected abstract InvokableBase? createCustomCall();

    public MethodInfo? GetMethodInfo() => FindMethod(Type.EmptyTypes);

    public MethodInfo? GetMethodInfo<T>() => FindMethod([typeof(T)]);

    private protected MethodInfo? FindMethod(Type[] parameters) =>
        MethodName is null ? null : Target?.GetType().GetMethod(MethodName, sMethodBindingFlags, null, parameters, null);

    /// <summary>
    /// Binds a method taking the object type named in the argument; the stored object is passed when it fits the
    /// parameter, null otherwise. Null when the name resolves to no type or no method fits.
    /// </summary>
    public InvokableBase? createObjectCall()
    {
        var parameterType = ResolveType(_eventArg.StrVal);
        if (parameterType is null)
        {
            return null;
        }
        var method = FindMethod([parameterType]);
        if (method is null)
        {
            return null;
        }
        var value = _eventArg.ObjVal;
        var argument = value is not null && parameterType.IsInstanceOfType(value) ? value : null;
        var invokableType = typeof(Invokable<>).MakeGenericType(parameterType);
        return Activator.CreateInstance(invokableType, Target, method, argument) as InvokableBase;
    }

    /// <summary>A type by assembly-qualified name, or by full name in any loaded assembly.</summary>
    private static Type? ResolveType(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var type = Type.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }
}

/// <summary>A stored call without an argument at call time.</summary>
[Serializable]
public sealed class WiredEvent : WiredEventBase
{
    [NonSerialized]
    private InvokableBase? _act;

    public override InvokableBase? init() => _act = base.init();

    public void Invoke() => _act?.Invoke();

    public void SetAction(Action act)
    {
        if (_act is not null)
        {
            _act.SetAction(act);
        }
        else
        {
            _act = new Invokable(act);
        }
    }

    /// <summary>A callable that runs the invokable of the moment it was first read.</summary>
    public override Delegate? Delegate
    {
        get
        {
            if (_act is null)
            {
                return null;
            }
            var act = _act;
            return _del ??= new Action(act.Invoke);
        }
    }

    protected override InvokableBase? createCustomCall() => throw new InvalidOperationException("InvalidOperation");
}

/// <summary>A stored call that takes one argument at call time.</summary>
[Serializable]
public sealed class WiredEvent<T> : WiredEventBase
{
    [NonSerialized]
    private ArgumentedInvokable<T>? _argAct;

    public override InvokableBase? init() => _argAct = base.init() as ArgumentedInvokable<T>;

    public void Invoke(T arg) => _argAct?.Invoke(arg);

    public void SetAction(Action<T> act)
    {
        if (_argAct is not null)
        {
            _argAct.SetAction(act);
        }
        else
        {
            _argAct = new ArgumentedInvokable<T>(act);
        }
    }

    public override Delegate? Delegate
    {
        get
        {
            if (_argAct is null)
            {
                return null;
            }
            var act = _argAct;
            return _del ??= new Action<T>(act.Invoke);
        }
    }

    protected override InvokableBase? createCustomCall() =>
        GetMethodInfo<T>() is { } method ? new ArgumentedInvokable<T>(Target, method) : null;
}

/// <summary>A stored call that takes two arguments at call time.</summary>
[Serializable]
public sealed class WiredEvent<T1, T2> : WiredEventBase
{
    [NonSerialized]
    private ArgumentedInvokable<T1, T2>? _argAct;

    public override InvokableBase? init() => _argAct = base.init() as ArgumentedInvokable<T1, T2>;

    public void Invoke(T1 arg1, T2 arg2) => _argAct?.Invoke(arg1, arg2);

    public void SetAction(Action<T1, T2> act)
    {
        if (_argAct is not null)
        {
            _argAct.SetAction(act);
        }
        else
        {
            _argAct = new ArgumentedInvokable<T1, T2>(act);
        }
    }

    public override Delegate? Delegate
    {
        get
        {
            if (_argAct is null)
            {
                return null;
            }
            var act = _argAct;
            return _del ??= new Action<T1, T2>(act.Invoke);
        }
    }

    protected override InvokableBase? createCustomCall() =>
        FindMethod([typeof(T1), typeof(T2)]) is { } method ? new ArgumentedInvokable<T1, T2>(Target, method) : null;
}
