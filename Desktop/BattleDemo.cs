using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Systems;

namespace Desktop;

/// <summary>
/// A developer's view of a battle (launch option --battle-demo): right after the match starts, the human's main
/// island gets an army and sends it to the nearest island; the world is played on in fixed frames until that
/// island's battle has fired beams and blown up a unit; the camera then moves close over it and the window shows
/// that moment frozen (time scale 0), so the picture does not depend on how long the window's frames take.
/// </summary>
internal static class BattleDemo
{
    private const int kArmy = 60;
    private const int kArmyHp = 6;
    private const int kArmyAttack = 2;
    private const float kFrame = 1f / 60;
    private const int kMaxFrames = 60 * 60;

    private static Entity s_target;

    /// <summary>Sends the army and plays on until the battle is under way; false when it never started.</summary>
    public static bool Start()
    {
        var gs = GameState.Instance!;
        var rs = gs.RuntimeState!;
        var world = World.Default!;
        var em = world.EntityManager;
        Entity home = rs.GetCampIslands(rs.Camp)[0];
        s_target = Nearest(em, rs, home);
        BattleScript.AddIdle(em, gs, home, kArmy, hp: kArmyHp, attack: kArmyAttack);
        int count = 0;
        foreach (var entry in em.GetBuffer<IdleIslandDrones>(home))
            count += entry.DroneID == 0 ? entry.Drones?.Length ?? 0 : 0;
        var counts = new int[gs.GameConfigs.DronePrefabs.Length];
        counts[0] = count;
        IslandController.SendDroneFromTo(home, [s_target], counts, []);
        var beams = em.CreateQuery().WithAll<Laser>().Build();
        for (int f = 0; f < kMaxFrames; f++)
        {
            if (!beams.IsEmpty && PoolObjectTimedRecycler.Shared.Count > 0)
            {
                // As close as a player can zoom: the thin beams are then wider than a pixel.
                float2 p = em.GetComponent<LocalTransform2D>(s_target).Position;
                var camera = CameraController.Current;
                camera.ZoomTo(camera.MinZoom);
                var pos = new float3(p, RuntimeState.kCameraZ);
                camera.MoveToPos(pos);
                camera.transform.position = pos;
                // Beams live a fraction of a second: a slow window frame would age them away before the picture.
                Time.timeScale = 0;
                return true;
            }
            world.Update(kFrame);
        }
        return false;
    }

    /// <summary>Where the battle is on screen ("battle: x y radius", pixels from the top left), its beams and explosions.</summary>
    public static IEnumerable<string> Report()
    {
        if (World.Default is not { IsCreated: true } world || Camera.main is not { } cam || !world.EntityManager.Exists(s_target))
            yield break;
        var em = world.EntityManager;
        float2 p = em.GetComponent<LocalTransform2D>(s_target).Position;
        float r = GameState.Instance!.GameConfigs.IslandConfigs[em.GetComponent<Identifiable>(s_target).Id].Radius;
        float3 centre = cam.WorldToScreenPoint(new float3(p, 0));
        float3 rim = cam.WorldToScreenPoint(new float3(p.x + r, p.y, 0));
        yield return FormattableString.Invariant($"battle: {centre.x:0} {Screen.height - centre.y:0} {rim.x - centre.x:0}");
        yield return $"beams: {em.CreateQuery().WithAll<Laser>().Build().CalculateEntityCount()}";
        yield return $"explosions: {PoolObjectTimedRecycler.Shared.Count}";
    }

    private static Entity Nearest(EntityManager em, RuntimeState rs, Entity home)
    {
        float2 h = em.GetComponent<LocalTransform2D>(home).Position;
        Entity best = Entity.Null;
        float bestDist = float.MaxValue;
        foreach (var island in rs.Islands)
        {
            float d = math.distancesq(h, em.GetComponent<LocalTransform2D>(island).Position);
            if (island != home && d < bestDist)
            {
                bestDist = d;
                best = island;
            }
        }
        return best;
    }
}
