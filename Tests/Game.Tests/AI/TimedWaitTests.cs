using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Scene;
using MyCode;
using MyCode.AI;
using MyCode.Configs;

namespace Game.Tests.AI;

/// <summary>
/// A computer camp played by its level's tree in a running match, at several frame rates and play speeds: its
/// waits last their seconds of match time, and once an attack is possible it sends within its think interval or
/// its wait time. The computer holds island 2 of five in a row; the neutral islands 1 and 3 beside it are the
/// only enemies it reaches. Times are read from the engine's scaled frame times, not from the tree.
/// </summary>
[Collection(SceneCollection.Name)]
public class TimedWaitTests
{
    private const int kComputer = 2;
    private const int kStrong = 200;
    private const int kCapacity = 100;

    /// <summary>Frames per second and play speed; speed 2 is one match second per second.</summary>
    public static TheoryData<string, int, int> TreesRatesAndSpeeds(params string[] trees)
    {
        var data = new TheoryData<string, int, int>();
        foreach (string tree in trees)
        {
            foreach (var (fps, speed) in new[] { (30, 2), (60, 2), (120, 2), (60, 3) })
                data.Add(tree, fps, speed);
        }
        return data;
    }

    public static TheoryData<string, int, int> WaitingTrees => TreesRatesAndSpeeds(PlayerTemplate.kCautiousTree, PlayerTemplate.kStandardTree);

    public static TheoryData<string, int, int> AllTrees =>
        TreesRatesAndSpeeds(PlayerTemplate.kCautiousTree, PlayerTemplate.kStandardTree, PlayerTemplate.kAggressiveTree);

    /// <summary>The match with the computer's island holding <paramref name="drones"/> of <see cref="kCapacity"/> and strong neighbours.</summary>
    private sealed class Camp : IDisposable
    {
        private readonly List<(Entity Source, int Groups, double At)> _sends = [];

        public Camp(string tree, int fps, int speed, int drones, int capacity = kCapacity)
        {
            World = new AiWorld([0, kComputer], 5, tree, frame: 1f / fps);
            World.Match.CurPlaySpeedShift = speed;
            World.StopProductionAt(kComputer, capacity);
            World.SetIdle(kComputer, drones);
            World.SetIdle(1, kStrong);
            World.SetIdle(3, kStrong);
            Player = World.PlayerOn(kComputer);
            Graph = Player.GetComponent<PlayerTreeOwner>()!.Graph!;
            IslandController.Sent += OnSent;
        }

        public AiWorld World { get; }

        public Player Player { get; }

        public TreeGraph Graph { get; }

        /// <summary>Match seconds so far: the sum of the engine's scaled frame times.</summary>
        public double Clock { get; private set; }

        public float Frame => Time.deltaTime;

        public float Value(string name) => Graph.Blackboard.Get(name);

        /// <summary>Every node of the tree of type <typeparamref name="T"/>, in tree order.</summary>
        public List<T> Nodes<T>() where T : Node => AiWorld.Nodes<T>(Graph.Root);

        public void Frames(int n, Action? afterEach = null)
        {
            for (int i = 0; i < n; i++)
            {
                World.Step();
                Clock += Time.deltaTime;
                afterEach?.Invoke();
            }
        }

        /// <summary>Runs until the computer sends something or <paramref name="limit"/> match seconds pass; the match time of the send, or null.</summary>
        public double? RunUntilSend(double limit)
        {
            double end = Clock + limit;
            _sends.Clear();
            while (Clock < end)
            {
                Frames(1);
                if (_sends.Count > 0)
                    return _sends[0].At;
            }
            return null;
        }

        private void OnSent(Entity source, int groups)
        {
            if (groups > 0 && World.Em.GetComponent<MyCode.Components.Camp>(source).Id == Player.Camp)
                _sends.Add((source, groups, Clock + Time.deltaTime));
        }

