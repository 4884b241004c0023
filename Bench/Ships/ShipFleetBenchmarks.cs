using Bench.Battle;
using BenchmarkDotNet.Attributes;
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Bench.Ships;

/// <summary>
/// One whole frame of a fleet battle: two camps of mother ships with all three weapons, and drones of both camps,
/// fighting at one island with hit points nothing wears down. Allocated per operation is bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class ShipFleetBenchmarks
{
    private const int kEndlessHp = 1_000_000;
    private static readonly int[] s_allWeapons = [0, 1, 2];

    private BattleBenchWorld _world = null!;

    [Params(10, 40)]
    public int ShipsPerSide;

    [Params(0, 500)]
    public int DronesPerSide;

    [GlobalSetup]
    public void Setup()
    {
        var w = _world = new BattleBenchWorld(BattleBenchWorld.Level(2, 0, [0, 1], capacity: 0));
        var em = w.Em;
        var ships = new Entity[ShipsPerSide];
        for (int side = 0; side < 2; side++)
        {
            var island = w.Islands[side];
            int camp = em.GetComponent<Camp>(island).Id;
            float2 pos = em.GetComponent<LocalTransform2D>(island).Position;
            var data = em.GetComponent<Island>(island);
            var docked = em.GetBuffer<IslandMainShips>(island);
            while (docked.Length < ShipsPerSide)
                LevelConfig.SetupMotherShip(em, w.State.GameConfigs.MainShipPrefabs[0], 0, camp, island, 0, pos, s_allWeapons, ref data);
            em.SetComponent(island, data);
            for (int i = 0; i < ShipsPerSide; i++)
            {
                var ship = docked[i].MainShip;
                if (side == 0)
                    ships[i] = ship;
                em.SetComponent(ship, new Hp { Value = kEndlessHp });
                em.GetComponentRef<MainShipData>(ship).PhaseAngle = 2 * MathF.PI * i / ShipsPerSide;
            }
            if (DronesPerSide > 0)
                w.AddIdle(side, DronesPerSide, hp: kEndlessHp);
        }
        // Spread the docked ships round their orbits before the human's fleet sets out.
        w.Loop.RunFrame();
        var counts = new int[w.State.GameConfigs.DronePrefabs.Length];
        counts[0] = DronesPerSide;
        IslandController.SendDroneFromTo(w.Islands[0], [w.Islands[1]], counts, ships);
        // The fleet crosses the 5 units between the islands, every weapon fires, bombs fly and explode.
        w.Loop.RunFrames(60 * 20);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void FleetFrame() => _world.Loop.RunFrame();
}
