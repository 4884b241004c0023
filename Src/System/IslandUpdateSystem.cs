using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Island production: every owned island at peace with resources left and room below its cap advances its timer,
/// spends one resource per drone, darkens as its resources dwindle, may roll special units, and the new drones
/// appear as idle cruisers at the island.
/// </summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
public sealed class IslandUpdateSystem : SystemBase
{
    /// <summary>A production order queued during one update.</summary>
    public struct EntityId
    {
        public Entity Entity;
        public int Id;
        public int Camp;
        public int DroneID;
    }

    private const int kOrderCapacity = 10;
    private const int kIdleListCapacity = 5;
    private const int kPercent = 100;
    private const float kPerPercent = 0.01f;

    private readonly List<EntityId> _orders = new(kOrderCapacity);
    private EntityQuery _islands = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<IslandMaxDroneCount>();
        RequireForUpdate<IslandColors>();
        _islands = GetEntityQuery(QueryBuilder()
            .WithAll<IslandSharedData, Camp, Identifiable>()
            .WithAll<Island, IslandResource>()
            .WithNone<IslandConquering, NeutralIsland>());
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var gs = GameState.Instance!;
        ref var rand = ref gs.Rand;
        var rs = gs.RuntimeState!;
        var max = GetSingletonBuffer<IslandMaxDroneCount>();
        var colors = GetSingletonBuffer<IslandColors>();
        var ecb = CommandBuffer;
        _orders.Clear();

        foreach (var chunk in _islands.Chunks)
        {
            var entities = chunk.Entities;
            var shared = chunk.GetReadOnlySpan<IslandSharedData>();
            var camps = chunk.GetReadOnlySpan<Camp>();
            var ids = chunk.GetReadOnlySpan<Identifiable>();
            var islands = chunk.GetSpan<Island>();
            var resources = chunk.GetSpan<IslandResource>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var island = ref islands[i];
                if (island.GeneratedDroneCount >= island.DroneCapacity)
                    continue;
                island.Timer += dt;
                float interval = island.RealDroneGenerationSpeed;
                int type = ids[i].Id;
                int m = max[type].Count;
                while (island.Timer > interval)
                {
                    island.Timer -= interval;
                    ref var res = ref resources[i];
                    int old = res.ResLeft;
                    res.ResLeft -= 1;
                    int pOld = m == 0 ? 0 : old * kPercent / m;
                    int pNew = m == 0 ? 0 : res.ResLeft * kPercent / m;
                    if (pNew != pOld)
                        UpdateResourceColor(EntityManager, entities[i], pNew, colors[type]);
                    island.GeneratedDroneCount += 1;
                    var order = new EntityId { Entity = entities[i], Id = type, Camp = camps[i].Id, DroneID = shared[i].DroneID };
                    _orders.Add(order);
                    // Only islands of the basic drone type roll special units; those spend no resource and fill no room.
                    if (order.DroneID == 0)
                    {
                        float[] rates = GetIslandSpecialRate(rs, order.Camp);
                        for (int k = 0; k < rates.Length; k++)
                        {
                            if (rates[k] > rand.NextFloat())
                                _orders.Add(order with { DroneID = k + 1 });
                        }
                    }
                    if (res.ResLeft <= 0)
                        ecb.RemoveComponent<IslandResource>(entities[i]);
                }
            }
        }

        // Exhausted islands lose their resource before the new drones appear.
        ecb.Playback(EntityManager);
        for (int i = 0; i < _orders.Count; i++)
            InstantiateDroneForIsland(gs, _orders[i]);
    }

    /// <summary>The special-unit rates of a camp's player: index i is the chance of a drone of type i + 1.</summary>
    public static float[] GetIslandSpecialRate(RuntimeState rs, int camp) => rs.GetPlayer(camp).IslandSpecialUnitRates;

    /// <summary>
    /// Recolours an island for its remaining resource in whole percent: the body from its dark colour toward
    /// white, the glow from dark to bright, and the three circles likewise keeping their own alpha.
    /// </summary>
    public static void UpdateResourceColor(EntityManager em, Entity island, int percentage, in IslandColors colors)
    {
        float t = math.clamp(percentage * kPerPercent, 0f, 1f);
        var white = new float4(1, 1, 1, 1);
        em.GetComponentRef<SpriteRenderer2D>(island).Color = colors.Dark + (white - colors.Dark) * t;
        var linked = em.GetBuffer<LinkedEntityGroup>(island);
        em.GetComponentRef<SpriteRenderer2D>(linked[ConfigsBaker.kGlowIndex].Value).Color = colors.GlowDark + (colors.Glow - colors.GlowDark) * t;
        var circle = colors.CircleDark + (colors.Circle - colors.CircleDark) * t;
        for (int c = 0; c < ConfigsBaker.kCircleCount; c++)
        {
            ref var sprite = ref em.GetComponentRef<SpriteRenderer2D>(linked[ConfigsBaker.kFirstCircleIndex + c].Value);
            sprite.Color = new float4(circle.x, circle.y, circle.z, sprite.Color.w);
        }
    }

    private void InstantiateDroneForIsland(GameState gs, in EntityId order)
    {
        var em = EntityManager;
        var rs = gs.RuntimeState!;
        var configs = gs.GameConfigs;
        var player = rs.GetPlayer(order.Camp);
        var list = IdleDroneLists.GetOrCreate(em.GetBuffer<IdleIslandDrones>(order.Entity), order.DroneID, kIdleListCapacity);

        var drone = em.Instantiate(configs.DronePrefabs[order.DroneID]);
        list.Add(drone);
        em.SetComponent(drone, new Camp { Id = order.Camp });
        ref var d = ref em.GetComponentRef<Drone>(drone);
        d.Island = order.Entity;
        em.SetComponent(drone, new AttackVal { Value = player.DroneAtks[order.DroneID] });
        em.SetComponent(drone, new Hp { Value = player.DroneHps[order.DroneID] });

        ref var rand = ref gs.Rand;
        float2 c = em.GetComponent<LocalTransform2D>(order.Entity).Position;
        float a = rand.NextFloat() * math.PI * 2;
        float r2 = rand.NextFloat();
        float radius = configs.IslandConfigs[order.Id].Radius;
        ref var cruise = ref em.GetComponentRef<Cruise>(drone);
        cruise.TargetCenterPos = c;
        cruise.Offset = new float2(MathF.Cos(a) * r2 * radius, MathF.Sin(a) * r2 * radius);

        float b = rand.NextFloat() * math.PI * 2;
        ref var tr = ref em.GetComponentRef<LocalTransform2D>(drone);
        tr.Position = c + cruise.Offset;
        tr.Heading = new float2(MathF.Cos(b), MathF.Sin(b));
        // The transform pass of this frame is over: without this the drone would be drawn for one frame where
        // its template stands.
        em.SetComponent(drone, new LocalToWorld { Value = tr.ToMatrix() });

        var sprites = gs.Sprites;
        var sprite = order.Camp == rs.Camp ? sprites.DroneSelf[order.DroneID] : sprites.DroneEnemy[order.DroneID];
        em.GetComponentRef<SpriteRenderer2D>(drone).Sprite = SpriteTable.IdOf(sprite);
    }
}
