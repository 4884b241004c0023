using Engine.BehaviourTree;
using MyCode.Configs;

namespace MyCode.AI;

/// <summary>
/// The three trees a level can give a computer player (<see cref="PlayerTemplate.KnownTrees"/>). All are made of
/// the same plans; their blackboards and the order of their plans make the difference.
/// <code>
/// Selector                                                  the first plan that succeeds ends the cycle
///   Defend:  Sequencer [ TimeLimit 0 (ChoseResourcefulIsland Percentage = DefendShare), CheckAssemble, SendDrones ]
///   Drain:   Sequencer [ TimeLimit 0 (CheckExhaustedIsland), CheckIslandToAttack, SendDrones ]
///   Build:   Sequencer [ TimeLimit 0 (ChoseResourcefulIsland Percentage = 1), BuildMotherShip ]
///   Attack:  Sequencer [ TimeLimit 0 (ChoseResourcefulIsland Percentage = AttackShare), CheckIslandToAttack, SendDrones ]
///   Strike:  Sequencer [ TimeLimit 0 (ChoseResourcefulIsland Percentage = StrikeShare),
///                        CheckIslandToAttack (RateToAttackStrongerEnemy = 0, MaxWaitTime = 0), SendDrones ]
///   Expand:  TimeLimit ShipTripLimit (IntervalRunner (Interval = ThinkInterval, OnSuccessOrFailure) (MoveMotherShip))
///   Rest:    Wait ThinkInterval                             a cycle that found no plan thinks again later
/// </code>
/// A finished cycle resets the tree and the next tick starts a new one. Nothing throttles the plans themselves:
/// a plan that runs (a target search stepping or waiting for drones, a build's wait) is ticked every frame, so
/// its waits last their seconds and a decision takes a frame or two, not a think interval per step. Only the
/// ship's trip is looked at once per ThinkInterval, which costs nothing but the ship's state. The island
/// pickers stay running while no island qualifies, so each sits under a TimeLimit of 0: it looks once round the
/// camp's islands and the plan fails if none fits. The attack waits for drones to beat a target; the strike,
/// from an island holding less, takes only what it already outnumbers and never waits, so a camp with drones
/// beside a weaker island does not sit out the time its island needs to fill. A ship's trip ends the cycle when
/// the ship stops or after ShipTripLimit seconds, so a ship held up on its way does not hold the whole camp up
/// with it. Every plan chooses its own island before the tasks that read it, the target is chosen from that
/// island just before SendDrones, and MoveMotherShip (which clears the island) ends the cycle.
/// <list type="bullet">
/// <item>Cautious: defend, drain, attack, strike, build, expand. Attacks only from islands nearly full and never
/// a stronger enemy; waits long for a target and thinks slowly; builds seldom and only when nothing else is to
/// be done (a skipped build waits too, which must not keep it from attacking).</item>
/// <item>Standard: defend, drain, build, attack, strike, expand, with middling values: a full island builds.</item>
/// <item>Aggressive: build, attack, strike, drain, defend, expand: attacks before it defends, from islands
/// less full, now and then against a stronger enemy; gives up on a target sooner and thinks fast; builds
/// whenever an island is full. How much it goes for the human is the template's AttackPlayerWeight, which the
/// levels set highest for this tree.</item>
/// </list>
/// </summary>
public static class PlayerTrees
{
    /// <summary>Seconds before a cycle that found no plan is tried again, and between two looks at a travelling ship.</summary>
    public const string kThinkInterval = "ThinkInterval";

    /// <summary>Share of its capacity an island must hold to relieve another.</summary>
    public const string kDefendShare = "DefendShare";

    /// <summary>Share of its capacity an island must hold to attack from.</summary>
    public const string kAttackShare = "AttackShare";

    /// <summary>Share of its capacity an island must hold to strike at an enemy it already outnumbers.</summary>
    public const string kStrikeShare = "StrikeShare";

    /// <summary><see cref="CheckIslandToAttack.RateToAttackStrongerEnemy"/> of both attacking plans.</summary>
    public const string kRateToAttackStrongerEnemy = "RateToAttackStrongerEnemy";

    /// <summary><see cref="CheckIslandToAttack.MaxWaitTime"/> of both attacking plans.</summary>
    public const string kMaxWaitTime = "MaxWaitTime";

    /// <summary><see cref="CheckIslandToAttack.WaitTime"/> of both attacking plans.</summary>
    public const string kWaitTime = "WaitTime";

    /// <summary><see cref="BuildMotherShip.BuildRate"/>.</summary>
    public const string kBuildRate = "BuildRate";

    /// <summary><see cref="BuildMotherShip.BuildTime"/>.</summary>
    public const string kBuildTime = "BuildTime";

    /// <summary>Seconds a cycle waits at most for a ship it moved to stop travelling.</summary>
    public const float kShipTripLimit = 30f;

