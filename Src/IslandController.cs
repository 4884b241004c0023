using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI.EventSystems;
using MyCode.Components;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The human's command from press to release: a press on an own island selects it and shows its reach ring, a
/// drag over another island asks the path graph for a route and draws it, edge scrolling follows the pointer near
/// the border, and the release opens the movement confirmation (or, after a plain tap, the island panel). Presses
/// that select nothing go on to the map camera. <see cref="SendDroneFromTo(Entity, List{Entity}, ReadOnlySpan{int}, ReadOnlySpan{Entity})"/>
/// is the one send command of the game.
/// </summary>
public sealed partial class IslandController : SingleInstanceEnableBehaviour<IslandController>, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>Share of the screen's width and height at each border where a route drag scrolls the camera.</summary>
    public const float kEdgeScrollBorder = 0.1f;

    /// <summary>Edge-scroll step in screen pixels per frame at the reference frame rate (scaled by the frame time).</summary>
    public const float kEdgeScrollStep = 30;

    /// <summary>The frame rate at which one frame scrolls exactly <see cref="kEdgeScrollStep"/>.</summary>
    public const float kEdgeScrollReferenceFps = 60;

    private const float kMinPointerOffset = 0.00001f;

    /// <summary>Island under the pointer, written by the island raycaster at every raycast; null when none.</summary>
    public Entity CurRaycastEntity;

    private Entity _curSelectedEntity;

    /// <summary>Route-line width at zoom factor 1 (x) and at zoom factor 0 (y), canvas units.</summary>
    public float2 LineWidth = new(7, 15);

    /// <summary>The route line drawn during a drag.</summary>
    public UILine? RouteLine;

    /// <summary>The movement confirmation the release opens.</summary>
    public ConfirmMovementUI? MovementUI;

    private Transform? _curRangeIndicator;
    private float2? _camDragDir;
    private float _dragIslandRadius;
    private readonly List<Entity> _curRoute = [];
    private bool _dragged;

    /// <summary>Raised after a plain tap on an own island: the island panel opens for it.</summary>
    public event Action<Entity>? IslandTapped;

    /// <summary>Raised when a release opens the movement confirmation: the island panel closes.</summary>
    public event Action? MovementRequested;

    /// <summary>The island the current press started on, when it is the human's; else null.</summary>
    public Entity CurSelectedIsland => _curSelectedEntity;

    /// <summary>The current route: the islands after the selected one, up to the target.</summary>
    public List<Entity> CurRoute => _curRoute;

    /// <summary>The edge-scroll direction (screen pixels per reference frame) while a route is dragged near the border.</summary>
    public float2? CamDragDir => _camDragDir;

    /// <summary>The reach ring shown during the current press, or null.</summary>
    public Transform? CurRangeIndicator => _curRangeIndicator;

    private static EntityManager Em => World.Default!.EntityManager;

    public void OnPointerDown(PointerEventData eventData)
    {
        var rs = GameState.Instance?.RuntimeState;
        _dragged = false;
        if (rs is null || CurRaycastEntity.IsNull || Em.GetComponent<Camp>(CurRaycastEntity).Id != rs.Camp)
        {
            _curSelectedEntity = Entity.Null;
            return;
        }
        _curRoute.Clear();
        rs.DestroyHandIndicator();
        _curSelectedEntity = CurRaycastEntity;
        _curRangeIndicator = GetRangeIndicator();
        _curRangeIndicator.sceneObject.SetActive(true);
        float2 p = Em.GetComponent<LocalTransform2D>(_curSelectedEntity).Position;
        _curRangeIndicator.position = new float3(p.x, p.y, 0);
        _dragIslandRadius = IslandType(_curSelectedEntity).Radius;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragged = true;
        if (_curSelectedEntity.IsNull)
            CameraController.Instance?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_curSelectedEntity.IsNull)
        {
            CameraController.Instance?.OnDrag(eventData);
            return;
        }
        _curRoute.Clear();
        var graph = GameState.Instance!.RuntimeState!.PathGraph;
        if (!CurRaycastEntity.IsNull && !CurRaycastEntity.Equals(_curSelectedEntity) && graph.FindRoute(_curSelectedEntity, CurRaycastEntity, _curRoute))
            DrawRoute();
        else if (RouteLine is { } line && line.sceneObject.activeSelf && CurRaycastEntity.IsNull)
        {
            line.sceneObject.SetActive(false);
            MovementUI?.Close(ConfirmMovementUI.kTriggerSwitch);
        }
        _camDragDir = EdgeScrollDirection(eventData.position, new float2(Screen.width, Screen.height));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_curSelectedEntity.IsNull)
            CameraController.Instance?.OnEndDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_curSelectedEntity.IsNull)
        {
            CameraController.Instance?.OnPointerUp(eventData);
            return;
        }
        _camDragDir = null;
        if (_curRoute.Count > 0)
        {
            MovementUI?.Show();
            MovementRequested?.Invoke();
        }
        else if (!_dragged)
        {
            MovementUI?.Close(ConfirmMovementUI.kTriggerSwitch);
            IslandTapped?.Invoke(_curSelectedEntity);
        }
        if (_curRangeIndicator)
            _curRangeIndicator!.sceneObject.SetActive(false);
        _curRangeIndicator = null;
    }

    /// <summary>The wheel over an island zooms the map as it does over the sea.</summary>
    public void OnScroll(PointerEventData eventData) => CameraController.Instance?.OnScroll(eventData);

    /// <summary>
    /// The edge-scroll direction for a pointer at <paramref name="pointer"/> on a screen of <paramref name="screen"/>
    /// pixels: <see cref="kEdgeScrollStep"/> along the unit vector from the centre to the pointer when the pointer is
    /// in the outer tenth at any border, else null.
    /// </summary>
    public static float2? EdgeScrollDirection(float2 pointer, float2 screen)
    {
        float2 border = screen * kEdgeScrollBorder;
        bool near = pointer.y > screen.y - border.y || pointer.x < border.x || pointer.x > screen.x - border.x || pointer.y < border.y;
        if (!near)
            return null;
        float2 d = pointer - screen / 2;
        float len = math.length(d);
        return len <= kMinPointerOffset ? float2.zero : d / len * kEdgeScrollStep;
    }

    protected override void Update()
    {
        if (_camDragDir is not { } dir || CameraController.Instance is not { } cam || !_curRangeIndicator)
            return;
        // Scaled by the real frame time so the scroll speed does not depend on the frame rate.
        cam.Drag(dir * (Time.unscaledDeltaTime * kEdgeScrollReferenceFps), _curRangeIndicator!.position, _dragIslandRadius);
    }

    private void DrawRoute()
    {
        if (RouteLine is not { } line)
            return;
        var em = Em;
        line.Clear();
        line.AddPoint(em.GetComponent<LocalTransform2D>(_curSelectedEntity).Position);
        foreach (var island in _curRoute)
            line.AddPoint(em.GetComponent<LocalTransform2D>(island).Position);
        // End the line at the target's rim.
        float2 prev = line[line.Count - 2], last = line[line.Count - 1];
        float len = math.distance(prev, last);
        if (len > 0)
            line[line.Count - 1] = prev + (last - prev) / len * (len - IslandType(_curRoute[^1]).Radius);
        float zoom = CameraController.Instance is { } cam ? math.saturate(cam.ZoomFactor) : 0;
        line.Width = LineWidth.y + (LineWidth.x - LineWidth.y) * zoom;
        line.sceneObject.SetActive(true);
        line.Rebuild();
    }

    private static Configs.ConfigsAuthoring.IslandBasicData IslandType(Entity island) =>
        GameState.Instance!.GameConfigs.IslandConfigs[Em.GetComponent<Identifiable>(island).Id];
}
