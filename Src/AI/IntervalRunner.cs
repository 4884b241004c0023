using Engine.BehaviourTree;

namespace MyCode.AI;

/// <summary>
/// Run decorated node every n seconds, return only when the decorated node not running. Between two runs it
/// reports running; a child result other than the awaited one waits <see cref="Interval"/> for the next run.
/// A reset of the tree lets the child run on the next execution.
/// </summary>
public sealed class IntervalRunner : Decorator
{
    /// <summary>The editor's category of this decorator.</summary>
    public const string kCategory = "Decorators";

    private float _curTimer;

    public enum EPolicy
    {
        OnSuccess = 0,
        OnFailure = 1,
        OnSuccessOrFailure = 2,
    }

    /// <summary>Seconds between two runs of the child; the tree must set it.</summary>
    public BBFloat Interval { get; init; } = new();

    /// <summary>The child result that is passed on. Default <see cref="EPolicy.OnSuccess"/>.</summary>
    public EPolicy Policy { get; init; } = EPolicy.OnSuccess;

    protected override Status OnExecute()
    {
        if (Child is null)
            return Status.Optional;
        _curTimer -= SinceLastExecution;
        if (_curTimer > 0)
            return Status.Running;
        Status s = Child.Execute();
        bool awaited = Policy switch
        {
            EPolicy.OnSuccess => s == Status.Success,
            EPolicy.OnFailure => s == Status.Failure,
            _ => s is Status.Success or Status.Failure,
        };
        if (awaited)
        {
            _curTimer = 0;
            return s;
        }
        _curTimer = Interval.Value;
        return Status.Running;
    }

    protected override void OnReset()
    {
        _curTimer = 0;
        base.OnReset();
    }

    protected override void OnAttach() => Bind(Interval, nameof(Interval));
}
