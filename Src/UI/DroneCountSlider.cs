using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.EventSystems;
using MyCode.Components;

namespace MyCode.UI;

/// <summary>
/// The ring slider over the route's last island: one concentric ring per drone type with idle drones at the
/// source, outermost the lowest type id; turning a ring chooses the share of that type to send. Angles run
/// clockwise from the top. The whole disc takes the pointer; the confirm button sits over the hole at its centre.
/// </summary>
public sealed class DroneCountSlider : MaskableGraphic, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>Number of drone types.</summary>
    public const int kDroneTypes = 3;

    /// <summary>Grid steps of a full ring.</summary>
    public const int kRingSteps = 50;

    /// <summary>A share at least this large is drawn as a closed ring.</summary>
    public const float kFullShare = 0.999f;

    /// <summary>Horizontal place of the count labels from the slider's centre, canvas units.</summary>
    public const float kLabelX = -20;

    private const float kMinDirection = 0.00001f;

    /// <summary>The ship row's bottom edge lies this many row heights below the slider's rim (half a row of gap).</summary>
    private const float kRowBelowRim = 1.5f;

    /// <summary>The drones to send of one type: count, idle total and chosen share.</summary>
    public struct CountPercentage
    {
        public int Count;
        public int Total;
        public float Percentage;

        /// <summary>Chooses share <paramref name="p"/>: the count is Total x p rounded half to even.</summary>
        public void SetPercentage(float p)
        {
            Percentage = p;
            Count = IslandController.ShareOf(p, Total);
        }
    }

    /// <summary>Share of the radius all rings take together.</summary>
    public float StrokeWidthPercentage = 0.52f;

    /// <summary>Ring colour per drone type id.</summary>
    public Color32[] Colors = [new(80, 200, 255, 255), new(255, 200, 60, 255), new(255, 90, 90, 255)];

    /// <summary>Colour of a ring's unselected part and of the empty ring.</summary>
    public Color32 BgColor = new(40, 40, 60, 200);

    /// <summary>The confirm button, kept at the slider's centre.</summary>
    public RectTransform? ConfirmBtnRT;

    /// <summary>The row of ship toggles, kept just below the slider.</summary>
    public RectTransform? MotherShipRowRT;

    /// <summary>The movement panel, the grandparent of the slider and the row: fitted around both, so that what frames the panel frames them.</summary>
    public RectTransform? PanelRT;

    private readonly CountPercentage[] _counts = new CountPercentage[kDroneTypes];
    private int _selectedValueIdx = -1;
    private int _droneTypeCount;
    private Entity _anchorPlanet;
    private Action? _camPosChanged;

    /// <summary>Count label per drone type id; its parent is placed on the type's ring and shown while the type is present.</summary>
    public Label?[] CountText = new Label?[kDroneTypes];

    /// <summary>The slider's centre on the screen, pixels.</summary>
    public float2 ScreenPosition => rectTransform.position.xy;

    /// <summary>The island the slider follows; null when closed.</summary>
    public Entity AnchorPlanet => _anchorPlanet;

    public ReadOnlySpan<CountPercentage> Counts => _counts;

    /// <summary>Drone type id of the ring being turned; -1 for none.</summary>
    public int SelectedValueIdx => _selectedValueIdx;

    private float Radius => MathF.Min(rectTransform.rect.width, rectTransform.rect.height) / 2;

    private float RingWidth => Radius * StrokeWidthPercentage / _droneTypeCount;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (CameraController.Instance is { } cam)
            cam.CameraPositionChanged += _camPosChanged ??= UpdatePosition;
    }

    protected override void OnDisable()
    {
        if (CameraController.Instance is { } cam && _camPosChanged is not null)
            cam.CameraPositionChanged -= _camPosChanged;
    }

    /// <summary>Opens for the current route: every present type at its whole idle count.</summary>
    public void Show()
    {
        Array.Clear(_counts);
        UpdateCounts();
        for (int d = 0; d < kDroneTypes; d++)
        {
            if (_counts[d].Total > 0)
            {
                _counts[d].SetPercentage(1);
                ShowCount(d);
            }
        }
        var route = IslandController.Instance!.CurRoute;
        _anchorPlanet = route[^1];
        UpdatePosition();
        Rebuild();
    }

    public void Close() => _anchorPlanet = Entity.Null;

    /// <summary>Writes the count of every type into <paramref name="counts"/>.</summary>
    public void GetCounts(Span<int> counts)
    {
        for (int d = 0; d < kDroneTypes; d++)
            counts[d] = _counts[d].Count;
    }

    /// <summary>
    /// Reads the idle totals of the source island and places the labels; a type that gains its first idle drones
    /// starts at its whole count. True when that happened.
    /// </summary>
    public bool UpdateCounts()
    {
        var em = World.Default!.EntityManager;
        _droneTypeCount = 0;
        bool added = false;
        foreach (var entry in em.GetBuffer<IdleIslandDrones>(IslandController.Instance!.CurSelectedIsland))
        {
            int d = entry.DroneID;
            int n = entry.Drones is { IsCreated: true } list ? list.Length : 0;
            int old = _counts[d].Total;
            _counts[d].Total = n;
            if (n > 0 && old == 0)
            {
                _counts[d].SetPercentage(1);
                ShowCount(d);
                added = true;
            }
            if (n > 0)
                _droneTypeCount++;
        }
        int k = 0;
        for (int d = 0; d < kDroneTypes; d++)
        {
            if (CountText[d]?.transform.parent is not RectTransform holder)
                continue;
            bool shown = _droneTypeCount > 0 && _counts[d].Total > 0;
            holder.sceneObject.SetActive(shown);
            if (shown)
                holder.anchoredPosition = new float2(kLabelX, Radius - RingWidth / 2 - k++ * RingWidth);
        }
        return added;
    }

    private void ShowCount(int d) => CountText[d]?.SetText("{0}", _counts[d].Count);

    /// <summary>Follows the anchor island on screen.</summary>
    public void UpdatePosition()
    {
        if (_anchorPlanet.IsNull || CameraController.Instance is not { } cam)
            return;
        float2 p = World.Default!.EntityManager.GetComponent<LocalTransform2D>(_anchorPlanet).Position;
        float3 screen = cam.Camera.WorldToScreenPoint(new float3(p.x, p.y, 0));
        float rowHeight = MotherShipRowRT?.rect.height ?? 0;
        // The ship row stands one and a half row heights below the slider's rim, or as far above it where the
        // room kept for the ads banner would hide it.
        float scale = rectTransform.lossyScale.y;
        float side = screen.y - (Radius + kRowBelowRim * rowHeight) * scale < AdsInterface.kBannerSpace * scale ? 1 : -1;
        // The panel first: moving it moves its children, which are then put in place on the screen.
        if (PanelRT is { } panel)
        {
            float width = MathF.Max(2 * Radius, MotherShipRowRT?.rect.width ?? 0);
            panel.sizeDelta = new float2(width, 2 * Radius + kRowBelowRim * rowHeight);
            panel.position = new float3(screen.x, screen.y + side * kRowBelowRim / 2 * rowHeight * panel.lossyScale.y, 0);
        }
        rectTransform.position = new float3(screen.x, screen.y, 0);
        if (ConfirmBtnRT is { } button)
            button.position = rectTransform.position;
        if (MotherShipRowRT is { } row)
            row.anchoredPosition = rectTransform.anchoredPosition + new float2(0, side * (Radius + (kRowBelowRim - 0.5f) * rowHeight));
    }

    /// <summary>The share a pointer in direction (x, y) from the centre chooses: 0 at the top, clockwise to 1.</summary>
    public static float ShareAt(float2 dir)
    {
        float d = math.length(dir);
        if (d < kMinDirection)
            dir = float2.zero;
        else
            dir /= d;
        float a = MathF.Atan2(dir.x, -dir.y);
        return 1 - (a / (2 * MathF.PI) + 0.5f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_droneTypeCount == 0)
        {
            _selectedValueIdx = -1;
            return;
        }
        bool added = UpdateCounts();
        float2 local = RectTransformUtility.ScreenPointToLocal(rectTransform, eventData.position);
        float d = math.length(local);
        float c = (d - Radius * (1 - StrokeWidthPercentage)) / (Radius * StrokeWidthPercentage);
        if (c > 0 && c < 1)
        {
            int ring = (int)((1 - c) * _droneTypeCount);
            int k = 0;
            for (int id = 0; id < kDroneTypes; id++)
            {
                if (_counts[id].Total <= 0)
                    continue;
                if (k++ != ring)
                    continue;
                _selectedValueIdx = id;
                SetShare(id, ShareAt(local));
                return;
            }
        }
        _selectedValueIdx = -1;
        if (added)
            Rebuild();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_selectedValueIdx >= 0)
            SetShare(_selectedValueIdx, ShareAt(RectTransformUtility.ScreenPointToLocal(rectTransform, eventData.position)));
    }

    private void SetShare(int id, float share)
    {
        _counts[id].SetPercentage(share);
        ShowCount(id);
        Rebuild();
    }

    /// <summary>The whole disc takes the pointer, the hole included.</summary>
    public override bool IsRaycastLocationValid(float2 screenPoint, Camera? eventCamera) =>
        !_anchorPlanet.IsNull && math.length(RectTransformUtility.ScreenPointToLocal(rectTransform, screenPoint)) <= Radius;

    /// <summary>One ring per present type in ascending id from the outside in; a single background ring when none is present.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        float r = Radius, band = r * StrokeWidthPercentage;
        if (_droneTypeCount == 0)
        {
            AddRing(vh, r - band, r, 1, BgColor, BgColor);
            return;
        }
        float w = band / _droneTypeCount;
        int k = 0;
        for (int id = 0; id < kDroneTypes; id++)
        {
            if (_counts[id].Total <= 0)
                continue;
            float outer = r - k++ * w;
            AddRing(vh, outer - w, outer, _counts[id].Percentage, Colors[id], BgColor);
        }
    }

    /// <summary>
    /// One ring from <paramref name="inner"/> to <paramref name="outer"/>: the arc from the top clockwise to the
    /// share in <paramref name="color"/>, the rest of the grid in <paramref name="bg"/>.
    /// </summary>
    public static void AddRing(VertexHelper vh, float inner, float outer, float share, Color32 color, Color32 bg)
    {
        const float step = 2 * MathF.PI / kRingSteps;
        int k = (int)(share * 2 * MathF.PI / step);
        int first = vh.currentVertCount;
        for (int i = 0; i <= k; i++)
            AddPair(vh, i * step, inner, outer, color);
        if (share >= kFullShare)
        {
            AddPair(vh, 0, inner, outer, color);
            AddQuads(vh, first, vh.currentVertCount);
            return;
        }
        AddPair(vh, share * 2 * MathF.PI, inner, outer, color);
        AddQuads(vh, first, vh.currentVertCount);
        first = vh.currentVertCount;
        AddPair(vh, share * 2 * MathF.PI, inner, outer, bg);
        for (int i = k + 1; i <= kRingSteps; i++)
            AddPair(vh, i * step, inner, outer, bg);
        AddQuads(vh, first, vh.currentVertCount);
    }

    private static void AddPair(VertexHelper vh, float t, float inner, float outer, Color32 c)
    {
        float s = MathF.Sin(t), co = MathF.Cos(t);
        vh.AddVert(new float2(s * inner, co * inner), c);
        vh.AddVert(new float2(s * outer, co * outer), c);
    }

    private static void AddQuads(VertexHelper vh, int first, int end)
    {
        for (int a = first; a + 3 < end; a += 2)
        {
            vh.AddTriangle(a, a + 1, a + 3);
            vh.AddTriangle(a, a + 3, a + 2);
        }
    }
}
