using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using MyCode.Components;

namespace MyCode.Presentation;

/// <summary>
/// Draws every entity with a <see cref="SpriteRenderer2D"/> from its world matrix, lowest order first, into the
/// world pass of each camera. Drones, mother ships and their weapons are tinted by their camp; an island's glow
/// and circles by its owner once it has one. Allocates nothing per frame.
/// </summary>
public sealed class EntitySpriteRenderer : Renderer
{
    private EntityQuery? _query;
    private World? _world;

    /// <summary>Colour of the human's camp.</summary>
    public static readonly float4 kSelfColor = new(0.35f, 0.75f, 1f, 1f);

    /// <summary>Colour of the neutral camp's units.</summary>
    public static readonly float4 kNeutralColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Colours of the other camps, by their rank among the non-human camps.</summary>
    public static readonly float4[] kEnemyColors =
    [
        new(1f, 0.36f, 0.33f, 1f),
        new(0.55f, 0.9f, 0.35f, 1f),
        new(1f, 0.8f, 0.25f, 1f),
        new(0.8f, 0.45f, 1f, 1f),
        new(1f, 0.55f, 0.8f, 1f),
    ];

    /// <summary>The colour camp <paramref name="camp"/> is drawn in when the human plays <paramref name="humanCamp"/>.</summary>
    public static float4 CampColor(int camp, int humanCamp)
    {
        if (camp <= Camp.kNeutral)
            return kNeutralColor;
        if (camp == humanCamp)
            return kSelfColor;
        int rank = camp < humanCamp ? camp - 1 : camp - 2;
        return kEnemyColors[rank % kEnemyColors.Length];
    }

    protected override void Draw(DrawList list)
    {
        if (World.Default is not { IsCreated: true } world)
            return;
        if (_world != world)
        {
            _world = world;
            _query = world.EntityManager.CreateQuery().WithAll<SpriteRenderer2D, LocalToWorld>().Build();
        }
        int human = GameState.Instance?.RuntimeState?.Camp ?? 0;
        var camps = world.EntityManager.GetComponentLookup<Camp>(true);
        var parents = world.EntityManager.GetComponentLookup<Parent>(true);
        var islands = world.EntityManager.GetComponentLookup<Island>(true);
        for (int order = 0; order < SpriteRenderer2D.kOrderCount; order++)
        {
            foreach (var chunk in _query!.Chunks)
            {
                var sprites = chunk.GetReadOnlySpan<SpriteRenderer2D>();
                var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
                bool ownCamp = chunk.Has<Camp>();
                bool island = chunk.Has<Island>();
                var ownCamps = ownCamp ? chunk.GetReadOnlySpan<Camp>() : default;
                bool hasParent = chunk.Has<Parent>();
                var links = hasParent ? chunk.GetReadOnlySpan<Parent>() : default;
                for (int i = 0; i < sprites.Length; i++)
                {
                    ref readonly var s = ref sprites[i];
                    if (s.Order != order || SpriteTable.Get(s.Sprite) is not { } sprite)
                        continue;
                    float4 color = s.Color;
                    if (ownCamp && !island)
                        color *= CampColor(ownCamps[i].Id, human);
                    else if (hasParent && camps.TryGetComponent(links[i].Value, out var parentCamp)
                        && (!islands.Has(links[i].Value) || parentCamp.Id > Camp.kNeutral))
                        color *= CampColor(parentCamp.Id, human);
                    float4x4 m = worlds[i].Value;
                    if (s.Rotation != 0)
                        m = math.mul(m, LocalTransform2D.TRS(float2.zero, s.Rotation, 1f).ToMatrix());
                    var rect = new Rect(-s.Size.x / 2, -s.Size.y / 2, s.Size.x, s.Size.y);
                    list.AddSprite(m, rect, sprite, Color32.Premultiplied(color));
                }
            }
        }
    }
}