        public void Dispose()
        {
            IslandController.Sent -= OnSent;
            World.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(WaitingTrees))]
    public void TheAttackWaitAndTheBuildWaitLastTheirSeconds(string tree, int fps, int speed)
    {
        // Full and outnumbered: the attack plan waits for a target until it gives up, and the build plan runs
        // (before or after it, as the tree orders them). The strike, which never waits, is not watched.
        using var c = new Camp(tree, fps, speed, drones: 20, capacity: 20);
        var attacks = c.Nodes<CheckIslandToAttack>().Where(a => a.MaxWaitTime.Name == PlayerTrees.kMaxWaitTime).ToList();
        var build = Assert.Single(c.Nodes<BuildMotherShip>());
        var runs = new Dictionary<Node, (double Start, double End)>();
        var looks = new List<double>();
        var last = new Dictionary<Node, (Status Status, CheckIslandToAttack.EState State)>();
        c.Frames((int)(30 * fps / (speed == 3 ? 3f : 1f)), () =>
        {
            foreach (Node n in attacks.Cast<Node>().Append(build))
            {
                (Status Status, CheckIslandToAttack.EState State) now = (n.Status, n is CheckIslandToAttack a ? a.CurState : default);
                last.TryGetValue(n, out var before);
                if (now.Status == Status.Running && before.Status != Status.Running && !runs.ContainsKey(n))
                    runs[n] = (c.Clock, double.NaN);
                if (before.Status == Status.Running && now.Status != Status.Running && runs.TryGetValue(n, out var r) && double.IsNaN(r.End))
                    runs[n] = (r.Start, c.Clock);
                if (before.State == CheckIslandToAttack.EState.Waiting && now.State is CheckIslandToAttack.EState.FindWeakestEnemyToAttack
                        or CheckIslandToAttack.EState.FindPlayerEnemyToAttack && runs.TryGetValue(n, out var open) && double.IsNaN(open.End))
                    looks.Add(c.Clock);
                last[n] = now;
            }
        });

        float dt = c.Frame, maxWait = c.Value(PlayerTrees.kMaxWaitTime), wait = c.Value(PlayerTrees.kWaitTime);
        const double kEps = 1e-3;
        var attack = Assert.Single(runs, kv => kv.Key is CheckIslandToAttack).Value;
        // It gives up once the wait has lasted MaxWaitTime: the tick that sees it, and one more to fail.
        Assert.InRange(attack.End - attack.Start, maxWait, maxWait + 3 * dt + kEps);
        // Meanwhile it looks again every WaitTime (and the look's own frame).
        Assert.True(looks.Count >= (int)(maxWait / (wait + 2 * dt)) - 1, $"{looks.Count} looks in {maxWait} s");
        for (int i = 1; i < looks.Count; i++)
            Assert.InRange(looks[i] - looks[i - 1], wait, wait + 3 * dt + kEps);

        Assert.True(runs.ContainsKey(build), "the build plan never ran");
        var (start, end) = runs[build];
        Assert.InRange(end - start, c.Value(PlayerTrees.kBuildTime) - dt - kEps, c.Value(PlayerTrees.kBuildTime) + dt + kEps);
    }

    /// <summary>Every tree, rate and speed with the drones the island then holds: enough to attack from, or only to strike.</summary>
    public static TheoryData<string, int, int, int> AllTreesWithDrones()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var row in AllTrees)
        {
            foreach (int drones in new[] { 90, 35 })
                data.Add((string)row[0], (int)row[1], (int)row[2], drones);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTreesWithDrones))]
    public void ACampBesideAWeakerIslandSendsWithinItsThinkInterval(string tree, int fps, int speed, int drones)
    {
        using var c = new Camp(tree, fps, speed, drones: 5);
        // Too few drones to act from: the camp rests between fruitless cycles.
        Assert.Null(c.RunUntilSend(4.3));
        c.World.SetIdle(kComputer, drones);
        c.World.SetIdle(3, 2);
        double since = c.Clock;
        double? sent = c.RunUntilSend(10);
        Assert.NotNull(sent);
        Assert.InRange(sent.Value - since, 0, c.Value(PlayerTrees.kThinkInterval) + 3 * c.Frame + 1e-3);
        Assert.Equal(c.World.Islands[3], c.Player.RouteToTarget[^1]);
    }

    [Theory]
    [MemberData(nameof(WaitingTrees))]
    public void AWaitingCampSendsWithinItsWaitTimeOnceTheTargetWeakens(string tree, int fps, int speed)
    {
        using var c = new Camp(tree, fps, speed, drones: 90);
        Assert.Null(c.RunUntilSend(3));
        Assert.Contains(c.Nodes<CheckIslandToAttack>(), a => a.Status == Status.Running && a.CurState == CheckIslandToAttack.EState.Waiting);
        c.World.SetIdle(3, 2);
        double since = c.Clock;
        double? sent = c.RunUntilSend(10);
        Assert.NotNull(sent);
        Assert.InRange(sent.Value - since, 0, c.Value(PlayerTrees.kWaitTime) + 3 * c.Frame + 1e-3);
    }
}
