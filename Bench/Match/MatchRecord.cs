using System.Globalization;
using System.Text;
using Engine;
using Engine.Entities;
using Engine.Scene;
using MyCode;
using MyCode.AI;
using MyCode.Components;
using MyCode.UI;

namespace Bench.Match;

/// <summary>
/// What every camp of a headless match did, recorded after every frame: sends, captures, mother ships built,
/// islands held, the longest stretch without a send while the camp held an island, and the longest such stretch
/// while it also had a chance (an own island whose idle drones outnumber an enemy island it reaches), both in
/// simulated seconds; and the match's end by the game's own rule. Errors logged meanwhile are counted.
/// </summary>
public sealed class MatchRecord : IDisposable
{
    /// <summary>Simulated seconds between two looks for a camp's chance (a route search per own island).</summary>
    public const double kChanceSampleSeconds = 1;

    private readonly EngineLoop _loop;
    private readonly RuntimeState _match;
    private readonly EntityManager _em;
    private readonly CampRecord[] _camps;
    private readonly int[] _owners;
    private readonly HashSet<Entity> _ships = [];
    private readonly EntityQuery _shipQuery;
    private readonly List<Entity> _shipList = [];
    private readonly float[] _progress;
    private PathGraph.ReachableEnemies _reach;
    private double _nextChanceSample;
    private bool _counted;

    /// <summary>Starts recording the match running in <paramref name="loop"/>; <paramref name="humanTree"/> names the tree playing the human, if any.</summary>
    public MatchRecord(EngineLoop loop, RuntimeState match, EntityManager em, string? humanTree = null)
    {
        _loop = loop;
        _match = match;
        _em = em;
        _camps = new CampRecord[match.CampCount + 1];
        var templates = match.LevelConfig.Player;
        for (int c = 1, t = 0; c <= match.CampCount; c++)
        {
            string tree = c == match.Camp ? humanTree ?? "" : templates[t++].BehaviourTree;
            _camps[c] = new CampRecord(c, c == match.Camp, tree);
        }
        _owners = [.. match.Islands.Select(i => em.GetComponent<Camp>(i).Id)];
        _shipQuery = em.CreateQuery().WithAll<MainShipData>().Build();
        _shipQuery.ToEntityList(_shipList);
        _ships.UnionWith(_shipList);
        _progress = new float[_camps.Length];
        IslandController.Sent += OnSent;
        Log.MessageLogged += OnLogged;
        loop.EndOfFrame += OnFrame;
    }

    /// <summary>Simulated seconds recorded so far.</summary>
    public double Clock { get; private set; }

    /// <summary>The end by the game's rule, once reached; null while the match goes on.</summary>
    public MatchOutcome? Outcome { get; private set; }

    /// <summary>Errors logged since the start, and the first of them.</summary>
    public int Errors { get; private set; }

    public string? FirstError { get; private set; }

    /// <summary>Camps 1 to N (index 0 unused).</summary>
    public IReadOnlyList<CampRecord> Camps => _camps;

