using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.Tween;
using MyCode;
using MyCode.Configs;
using MyCode.UI;

namespace Bench.Match;

/// <summary>
/// "soak N": plays N matches in one process through the screen controller, as a player would over a long
/// session: a menu page or two, the next ladder level with the human camp on a computer tree, the result panel
/// closed (or Back after the match's time limit), the menu again, the language switched every match. Every
/// <see cref="kReportEvery"/> matches and at the end it prints what must stay flat: the heap after a full
/// collection, live entities at the menu, pending frame tasks, active tweens, open files and threads. It starts
/// from a new game in a data folder of its own and never upgrades, so the ladder's difficulty climbs unchecked
/// by the player; the peak entities of the first <see cref="kLadderMatches"/> matches are printed at the end.
/// With --in-turn a match still running at its time limit is decided instead of left: won on odd matches, lost on
/// even ones, so the ladder climbs with the player winning and losing in turn.
/// </summary>
public static class SoakCommand
{
    public const string kVerb = "soak";

    private const int kReportEvery = 50;
    private const int kLadderMatches = 60;
    private const float kDefaultDelta = 1f / 60;
    private const float kDefaultMatchSeconds = 300;
    private const int kFastestSpeed = 3;
    private const int kMenuFrames = 5;
    private const int kSampleEveryFrames = 30;
    private static readonly ELang[] kLanguages = [ELang.CN, ELang.EN, ELang.CN_TW];

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int matches) || matches < 1)
            throw new ArgumentException("soak N [--seed S] [--delta D] [--match-seconds T] [--tree NAME] [--in-turn]: N matches, N >= 1");
        uint seed = 1;
        float delta = kDefaultDelta, matchSeconds = kDefaultMatchSeconds;
        string tree = PlayerTemplate.kCautiousTree;
        bool inTurn = false;
        for (int i = 1; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = uint.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--delta": delta = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--match-seconds": matchSeconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--tree": tree = Next(); break;
                case "--in-turn": inTurn = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}: use --seed S, --delta D, --match-seconds T, --tree NAME, --in-turn");
            }
        }

        string data = Directory.CreateTempSubdirectory("soak-data-").FullName;
        try
        {
            using var session = new Session(data, delta, seed);
            session.Play(matches, matchSeconds, tree, inTurn);
        }
        finally
        {
            Application.SetDataDirOption(null);
            Directory.Delete(data, recursive: true);
        }
        return 0;
    }

    /// <summary>The game as the window brings it up, headless, with its data in a folder of its own.</summary>
    private sealed class Session : IDisposable
    {
        private readonly EngineLoop _loop;
        private readonly GameBoot _boot;
        private readonly FrameScheduler _tasks = new();
        private readonly TweenRunner _tweens = new();
        private readonly UIController _ui;
        private readonly uint _seed;
        private readonly Stopwatch _watch = new();
        private int _victories, _defeats, _left, _peakEntities, _ladderPeakEntities, _highestEnemyLevel;
        private long _frames;
        private long _heapAt100 = -1;

        public Session(string dataDir, float delta, uint seed)
        {
            _seed = seed;
            Application.SetDataDirOption(dataDir);
            string resources = HeadlessMatch.FindResources();
            Resources.rootPath = resources;
            Application.streamingAssetsPath = Path.Combine(Path.GetDirectoryName(resources)!, "StreamingAssets");
            _loop = new EngineLoop(delta);
            _boot = GameBoot.Start(_loop, withGameData: true);
            _tasks.AttachTo(_loop);
            _tweens.AttachTo(_loop);
            // Videos and interstitials of the local SDK play in the loop's frames, as in the window.
            AdsInterface.Sdk = new LocalAdsSdk().AttachTo(_loop);
            AdsInterface.Init().Forget();
            StrManager.Instance.LoadStrings(ELang.EN);
            _ui = UIBuilder.Build();
            _loop.RunFrame();
        }

        private GameData.SavedData Saved => _boot.GameState.GameData!.Data;

        public void Play(int matches, float matchSeconds, string tree, bool inTurn)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"soak: {matches} matches, human camp on the {tree} tree, at most {matchSeconds} s of match time each, then {(inTurn ? "won and lost in turn" : "Back")}, frame {_loop.FixedDeltaTime} s, play speed {kFastestSpeed}"));
            Console.WriteLine("match  level  won/lost/left  heap-MB   menu-entities  pending-tasks  tweens  open-files  threads  peak-entities  enemy-level  frames  seconds");
            _watch.Start();
            for (int m = 1; m <= matches; m++)
            {
                VisitMenu(m);
                int peak = PlayOne(m, matchSeconds, tree, inTurn);
                _peakEntities = Math.Max(_peakEntities, peak);
                if (m <= kLadderMatches)
                    _ladderPeakEntities = Math.Max(_ladderPeakEntities, peak);
                _highestEnemyLevel = Math.Max(_highestEnemyLevel, Saved.EnemyMotherShipHpLevel);
                if (m % kReportEvery == 0 || m == matches || m == 100)
                    Report(m);
            }
            Console.WriteLine(FormattableString.Invariant(
                $"peak entities in a match: first {Math.Min(kLadderMatches, matches)} matches {_ladderPeakEntities}, all {_peakEntities}; highest enemy level {_highestEnemyLevel}, multiplier now {Saved.DifficaultyMultiplier}"));
        }

        /// <summary>A language switch and, by turns, the upgrade page, the shop's two pages or the zodiac screen.</summary>
        private void VisitMenu(int m)
        {
            StrManager.Instance.CurLang = kLanguages[m % kLanguages.Length];
            var menu = _ui.Menu!;
            switch (m % 3)
            {
                case 0:
                    menu.NavBar.ShowLevelup();
                    break;
                case 1:
                    menu.NavBar.ShowShop();
                    _loop.RunFrames(kMenuFrames);
                    menu.NavBar.ShopUI!.ShowMotherShips();
                    break;
                default:
                    _ui.OpenZodiacUI();
                    _loop.RunFrames(kMenuFrames);
                    menu.Zodiac.Close();
                    break;
            }
            _loop.RunFrames(kMenuFrames);
            menu.NavBar.ShowMain();
            _loop.RunFrames(kMenuFrames);
        }

        /// <summary>
        /// One ladder match to its result (closed with or without the interstitial); past the limit Back or, in
        /// turn, a result by the match's number.
        /// </summary>
        private int PlayOne(int m, float matchSeconds, string tree, bool inTurn)
        {
            _ui.StartGame(-1, _seed + (uint)m);
            var match = _boot.GameState.RuntimeState!;
            _ui.GameSpeedUI!.SetPlaySpeed(kFastestSpeed);
            var human = HumanCampTree.Attach(match, tree);
            var em = _boot.World.EntityManager;
            int peak = em.EntityCount;
            float played = 0;
            for (int f = 1; _ui.CurResultUI is null && played < matchSeconds; f++)
            {
                _loop.RunFrame();
                _frames++;
                played += Time.deltaTime;
                if (f % kSampleEveryFrames == 0)
                    peak = Math.Max(peak, em.EntityCount);
            }
            peak = Math.Max(peak, em.EntityCount);
            human.Detach();
            if (inTurn && _ui.CurResultUI is null)
                _ui.ShowResult(win: m % 2 == 1);
            switch (_ui.CurResultUI)
            {
                case VictoryUI v:
                    _victories++;
                    v.Close(showAds: m % 2 == 0);
                    break;
                case DefeatUI d:
                    _defeats++;
                    d.Close(showAds: m % 2 == 0);
                    break;
                default:
                    _left++;
                    _ui.ManualQuitGame();
                    break;
            }
            _loop.RunFrames(kMenuFrames);
            return peak;
        }

        private void Report(int m)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            if (m == 100)
                _heapAt100 = heap;
            using var process = Process.GetCurrentProcess();
            Console.WriteLine(FormattableString.Invariant(
                $"{m,5}  {Saved.CurLevel,5}  {_victories}/{_defeats}/{_left,-9}  {heap / 1048576.0,7:0.000}  {_boot.World.EntityManager.EntityCount,13}  {_tasks.PendingCount,13}  {_tweens.ActiveCount,6}  {OpenFiles(),10}  {process.Threads.Count,7}  {_peakEntities,13}  {Saved.EnemyMotherShipHpLevel,11}  {_frames,6}  {_watch.Elapsed.TotalSeconds,7:0}"));
            if (_heapAt100 >= 0 && m > 100)
                Console.WriteLine(FormattableString.Invariant($"       heap growth since match 100: {(heap - _heapAt100) / 1048576.0:+0.00;-0.00;0.00} MB"));
        }

        /// <summary>Open file descriptors of the process (Linux); -1 where the system does not list them.</summary>
        private static int OpenFiles() =>
            Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;

        public void Dispose()
        {
            AdsInterface.Sdk = new LocalAdsSdk();
            EngineObject.DestroyImmediate(_ui.sceneObject);
            _boot.Dispose();
        }
    }
}
