using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace MyCode.Systems;

/// <summary>
/// The explosion templates of destroyed units, made on first use as inactive particle bursts; the battle takes
/// copies from their pools and hands them back through the timed recycler.
/// </summary>
public static class BattleEffects
{
    private const int kDroneParticles = 14;
    private const int kMotherShipParticles = 40;
    private const float kDroneBurstSize = 0.25f;
    private const float kMotherShipBurstSize = 0.6f;
    private const float kMotherShipMaxSpeed = 5f;

    private const int kBombParticles = 24;
    private const float kBombBurstSize = 0.35f;

    // Explosions alive at once that a match's set-up makes ready: the drone bursts of two seconds in the largest
    // battles of the shipped levels (up to 80 seen), a few ship bursts and bomb blasts. More make their own copy.
    private const int kReadyDroneBursts = 128;
    private const int kReadyMotherShipBursts = 8;
    private const int kReadyBombBursts = 16;

    private static ParticleBurst? s_drone;
    private static ParticleBurst? s_motherShip;
    private static ParticleBurst? s_bomb;

    /// <summary>The explosion of a drone.</summary>
    public static ParticleBurst DroneExplodeVfx => Alive(ref s_drone, "DroneExplodeVfx", kDroneParticles, kDroneBurstSize, 3f, new Color(1f, 0.5f, 0.1f, 1f));

    /// <summary>The explosion of a mother ship.</summary>
    public static ParticleBurst MotherShipExplodeVfx =>
        Alive(ref s_motherShip, "MotherShipExplodeVfx", kMotherShipParticles, kMotherShipBurstSize, kMotherShipMaxSpeed, new Color(1f, 0.35f, 0.1f, 1f));

    /// <summary>The blast of a bomb bullet.</summary>
    public static ParticleBurst BombExplodeVfx => Alive(ref s_bomb, "BombExplodeVfx", kBombParticles, kBombBurstSize, 3f, new Color(1f, 0.6f, 0.25f, 1f));

    /// <summary>Plays a copy of <paramref name="template"/> from its pool at <paramref name="pos"/>; it goes back after <paramref name="life"/> seconds.</summary>
    public static void Play(ParticleBurst template, float2 pos, float life)
    {
        var pool = PrefabInstancePool<ParticleBurst>.Get(template);
        var effect = pool.Get();
        effect.transform.position = new float3(pos.x, pos.y, 0);
        if (effect.sceneObject.activeSelf)
            effect.Play();
        else
            effect.sceneObject.SetActive(true);
        PoolObjectTimedRecycler.Shared.Add(pool, effect, life);
    }

    /// <summary>
    /// Fills the pools with copies of the three explosions and gives the recycler room for them all, so a battle
    /// makes none while it plays. Match set-up calls it; the teardown's purge empties the pools again.
    /// </summary>
    public static void Prepare()
    {
        Fill(DroneExplodeVfx, kReadyDroneBursts);
        Fill(MotherShipExplodeVfx, kReadyMotherShipBursts);
        Fill(BombExplodeVfx, kReadyBombBursts);
        const int kReady = kReadyDroneBursts + kReadyMotherShipBursts + kReadyBombBursts;
        PoolObjectTimedRecycler.Shared.EnsureRoom(kReady);
        // The copies wake when first played: the scene's lists get room for them now.
        SceneGraph.Current.Reserve(kReady);
    }

    private static void Fill(ParticleBurst template, int count)
    {
        var pool = PrefabInstancePool<ParticleBurst>.Get(template);
        var taken = new ParticleBurst[count];
        for (int i = 0; i < count; i++)
            taken[i] = pool.Get();
        foreach (var effect in taken)
            pool.Put(effect);
    }

    private static ParticleBurst Alive(ref ParticleBurst? template, string name, int count, float size, float maxSpeed, Color color)
    {
        if (template is not null && EngineObject.IsAlive(template))
            return template;
        var o = new SceneObject(name);
        o.SetActive(false);
        template = o.AddComponent<ParticleBurst>();
        template.count = count;
        template.startSize = size;
        template.maxSpeed = maxSpeed;
        template.startColor = color;
        template.endColor = color.WithAlpha(0);
        // Blended, not added: an explosion over a white island body must still show.
        template.blend = BlendMode.Alpha;
        return template;
    }
}