    /// <summary>The tree called <paramref name="name"/>, playing <paramref name="agent"/>.</summary>
    /// <exception cref="InvalidDataException">No tree has that name.</exception>
    public static TreeGraph Build(string name, Player agent) => name switch
    {
        PlayerTemplate.kCautiousTree => Compose(agent, p => [p.Defend, p.Drain, p.Attack, p.Strike, p.Build, p.Expand, p.Rest], new Blackboard()
            .Set(kThinkInterval, 3f).Set(kDefendShare, 0.5f).Set(kAttackShare, 0.8f).Set(kStrikeShare, 0.3f)
            .Set(kRateToAttackStrongerEnemy, 0f).Set(kMaxWaitTime, 10f).Set(kWaitTime, 2f)
            .Set(kBuildRate, 0.3f).Set(kBuildTime, 4f)),
        PlayerTemplate.kStandardTree => Compose(agent, p => [p.Defend, p.Drain, p.Build, p.Attack, p.Strike, p.Expand, p.Rest], new Blackboard()
            .Set(kThinkInterval, 1.5f).Set(kDefendShare, 0.3f).Set(kAttackShare, 0.6f).Set(kStrikeShare, 0.2f)
            .Set(kRateToAttackStrongerEnemy, 0f).Set(kMaxWaitTime, 7f).Set(kWaitTime, 1f)
            .Set(kBuildRate, 0.6f).Set(kBuildTime, 2f)),
        PlayerTemplate.kAggressiveTree => Compose(agent, p => [p.Build, p.Attack, p.Strike, p.Drain, p.Defend, p.Expand, p.Rest], new Blackboard()
            .Set(kThinkInterval, 0.5f).Set(kDefendShare, 0.3f).Set(kAttackShare, 0.4f).Set(kStrikeShare, 0.1f)
            .Set(kRateToAttackStrongerEnemy, 0.15f).Set(kMaxWaitTime, 5f).Set(kWaitTime, 1f)
            .Set(kBuildRate, 1f).Set(kBuildTime, 1f)),
        _ => throw new InvalidDataException(
            $"unknown behaviour tree \"{name}\": known trees are {string.Join(", ", PlayerTemplate.KnownTrees)}"),
    };

    private static TreeGraph Compose(Player agent, Func<Plans, Node[]> order, Blackboard blackboard)
    {
        Node defend = new Sequencer { Children = [Probe(new ChoseResourcefulIsland { Percentage = Bound(kDefendShare) }), new CheckAssemble(), new SendDrones()] };
        Node drain = new Sequencer { Children = [Probe(new CheckExhaustedIsland()), Target(), new SendDrones()] };
        Node attack = new Sequencer { Children = [Probe(new ChoseResourcefulIsland { Percentage = Bound(kAttackShare) }), Target(), new SendDrones()] };
        // A strike never waits for drones: it takes what the island already outnumbers, or the cycle goes on.
        Node strike = new Sequencer
        {
            Children = [Probe(new ChoseResourcefulIsland { Percentage = Bound(kStrikeShare) }),
                new CheckIslandToAttack { RateToAttackStrongerEnemy = new BBFloat(0), MaxWaitTime = new BBFloat(0) }, new SendDrones()],
        };
        Node build = new Sequencer
        {
            Children = [Probe(new ChoseResourcefulIsland { Percentage = new BBFloat(1f) }),
                new BuildMotherShip { BuildRate = Bound(kBuildRate), BuildTime = Bound(kBuildTime) }],
        };
        Node expand = new TimeLimit
        {
            Seconds = new BBFloat(kShipTripLimit),
            Child = new IntervalRunner
            {
                Interval = Bound(kThinkInterval),
                Policy = IntervalRunner.EPolicy.OnSuccessOrFailure,
                Child = new MoveMotherShip(),
            },
        };
        Node rest = new Wait { Seconds = Bound(kThinkInterval) };
        var plans = new Plans(defend, drain, attack, strike, build, expand, rest);
        return new TreeGraph(new Selector { Children = order(plans) }, agent, blackboard);
    }

    /// <summary>The plans every tree is made of; a tree puts them in its own order.</summary>
    private readonly record struct Plans(Node Defend, Node Drain, Node Attack, Node Strike, Node Build, Node Expand, Node Rest);

    private static TimeLimit Probe(Node picker) => new() { Seconds = new BBFloat(0f), Child = picker };

    private static CheckIslandToAttack Target() => new()
    {
        RateToAttackStrongerEnemy = Bound(kRateToAttackStrongerEnemy),
        MaxWaitTime = Bound(kMaxWaitTime),
        WaitTime = Bound(kWaitTime),
    };

    private static BBFloat Bound(string name)
    {
        var p = new BBFloat();
        p.BindTo(name);
        return p;
    }
}
