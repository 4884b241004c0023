using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;

namespace MyCode.UI;

/// <summary>One notification label: pops in, holds, fades out and goes back to its manager's pool.</summary>
public sealed class NotifyMessage : Behaviour
{
    /// <summary>Seconds of the fade-out.</summary>
    public const float kFadeTime = 1.0f;

    /// <summary>Seconds the message is held before the fade starts.</summary>
    public const float kShowTime = 3.0f;

    /// <summary>When the pop-in starts, and how long it lasts.</summary>
    public const float kPopInStart = 0.1f, kPopInTime = 0.1f;

    public const string kNullMessageError = "show NotifyMessage with null value!!";

    private const string kWrongMessageFormat = "NotifyMessage only support string and INotifyMessage object!, but get {0}";

    private Label _text = null!;
    private NotifyMessageManager? _manager;

    /// <summary>The alpha group of the label; taken from the object itself unless set before it wakes.</summary>
    public CanvasGroup? _cg;

    private Action _callback = null!;

    public RectTransform RectTransform => (RectTransform)transform;

    public Label Text => _text;

    protected override void Awake()
    {
        _text = sceneObject.GetComponentInChildren<Label>(includeInactive: true)
            ?? throw new InvalidOperationException($"{name}: a notification needs a label");
        _cg ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        _callback = () => _manager!.ReleaseMessage(this);
    }

    /// <summary>Stops its animation without completing it and resets it to the top position, unscaled and opaque.</summary>
    public void Init(NotifyMessageManager manager)
    {
        Tweens.Kill(this);
        _manager = manager;
        RectTransform.anchoredPosition = float2.zero;
        transform.localScale = float3.zero;
        _cg!.alpha = 1;
    }

    /// <summary>Shows a string or a formatted message in <paramref name="color"/>.</summary>
    /// <exception cref="ArgumentException">The message is neither a string nor an <see cref="NotifyMessageManager.INotifyMessage"/>.</exception>
    public void Show(object? msg, Color color)
    {
        switch (msg)
        {
            case null:
                Debug.LogError(kNullMessageError);
                return;
            case string s:
                _text.text = s;
                break;
            case NotifyMessageManager.INotifyMessage m:
                m.Setup(_text);
                break;
            default:
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, kWrongMessageFormat, msg.GetType().FullName));
        }
        _text.color = color;
        DoAnimation();
    }

    /// <summary>Moves the label down by <paramref name="offset"/> over <paramref name="time"/> seconds.</summary>
    public void MoveDown(float offset, float time) =>
        RectTransform.TweenAnchorPosY(RectTransform.anchoredPosition.y - offset, time).SetTarget(this);

    internal void DoAnimation()
    {
        var cg = _cg!;
        Tweens.Sequence()
            .Insert(kPopInStart, transform.TweenScale(1f, kPopInTime))
            .Insert(kShowTime, cg.TweenAlpha(0, kFadeTime))
            .SetTarget(this)
            .OnComplete(_callback);
    }
}
