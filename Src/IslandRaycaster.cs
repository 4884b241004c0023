using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;
using MyCode.Collision;
using MyCode.Components;

namespace MyCode;

/// <summary>
/// Island picking for the event system: the match's tree of island boxes (filled at spawn, read by the island
/// graph, emptied when a match is left) and the raycaster that finds the island under a pointer and routes its
/// events to <see cref="MyCode.IslandController"/>. With no island hit nothing is appended, so the sea catch-all
/// on the camera takes the event.
/// </summary>
public sealed class IslandRaycaster : BaseRaycaster
{
    private static IslandRaycaster? s_instance;

    private Camera? _camera;

    /// <summary>The live island raycaster; a clear error when the scene has none.</summary>
    public static IslandRaycaster Instance =>
        s_instance ?? throw new InvalidOperationException("no island raycaster: the game boot puts one on the main camera");

    /// <summary>The controller that receives the hits; the live one unless set.</summary>
    public IslandController? IslandController { get; set; }

    /// <summary>The island boxes with their entities.</summary>
    public DynamicTree<Entity> IslandTree { get; } = new();

    /// <summary>Number of islands in the tree.</summary>
    public int Count { get; private set; }

    public override Camera? eventCamera => _camera;

    protected override void Awake()
    {
        s_instance = this;
        _camera = GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Adds an island's box and returns its proxy id.</summary>
    public int AddEntity(Entity island, AABB box)
    {
        Count++;
        return IslandTree.CreateProxy(box, island);
    }

    /// <summary>Empties the tree.</summary>
    public void Clear()
    {
        IslandTree.Clear();
        Count = 0;
    }

    /// <summary>
    /// The island hit at world point <paramref name="point"/>: the first one the tree reports whose centre is
    /// closer than its pick radius; the null entity when none is.
    /// </summary>
    public Entity Pick(float2 point)
    {
        var cb = new QueryCb { Tree = IslandTree, Em = World.Default!.EntityManager, Pos = point, Hit = Entity.Null };
        IslandTree.Query(ref cb, point);
        return cb.Hit;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (_camera is null)
        {
            Debug.LogError("island raycaster camera is not assigned!");
            return;
        }
        var controller = IslandController ?? MyCode.IslandController.Instance;
        if (controller is null || World.Default is not { IsCreated: true })
            return;
        controller.CurRaycastEntity = Entity.Null;
        float3 world = _camera.ScreenToWorldPoint(new float3(eventData.position.x, eventData.position.y, 0));
        Entity hit = Pick(world.xy);
        if (hit.IsNull)
            return;
        controller.CurRaycastEntity = hit;
        results.Add(new RaycastResult
        {
            sceneObject = controller.sceneObject,
            module = this,
            distance = float.MaxValue,
            worldPosition = world,
            screenPosition = eventData.position,
        });
    }

    /// <summary>The point query: stops at the first island whose pick circle holds the point.</summary>
    public struct QueryCb : IQueryCallback
    {
        public DynamicTree<Entity> Tree;
        public EntityManager Em;
        public float2 Pos;
        public Entity Hit;

        public bool Query(int proxyId)
        {
            Entity island = Tree[proxyId];
            float r = Em.GetComponent<Clickable>(island).Radius;
            if (math.distancesq(Pos, Em.GetComponent<LocalTransform2D>(island).Position) >= r * r)
                return true;
            Hit = island;
            return false;
        }
    }
}
