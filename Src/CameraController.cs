using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;
using MyCode.Collision;

namespace MyCode;

/// <summary>
/// The map camera: one-finger pan with an elastic edge, zoom by pinch, double-tap-and-drag or the mouse wheel,
/// the view kept inside the map, easing toward a target, and the parallax layers under it. Pointer events reach it
/// on the open sea (through <see cref="CameraRaycaster"/>) and from presses on islands that selected nothing.
/// </summary>
public sealed class CameraController : SingleInstanceAwakeBehaviour<CameraController>, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Smooth time of the easing toward the target, seconds.</summary>
    public const float kSmoothTime = 0.1f;

    /// <summary>Below this squared distance to the target the camera snaps onto it.</summary>
    public const float kSnapDistanceSq = 0.0025f;

    /// <summary>The overshoot past the map edge approaches but never reaches this, world units.</summary>
    public const float kMaxElasticStretch = 7;

    /// <summary>Pan factor, world units per screen pixel: this fully zoomed in ...</summary>
    public const float kMinPanFactor = 0.01f;

    /// <summary>... plus this much more fully zoomed out.</summary>
    public const float kPanFactorRange = 0.19f;

    /// <summary>Orthographic size change per pixel of a double-tap drag or of a pinch.</summary>
    public const float kZoomPerPixel = 0.1f;

    /// <summary>Orthographic size change per wheel notch: the desktop's pinch.</summary>
    public const float kZoomPerWheelNotch = 2;

    private const int kMaxTouches = 2;
    private const int kDoubleTapClicks = 2;

    /// <summary>Smallest orthographic size (half the visible height, world units).</summary>
    public float MinZoom = 5;

    /// <summary>Largest orthographic size; set per level. Limits that meet or cross leave the zoom at <see cref="MinZoom"/>.</summary>
    public float MaxZoom = 100;

    private float _curZoom;
    private Camera? _cam;
    private float3 _virtualPos;
    private float3? _targetPos;
    private float3 _camMoveSpeed;
    private float3 _initPos;
    private quaternion _initRot;
    private readonly List<PointerEventData> _touches = new(kMaxTouches);
    private float _lastFingerDist;
    private readonly List<ParallexMovement> _parallex = [];
    private float _insetBottom, _insetTop;

    /// <summary>The live map camera controller; a clear error when the scene has none.</summary>
    public static CameraController Current =>
        Instance ?? throw new InvalidOperationException("no map camera controller: the game boot puts one on the main camera");

    /// <summary>Raised after every move and zoom.</summary>
    public event Action? CameraPositionChanged;

    /// <summary>Raised on a plain tap (no drag) that reached the camera: the panels close on it.</summary>
    public event Action? SeaTapped;

    /// <summary>Width and height of the current map in world units (zero between matches); the map is centred on the origin.</summary>
    public float2 MapSize { get; set; }

    public Camera Camera => _cam ?? throw new InvalidOperationException("the camera controller needs a Camera on its object");
    public float3 InitPos => _initPos;
    public quaternion InitRot => _initRot;
    public float CurZoom => _curZoom;

    /// <summary>Where the camera eases to, or null at rest.</summary>
    public float3? TargetPos => _targetPos;

    /// <summary>Screen pixels at the bottom that the match interface covers; the map is framed above them.</summary>
    public float InsetBottom => _insetBottom;

    /// <summary>Screen pixels at the top that the match interface covers; the map is framed below them.</summary>
    public float InsetTop => _insetTop;

    /// <summary>The largest zoom: <see cref="MaxZoom"/>, stretched by <see cref="ZoomStretch"/>.</summary>
    public float UpperZoom => LevelUpperZoom * ZoomStretch;

    /// <summary>
    /// How much the window's shape stretches the level's zoom values. The levels are made for an upright screen;
    /// a wide one frames less of a tall map in its free part, so its largest zoom grows until it frames the whole
    /// map wherever the same window held upright would at the level's largest. 1 for an upright window.
    /// </summary>
    public float ZoomStretch
    {
        get
        {
            float w = Camera.pixelWidth, h = Camera.pixelHeight;
            float upright = FitZoom(MathF.Min(w, h), MathF.Max(w, h));
            return MathF.Max(1, FitZoom(w, h) / MathF.Max(LevelUpperZoom, upright));
        }
    }

    /// <summary>0 fully zoomed in, 1 fully zoomed out; 0 when the limits leave no range.</summary>
    public float ZoomFactor => UpperZoom > MinZoom ? (_curZoom - MinZoom) / (UpperZoom - MinZoom) : 0;

    /// <summary>World units a screen pixel of panning moves.</summary>
    public float PanFactor => ZoomFactor * kPanFactorRange + kMinPanFactor;

    // Crossed limits collapse onto the smaller one instead of raising or flipping the clamp.
    private float LevelUpperZoom => MathF.Max(MinZoom, MaxZoom);

    // The orthographic size at which the whole map fits the free part of a screen of width x height pixels (0 without a map).
    private float FitZoom(float width, float height)
    {
        float free = height - _insetBottom - _insetTop;
        if (free <= 0)
            free = height;
        return MathF.Max(MapSize.x / 2 * height / width, MapSize.y / 2 * height / free);
    }

    // The share of the screen's height left free by the insets; bars that leave nothing free are ignored.
    private float FreeShare => FreePixels > 0 ? FreePixels / Camera.pixelHeight : 1;

    private float FreePixels => Camera.pixelHeight - _insetBottom - _insetTop;

    // World units from the screen's middle up to the free part's middle.
    private float FreeCentreOffset => FreePixels > 0 ? _curZoom * (_insetBottom - _insetTop) / Camera.pixelHeight : 0;

    protected override void Awake()
    {
        base.Awake();
        _cam = GetComponent<Camera>();
        _initPos = transform.position;
        _initRot = transform.rotation;
        _curZoom = _cam?.orthographicSize ?? MinZoom;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).GetComponent<ParallexMovement>() is { } layer)
            {
                _parallex.Add(layer);
                layer.Init(_curZoom);
            }
        }
    }

    public void ZoomTo(float zoom)
    {
        _curZoom = math.clamp(zoom, MinZoom, UpperZoom);
        Camera.orthographicSize = _curZoom;
        foreach (var layer in _parallex)
            layer.UpdateScale(_curZoom);
        transform.position = ClampPos(transform.position, MapSize.x, MapSize.y, false);
        CameraPositionChanged?.Invoke();
    }

    public void Zoom(float delta) => ZoomTo(_curZoom + delta);

    public void ZoomToFactor(float zoomFactor) => ZoomTo(MinZoom + math.saturate(zoomFactor) * (UpperZoom - MinZoom));

    /// <summary>
    /// Sets the screen pixels that the match interface covers at the bottom and the top: the view is framed, kept
    /// inside the map and centred in the part between them.
    /// </summary>
    public void SetScreenInsets(float bottom, float top)
    {
        _insetBottom = MathF.Max(bottom, 0);
        _insetTop = MathF.Max(top, 0);
    }

    public void MoveToPos(float3 pos) => _targetPos = ClampPos(pos, MapSize.x, MapSize.y, false);

    /// <summary>Back to the menu view: perspective, the pose the camera had when the scene started, no map.</summary>
    public void ResetToMenu()
    {
        Camera.orthographic = false;
        transform.SetPositionAndRotation(_initPos, _initRot);
        _targetPos = null;
        _camMoveSpeed = default;
        _touches.Clear();
        MapSize = default;
    }

    /// <summary>Half the size of the free part of the view, world units.</summary>
    public float2 GetViewportHalfSize() => new(_curZoom * Camera.aspect, _curZoom * FreeShare);

    /// <summary>The world box the free part of the screen shows.</summary>
    public AABB GetViewportAABB()
    {
        float2 p = FreeCentre(transform.position.xy), half = GetViewportHalfSize();
        return new AABB(p - half, p + half);
    }

    private float2 FreeCentre(float2 cameraPos) => cameraPos + new float2(0, FreeCentreOffset);

    /// <summary>
    /// The camera position that keeps the free part of the view inside a map of <paramref name="w"/> x
    /// <paramref name="h"/>: a view larger than the map holds it centred; with <paramref name="haveElastic"/> it may
    /// overshoot by <see cref="Elastic"/>.
    /// </summary>
    public float3 ClampPos(float3 pos, float w, float h, bool haveElastic)
    {
        float2 half = GetViewportHalfSize();
        float offset = FreeCentreOffset;
        return new float3(
            ClampAxis(pos.x, MathF.Max(w / 2 - half.x, 0), haveElastic),
            ClampAxis(pos.y + offset, MathF.Max(h / 2 - half.y, 0), haveElastic) - offset,
            pos.z);
    }

    private static float ClampAxis(float v, float e, bool haveElastic)
    {
        if (v > e)
            return e + (haveElastic ? Elastic(v - e, kMaxElasticStretch) : 0);
        if (v < -e)
            return -e + (haveElastic ? Elastic(v + e, kMaxElasticStretch) : 0);
        return v;
    }

    /// <summary>The overshoot for a stretch: it grows with the stretch and never reaches <paramref name="maxStretch"/>.</summary>
    public static float Elastic(float stretch, float maxStretch) =>
        (stretch < 0 ? -1 : 1) * maxStretch * (1 - 1 / (MathF.Abs(stretch) / maxStretch + 1));

    /// <summary>
    /// Edge scrolling while a route is dragged: moves by <paramref name="delta"/> screen pixels and widens the view
    /// by the selected island's overflow so the island stays in sight.
    /// </summary>
    public void Drag(float2 delta, float3 islandPos, float islandRadius)
    {
        float2 p = transform.position.xy + delta * PanFactor;
        if (_curZoom < UpperZoom)
        {
            float2 half = GetViewportHalfSize();
            float2 o = islandPos.xy - FreeCentre(p);
            float gx = Overflow(o.x, islandRadius, half.x);
            float gy = Overflow(o.y, islandRadius, half.y);
            float z = MathF.Abs(gx) > MathF.Abs(gy) ? MathF.Abs(gx) / Camera.aspect : MathF.Abs(gy) / FreeShare;
            if (z != 0)
                ZoomTo(_curZoom + z);
        }
        _targetPos = ClampPos(new float3(p.x, p.y, transform.position.z), MapSize.x, MapSize.y, true);
    }

    // Negative when the island's near rim is past the view's low edge, positive past the high edge, else 0.
    private static float Overflow(float o, float r, float half)
    {
        float g = o - r + half;
        if (g > 0)
            g = MathF.Max(o + r - half, 0);
        return g;
    }

    protected override void Update()
    {
        if (_targetPos is not { } target)
            return;
        float3 pos = math.SmoothDamp(transform.position, target, ref _camMoveSpeed, kSmoothTime, float.PositiveInfinity, Time.deltaTime);
        if (math.distancesq(pos, target) < kSnapDistanceSq)
        {
            pos = target;
            _targetPos = null;
        }
        foreach (var layer in _parallex)
            layer.UpdatePos(pos);
        transform.position = pos;
        CameraPositionChanged?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData) => AddTouch(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _virtualPos = transform.position;
        if (!_touches.Contains(eventData))
            AddTouch(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.clickCount == kDoubleTapClicks)
        {
            ZoomTo(_curZoom + eventData.delta.y * kZoomPerPixel);
            return;
        }
        if (_touches.Count < kMaxTouches)
        {
            _virtualPos -= new float3(eventData.delta * PanFactor, 0);
            _targetPos = ClampPos(_virtualPos, MapSize.x, MapSize.y, true);
            return;
        }
        float d = FingerDistance();
        ZoomTo(_curZoom + (_lastFingerDist - d) * kZoomPerPixel);
        _lastFingerDist = d;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.dragging)
            _targetPos = ClampPos(_virtualPos, MapSize.x, MapSize.y, false);
        else
            SeaTapped?.Invoke();
        _touches.Remove(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>The wheel stands for the pinch: turning it away from the user zooms in.</summary>
    public void OnScroll(PointerEventData eventData) => ZoomTo(_curZoom - eventData.scrollDelta.y * kZoomPerWheelNotch);

    private void AddTouch(PointerEventData pointer)
    {
        if (_touches.Count >= kMaxTouches)
            return;
        _touches.Add(pointer);
        if (_touches.Count == kMaxTouches)
            _lastFingerDist = FingerDistance();
    }

    private float FingerDistance() => math.distance(_touches[0].position, _touches[1].position);
}
