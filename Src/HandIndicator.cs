using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;

namespace MyCode;

/// <summary>The looping hint hand that shows a new player the drag from the main island to its neighbour.</summary>
public sealed class HandIndicator : Behaviour
{
    /// <summary>Resource name of the hint hand.</summary>
    public const string kResourceName = "HandIndicator";

    /// <summary>Scale of the hand while it is lifted, before the press and on the way back.</summary>
    public const float kLiftedScale = 1.7f;

    private const float kPressTime = 0.7f;
    private const float kMoveStart = 1.3f;
    private const float kMoveTime = 1.0f;
    private const float kHoldTime = 0.5f;
    private const float kReturnTime = 0.5f;

    /// <summary>The hand's look when its template brings none: a translucent white dot above the map.</summary>
    public static readonly Color kDefaultColor = new(1, 1, 1, 0.8f);

    private const int kSortingOrder = 100;
    private const float kDotScale = 0.6f;

    public float3 From { get; private set; }

    public float3 To { get; private set; }

    /// <summary>The running hint sequence, or null.</summary>
    public TweenSequence? Sequence { get; private set; }

    /// <summary>Starts the looping hint: press at <paramref name="startPos"/>, drag to <paramref name="endPos"/>, lift and return.</summary>
    public void StartAnimate(float3 startPos, float3 endPos)
    {
        From = startPos;
        To = endPos;
        Tweens.Kill(transform);
        transform.position = startPos;
        transform.localScale = new float3(kLiftedScale);
        var seq = Tweens.Sequence();
        seq.Append(transform.TweenScale(new float3(1), kPressTime).SetEase(Ease.InCubic));
        seq.Insert(kMoveStart, transform.TweenPosition(endPos, kMoveTime));
        seq.AppendInterval(kHoldTime);
        float t = seq.Duration;
        seq.Append(transform.TweenPosition(startPos, kReturnTime));
        seq.Insert(t, transform.TweenScale(new float3(kLiftedScale), kReturnTime));
        Sequence = seq.SetTarget(transform).SetLoops(Tweener.InfiniteLoops);
    }

    protected override void Awake()
    {
        if (GetComponentInChildren<Renderer>() is not null)
            return;
        var dot = SceneObject.Create("Hand", transform);
        dot.transform.localScale = new float3(kDotScale);
        var r = dot.AddComponent<SpriteRenderer>();
        r.sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Circle);
        r.color = kDefaultColor;
        r.sortingOrder = kSortingOrder;
    }

    protected override void OnDestroy() => Tweens.Kill(transform);
}