    /// <summary>The camp that won: the human's on a victory, else the computer camp with the most units left; 0 while undecided.</summary>
    public int Winner
    {
        get
        {
            if (Outcome == MatchOutcome.Victory)
                return _match.Camp;
            if (Outcome != MatchOutcome.Defeat)
                return 0;
            var counts = _em.GetBuffer<CampDroneCount>(_match.GameOnEntity);
            int best = 0;
            for (int c = 1; c < _camps.Length; c++)
            {
                if (c != _match.Camp && (best == 0 || counts[c].Count > counts[best].Count))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The longest quiet stretch of any computer camp (stretches count only while a camp holds an island).</summary>
    public double LongestComputerQuiet(bool withChance) =>
        _camps.Skip(1).Where(c => !c.Human).Select(c => withChance ? c.LongestQuietWithChance : c.LongestQuiet).DefaultIfEmpty(0).Max();

    /// <summary>One line per camp, then the winner and the match time.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        foreach (var c in _camps.Skip(1))
        {
            string who = c.Human ? c.Tree.Length > 0 ? $"human on {c.Tree}" : "human" : $"computer {c.Tree}";
            sb.Append(inv, $"camp {c.Camp} ({who}): sends {c.Sends}, captures {c.Captures}, mother ships built {c.ShipsBuilt}, ")
                .Append(inv, $"islands held {c.Islands}, longest quiet {c.LongestQuiet:0.0} s ({c.LongestQuietWithChance:0.0} s with a chance)\n");
        }
        int w = Winner;
        string winner = w == 0 ? "none (time limit)" : $"camp {w} ({(w == _match.Camp ? "human" : "computer")})";
        sb.Append(inv, $"longest quiet of a computer camp: {LongestComputerQuiet(false):0.0} s ({LongestComputerQuiet(true):0.0} s with a chance)\n");
        sb.Append(inv, $"winner: {winner}, match time {Clock:0.0} s");
        if (Errors > 0)
            sb.Append(inv, $", {Errors} errors logged, first: {FirstError}");
        return sb.ToString();
    }

    private void OnSent(Entity source, int groups)
    {
        if (groups > 0)
            _camps[_em.GetComponent<Camp>(source).Id].Sent(Clock);
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level != LogLevel.Error)
            return;
        Errors++;
        FirstError ??= message;
    }

    private void OnFrame()
    {
        if (Outcome is not null || !_em.Exists(_match.GameOnEntity))
            return;
        Clock += Time.deltaTime;
        var islands = _match.Islands;
        for (int i = 0; i < islands.Count; i++)
        {
            int camp = _em.GetComponent<Camp>(islands[i]).Id;
            if (camp != _owners[i] && camp != Camp.kNeutral)
                _camps[camp].Captures++;
            _owners[i] = camp;
        }
        _shipList.Clear();
        _shipQuery.ToEntityList(_shipList);
        foreach (var ship in _shipList)
        {
            if (_ships.Add(ship))
                _camps[_em.GetComponent<Camp>(ship).Id].ShipsBuilt++;
        }
        bool sample = Clock >= _nextChanceSample;
        if (sample)
            _nextChanceSample = Clock + kChanceSampleSeconds;
        for (int c = 1; c < _camps.Length; c++)
        {
            var held = _match.GetCampIslands(c);
            _camps[c].Islands = held.Count;
            if (sample)
                _camps[c].Chance = held.Count > 0 && HasChance(c, held);
            _camps[c].Advance(Clock, held.Count > 0);
        }
        // The unit count of the first frame is the first one made: there is nothing to judge before it.
        if (_counted)
        {
            var counts = _em.GetBuffer<CampDroneCount>(_match.GameOnEntity).AsSpan();
            var outcome = RegionProgressBarUI.Evaluate(counts, _match.Camp, _match.HavePlayer, _progress);
            if (outcome != MatchOutcome.Playing)
                Outcome = outcome;
        }
        _counted = true;
    }

    /// <summary>Whether an island of <paramref name="camp"/> holds more idle drones than an enemy island it reaches.</summary>
    private bool HasChance(int camp, List<Entity> held)
    {
        var graph = _match.PathGraph;
        foreach (var island in held)
        {
            if (_em.HasComponent<IslandConquering>(island))
                continue;
            int available = DroneCounts.Available(_em, island);
            if (available == 0)
                continue;
            graph.FindAllReachableEnemies(island, ref _reach);
            for (int e = 0; e < _reach.EnemyCount; e++)
            {
                Entity enemy = graph.Node(_reach.GetEnemyIslandIdx(e)).Island;
                if (_em.GetComponent<Camp>(enemy).Id != camp && DroneCounts.Strength(_em, enemy, camp) < available)
                    return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        _loop.EndOfFrame -= OnFrame;
        IslandController.Sent -= OnSent;
        Log.MessageLogged -= OnLogged;
        _reach.Dispose();
    }

    /// <summary>One camp's figures.</summary>
    public sealed class CampRecord(int camp, bool human, string tree)
    {
        private double _quietSince = double.NaN;
        private double _quietWithChanceSince = double.NaN;

        public int Camp { get; } = camp;

        public bool Human { get; } = human;

        /// <summary>The tree playing the camp; empty for a human nobody plays.</summary>
        public string Tree { get; } = tree;

        public int Sends { get; private set; }

        public int Captures { get; set; }

        public int ShipsBuilt { get; set; }

        public int Islands { get; set; }

        /// <summary>Whether the last look found a chance.</summary>
        public bool Chance { get; set; }

        /// <summary>Longest stretch without a send while the camp held an island, in simulated seconds.</summary>
        public double LongestQuiet { get; private set; }

        /// <summary>Longest stretch without a send while the camp held an island and had a chance at every look.</summary>
        public double LongestQuietWithChance { get; private set; }

        internal void Sent(double clock)
        {
            Sends++;
            _quietSince = clock;
            _quietWithChanceSince = clock;
        }

        internal void Advance(double clock, bool holds)
        {
            if (!holds)
            {
                _quietSince = _quietWithChanceSince = double.NaN;
                return;
            }
            if (double.IsNaN(_quietSince))
                _quietSince = clock;
            LongestQuiet = Math.Max(LongestQuiet, clock - _quietSince);
            if (!Chance)
            {
                _quietWithChanceSince = double.NaN;
                return;
            }
            if (double.IsNaN(_quietWithChanceSince))
                _quietWithChanceSince = clock;
            LongestQuietWithChance = Math.Max(LongestQuietWithChance, clock - _quietWithChanceSince);
        }
    }
}
