using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;

namespace MyCode.Components;

/// <summary>
/// What an entity draws: a sprite of <see cref="SpriteTable"/> (0 = nothing), its tint and its size in local units,
/// centred on the entity and placed by its world matrix, turned by <see cref="Rotation"/> radians first (for
/// shapes drawn pointing another way than the local x axis). Higher <see cref="Order"/> draws later (on top).
/// </summary>
public struct SpriteRenderer2D : IComponentData
{
    /// <summary>Orders run 0 to this value less one.</summary>
    public const int kOrderCount = 10;

    public int Sprite;
    public float4 Color;
    public float2 Size;
    public int Order;
    public float Rotation;
}

/// <summary>
/// The sprites entities may draw, by a small integer id so the component stays plain data. Id 0 is no sprite.
/// The same sprite always gets the same id; ids are handed out under a lock, so worlds on other threads (tests)
/// may register at once.
/// </summary>
public static class SpriteTable
{
    private static readonly object s_gate = new();
    private static Sprite?[] s_sprites = [null];
    private static int s_count = 1;
    private static readonly Dictionary<Sprite, int> s_ids = [];

    /// <summary>The id of <paramref name="sprite"/>, registering it on first use; null gives 0.</summary>
    public static int IdOf(Sprite? sprite)
    {
        if (sprite is null)
            return 0;
        lock (s_gate)
        {
            if (s_ids.TryGetValue(sprite, out int id))
                return id;
            if (s_count == s_sprites.Length)
            {
                // A new array, so that readers never see one half filled.
                var grown = new Sprite?[s_count * 2];
                Array.Copy(s_sprites, grown, s_count);
                s_sprites = grown;
            }
            id = s_count;
            s_sprites[id] = sprite;
            s_ids[sprite] = id;
            s_count = id + 1;
            return id;
        }
    }

    /// <summary>The sprite of an id, or null for 0 or an unknown id.</summary>
    public static Sprite? Get(int id)
    {
        var sprites = s_sprites;
        return (uint)id < (uint)sprites.Length ? sprites[id] : null;
    }
}
