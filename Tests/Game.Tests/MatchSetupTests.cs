/*
 * Starts real matches from small hand-made levels and checks what set-up leaves behind: islands,
 * camps, drones, ships, tutorials, camera, time scale and entity counts. A typical test builds a
 * MatchFixture from a dictionary of level configs, sets Progress.CurLevel where the level matters,
 * calls StartGame with a fixed seed and reads the result through the fixture's match and entity
 * manager. The counter has to be set before StartGame, because it selects the config key. Private
 * helpers at the end count idle drones, find the last linked entity, list live players and turn a
 * spawned match into a comparable string.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests;

/// <summary>
/// The tests read and write process-wide state such as Time.timeScale, GameState.Paused and
/// IslandRaycaster.Instance. xUnit runs classes of one collection one after another, so they cannot
/// disturb each other through it.
/// </summary>
[Collection(SceneCollection.Name)]
public class MatchSetupTests
{
    /// <summary>
    /// The key a fresh fixture's level counter leads to: tests that use it start a match without
    /// setting Progress.CurLevel.
    /// </summary>
    private const string kLevel1 = "LevelConfig/1";

    /// <summary>
    /// Entry k of the expected array is the main island of camp k + 1. The human takes the first
    /// main island and the other camps fill the rest in ascending order: with human camp 3, camps 1
    /// and 2 get 11 and 12, and camp 3 gets 10.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 10, 11, 12 })] // human camp 1: camps 1, 2, 3 on main islands 0, 1, 2
    [InlineData(2, new[] { 11, 10, 12 })] // human camp 2: camp 1 on main island 1, the human on 0, camp 3 on 2
    [InlineData(3, new[] { 11, 12, 10 })]
    public void TheHumanAlwaysStartsOnTheFirstMainIsland(int humanCamp, int[] expected) =>
        Assert.Equal(expected, LevelConfig.MainIslandsByCamp([10, 11, 12], humanCamp));

    /// <summary>
    /// Both ends are cut to whole numbers: 5 gives 4.5 and 5.5, hence (4, 5). The spawning test
    /// below expects exactly 4 drones from that pair, so the upper end acts as an exclusive bound
    /// there.
    /// </summary>
    [Theory]
    [InlineData(10, 9, 11)]
    [InlineData(5, 4, 5)]
    [InlineData(0, 0, 0)]
    public void NeutralDefaultCountsLieWithinTenPercentTruncated(int natural, int lo, int hi) =>
        Assert.Equal((lo, hi), LevelConfig.NaturalDroneRange(natural));

    [Fact]
    public void SpawnedIslandsCarryTheirRecordsCampsAndDrones()
    {
        // Island 0 and 2 are main islands; 1 asks for the default (natural 5: exactly 4), 3 for none.
        // Island 2's record asks for 7, which a computer camp takes whatever its level.
        var level = MatchFixture.Level([0, 2], naturalCount: 5, initDrones: [-1, -1, 7, 0]);
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = level });
        f.State.StartGame(-1, seed: 12345);
        var rs = f.Match;
        var em = f.Em;
        var islands = rs.Islands;

        // Two main islands make camps 1 and 2, so 3 minus one of them is the other. Which one the
        // human gets is read from the match and not assumed.
        int human = rs.Camp, computer = 3 - human;
        Assert.Equal(islands[0], Assert.Single(rs.GetCampIslands(human)));
        Assert.Equal(islands[2], Assert.Single(rs.GetCampIslands(computer)));
        // Camp 0 is the neutral one: it lists the islands that are not main islands, in index
        // order.
        Assert.Equal([islands[1], islands[3]], rs.GetCampIslands(0));

        Assert.Equal(4, IdleDrones(em, islands[1]));
        Assert.Equal(0, IdleDrones(em, islands[3]));
        Assert.Equal(0, em.GetComponent<Island>(islands[3]).GeneratedDroneCount);
        Assert.Equal(7, IdleDrones(em, islands[2]));
        // A record of -1 on a main island takes its count from the owning player, not from the
        // level's natural count that neutral island 1 used above.
        Assert.Equal(rs.GetPlayer(human).IslandInitDrones, IdleDrones(em, islands[0]));
        Assert.True(em.HasComponent<NeutralIsland>(islands[1]));
        Assert.False(em.HasComponent<NeutralIsland>(islands[0]));

        // Idle drones cruise inside their island's radius and belong to its camp.
        float radius = f.State.GameConfigs.IslandConfigs[0].Radius;
        foreach (var drone in em.GetBuffer<IdleIslandDrones>(islands[2])[0].Drones!.AsSpan())
        {
            Assert.Equal(computer, em.GetComponent<Camp>(drone).Id);
            // Island 2 of the fixture level lies at (2, 0). The small margin absorbs float
            // rounding for a drone right on the rim.
            Assert.True(math.distance(em.GetComponent<LocalTransform2D>(drone).Position, new float2(2, 0)) <= radius + 1e-5f);
        }

        // One ship with three weapons per main island; the human's island shows its skin icon, no other does.
        var ships = em.GetBuffer<IslandMainShips>(islands[0]);
        Assert.Equal(3, em.GetBuffer<MainShipSlots>(Assert.Single(ships.AsSpan().ToArray()).MainShip).Length);
        // The skin icon is found only by its place as the last entity of the island's linked
        // group, so linking anything after it would make these three checks look at the wrong
        // entity.
        Assert.True(em.IsEnabled(LastLinked(em, islands[0])));
        Assert.False(em.IsEnabled(LastLinked(em, islands[2])));
        Assert.False(em.IsEnabled(LastLinked(em, islands[1])));

        // Every island is registered for picking.
        Assert.Equal(islands[1], IslandRaycaster.Instance.Pick(new float2(-2, 0)));
    }

    /// <summary>
    /// The slot's index sets the angle, 30 + 120 * index, and the weapon's number does not. An
    /// entry of -1 leaves its slot out without moving the others: { -1, 2, -1 } gives one weapon,
    /// at index 1, so at 150 degrees.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { 30f, 150f, 270f })]
    [InlineData(new[] { -1, 2, -1 }, new[] { 150f })]
    public void WeaponSlotsSitAt30PlusMultiplesOf120Degrees(int[] weapons, float[] degrees)
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0]) });
        f.State.StartGame(-1, seed: 99);
        var em = f.Em;
        var island = f.Match.Islands[1];
        // SetupMotherShip changes this local copy through ref, while the component stored on the
        // entity keeps its old values. The last assertion needs that difference to compare the
        // rate before and after docking.
        var copy = em.GetComponent<Island>(island);
        var ship = LevelConfig.SetupMotherShip(em, f.State.GameConfigs.MainShipPrefabs[0], 0, 1, island, 0,
            new float2(-2, 0), weapons, ref copy);

        var slots = em.GetBuffer<MainShipSlots>(ship).AsSpan().ToArray();
        Assert.Equal(degrees.Length, slots.Length);
        for (int k = 0; k < slots.Length; k++)
        {
            var local = em.GetComponent<LocalTransform2D>(slots[k].Equipment).Position;
            Assert.Equal(LevelConfig.kWeaponSlotDistance, math.length(local), 4);
            // atan2 answers between -180 and 180 degrees, so the slot at 270 comes out as -90 and
            // is lifted by 360 before the comparison.
            float angle = math.atan2(local.y, local.x) * 180 / MathF.PI;
            Assert.Equal(degrees[k], angle < 0 ? angle + 360 : angle, 2);
            Assert.Equal(ship, em.GetComponent<Parent>(slots[k].Equipment).Value);
        }
        // A docked ship raises the island's rate: the interval gets shorter.
        Assert.True(copy.DroneGenerationSpeed < em.GetComponent<Island>(island).DroneGenerationSpeed);
    }

    [Fact]
    public void ASingleMainIslandMakesTheHumanTheOnlyPlayer()
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([1]) });
        f.State.StartGame(-1, seed: 5);
        // HavePlayer is false although camp 1 exists and is the human's, so it must not be read as
        // "there is a human in the match".
        Assert.False(f.Match.HavePlayer);
        Assert.Equal(1, f.Match.Camp);
        Assert.Equal(1, f.Match.CampCount);
        Assert.False(f.Match.GetPlayer(1).IsAiPlayer);
    }

    [Theory]
    [InlineData(1, -1, true, true)]
    [InlineData(2, -1, true, false)]
    [InlineData(3, -1, false, true)]
    [InlineData(2, 4, true, false)] // the raw counter decides, also on zodiac levels
    [InlineData(7, 0, false, true)]
    public void TutorialAndHintHandFollowTheLevelCounter(int counter, int constellation, bool tutorial, bool hand)
    {
        // The level is offered under both the plain and the zodiac key, so the lookup succeeds
        // whichever one StartGame uses. The zodiac key counts from one: constellation 4 belongs to
        // 12LevelConfig/5.
        var levels = new Dictionary<string, LevelConfig>
        {
            [$"LevelConfig/{counter}"] = MatchFixture.Level([0, 3]),
            [$"12LevelConfig/{constellation + 1}"] = MatchFixture.Level([0, 3]),
        };
        using var f = new MatchFixture(levels);
        PanelFixture.LoadEnglish(); // the tutorials show their texts
        f.State.Progress.CurLevel = counter;
        f.State.StartGame(constellation, seed: 77);
        Assert.Equal(tutorial, f.Match.Tutorial is not null);
        Assert.Equal(hand, f.Match.HandIndicator is not null);
        if (tutorial)
            Assert.IsType(counter == 1 ? typeof(Tutorial1) : typeof(Tutorial2), f.Match.Tutorial!.CurTutorial);
        if (hand)
        {
            // The hand runs from the human's main island to its nearest island within reach.
            var start = f.Em.GetComponent<LocalTransform2D>(f.Match.Islands[0]).Position;
            // Island 0 is the human's because the human always gets the first main island. It lies
            // at (-6, 0), and island 1 at (-2, 0) is its nearest neighbour, 4 away.
            Assert.Equal(new float3(start, 0), f.Match.HandIndicator!.From);
            Assert.Equal(new float3(-2, 0, 0), f.Match.HandIndicator.To);
        }
    }

    [Fact]
    public void WithNoIslandInReachTheCameraAndTheHandStayOnTheMainIsland()
    {
        var level = MatchFixture.Level([0, 1], islandCount: 2);
        // Moves the only other island to 18 units from the main island at (-6, 0). This has to
        // happen before the match starts, since set-up works out the targets from the positions.
        level.Islands[1].Pos = new float2(12, 0);
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/3"] = level });
        f.State.Progress.CurLevel = 3;
        f.State.StartGame(-1, seed: 8);
        // With no neighbour to point at, the hand's end falls back to the main island's own
        // position.
        Assert.Equal(new float3(-6, 0, 0), f.Match.HandIndicator!.To);
        // The camera starts at the origin and eases onto the main island.
        Assert.Equal(new float3(-6, 0, RuntimeState.kCameraZ), CameraController.Current.TargetPos);
        // StartGame only sets the target; the camera moves while frames run. 120 frames are enough
        // for it to arrive, and the comparison is exact, so the easing must end on the target and
        // not merely near it.
        f.Loop.RunFrames(120);
        Assert.Equal(new float3(-6, 0, RuntimeState.kCameraZ), f.Boot.Camera.transform.position);
        Assert.Equal(level.InitCameraSize, f.Boot.Camera.orthographicSize);
        Assert.True(f.Boot.Camera.orthographic);
    }

    [Fact]
    public void TheSameSeedSpawnsTheSameStateAndAnotherSeedDoesNot()
    {
        Assert.Equal(SpawnedState(4242), SpawnedState(4242));
        Assert.NotEqual(SpawnedState(4242), SpawnedState(4243));
    }

    /// <summary>
    /// Flattens a match into text: the human's camp, the generator's state, then position and camp
    /// of each matching entity. Rows are appended in query order, so a change in the order of
    /// spawning shows up as a difference even when the same entities exist.
    /// </summary>
    private static string SpawnedState(uint seed)
    {
        using var f = new MatchFixture();
        f.State.Progress.CurLevel = 30;
        f.State.StartGame(-1, seed);
        // Running two frames also brings what the systems do right after the start into the
        // comparison.
        f.Loop.RunFrames(2);
        var sb = new System.Text.StringBuilder();
        sb.Append(f.Match.Camp).Append(';').Append(f.Match.Rand.state).Append(';');
        var q = f.Em.CreateQuery().WithAll<LocalTransform2D, Camp>().Build();
        foreach (var row in q.Rows<LocalTransform2D, Camp>())
            sb.Append(row.Item1.ToString()).Append(row.Item2.Id).Append('|');
        return sb.ToString();
    }

    [Fact]
    public void StartLeaveAndStartAgainLeavesNothingOfTheFirstMatch()
    {
        using var f = new MatchFixture();
        // Counted with the fixture built but no match running, so entities the fixture itself owns
        // are not taken for leftovers.
        int baseline = f.LiveEntities();
        f.State.Progress.CurLevel = 30;

        f.State.StartGame(-1, seed: 1);
        f.Loop.RunFrames(3);
        int firstMatch = f.LiveEntities();
        // Guards the later comparisons: if hardly anything had been spawned, returning to the
        // baseline would prove little.
        Assert.True(firstMatch > baseline + 50, $"only {firstMatch - baseline} match entities");
        // Camps are numbered from 1. The list is made at once, because the players must be fetched
        // while their match still exists in order to check afterwards that they were destroyed.
        var firstPlayers = Enumerable.Range(1, f.Match.CampCount).Select(f.Match.GetPlayer).ToList();

        f.State.CleanGame();
        Assert.False(f.State.IsGaming);
        Assert.True(GameState.Paused);
        Assert.Equal(0, f.State.Width);
        Assert.Equal(baseline, f.LiveEntities());
        Assert.All(firstPlayers, p => Assert.True(p.IsDestroyed));
        Assert.Equal(0, IslandRaycaster.Instance.Count);

        // Leaving and starting again within one frame keeps the new match whole.
        f.State.StartGame(-1, seed: 1);
        // No frame runs between these calls, so clean-up work put off to a later frame would meet
        // the new match. The same seed and the same three frames must give the first match's
        // count: more would mean leftovers, fewer would mean the clean-up took new entities.
        f.State.CleanGame();
        f.State.StartGame(-1, seed: 1);
        f.Loop.RunFrames(3);
        Assert.Equal(firstMatch, f.LiveEntities());
        Assert.Equal(f.Match.Islands.Count, IslandRaycaster.Instance.Count);
    }

    [Fact]
    public void AFailedSetUpIsTornDownAndReported()
    {
        // Three camps but only one computer template.
        var level = MatchFixture.Level([0, 1, 2]);
        // Three main islands make three camps, one human and two computer players, so a single
        // template is one short.
        level.Player = [new PlayerTemplate()];
        var broken = MatchFixture.Level([0, 1]);
        broken.Islands[3].ID = 99; // no such island type: fails in the middle of spawning
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = level, ["LevelConfig/2"] = broken, ["LevelConfig/3"] = MatchFixture.Level([0, 1]) });
        // Taken before both failing starts, so the count below also covers anything the first
        // failure might have left.
        int baseline = f.LiveEntities();

        var e = Assert.Throws<MatchSetupException>(() => f.State.StartGame(-1, seed: 3));
        Assert.Contains("computer player templates", e.Message);
        Assert.False(f.State.IsGaming);

        f.State.Progress.CurLevel = 2;
        Assert.Throws<MatchSetupException>(() => f.State.StartGame(-1, seed: 3));
        Assert.False(f.State.IsGaming);
        Assert.Equal(baseline, f.LiveEntities());
        Assert.Equal(0, IslandRaycaster.Instance.Count);
        // Players are looked up in the scene graph because the entity count does not cover scene
        // objects.
        Assert.Empty(Players());

        // The game goes on: a sound level starts afterwards.
        f.State.Progress.CurLevel = 3;
        f.State.StartGame(-1, seed: 3);
        Assert.True(f.State.IsGaming);
    }

    [Fact]
    public void ASeedOfZeroStillGivesAWorkingGenerator()
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0, 3]) });
        f.State.StartGame(-1, seed: 0);
        // The check is on the generator's state after set-up, not on the seed: a start with 0 must
        // still end in a non-zero state.
        Assert.NotEqual(0u, f.Match.Rand.state);
    }

    /// <summary>
    /// The setting is a choice of three speeds, not a factor: 1 is half speed, 2 is normal and 3 is
    /// triple. Setting it must change the engine's time scale and the reported multiplier together.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1f)]
    [InlineData(3, 3f)]
    public void PlaySpeedsSetTheTimeScale(int speed, float scale)
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0]) });
        f.State.StartGame(-1, seed: 3);
        f.Match.CurPlaySpeedShift = speed;
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(scale, f.Match.CurPlaySpeedMultiplier);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void OtherPlaySpeedsAreRefusedAndChangeNothing(int speed)
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0]) });
        f.State.StartGame(-1, seed: 3);
        // Starting from 3 makes a partial change visible: a refused value has to leave both the
        // setting and the time scale as they were, so the check must come before any assignment.
        f.Match.CurPlaySpeedShift = 3;
        var e = Assert.Throws<ArgumentException>(() => f.Match.CurPlaySpeedShift = speed);
        Assert.Equal($"only support speed 1,2,3, but get {speed}", e.Message);
        Assert.Equal(3, f.Match.CurPlaySpeedShift);
        Assert.Equal(3f, Time.timeScale);
    }

    [Fact]
    public void ACaptureMovesTheIslandToTheEndOfItsNewCampsList()
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0]) });
        f.State.StartGame(-1, seed: 3);
        var island = f.Match.Islands[2];
        var ui = new Engine.Scene.SceneObject("UI").AddComponent<UIController>();
        var map = Engine.Scene.SceneObject.CreateRect("Map").AddComponent<MyCode.UI.MiniMapUI>();
        ((Engine.Scene.RectTransform)map.transform).sizeDelta = new Engine.Mathematics.float2(240, 400);
        ui.MiniMapUI = map;
        var human = f.State.RegionManager.RuntimeCampColors[1];
        // Rebuilds the map first, since otherwise both counts would read the same old mesh. A
        // vertex counts when it has camp 1's red, green and blue; its alpha is compared with the
        // map's own Alpha, which the map uses in place of the camp colour's.
        int HumanVertices()
        {
            map.Rebuild();
            int n = 0;
            for (int i = 0; i < map.mesh.currentVertCount; i++)
                n += map.mesh.GetVertex(i).color is var c && c.r == human.r && c.g == human.g && c.b == human.b && c.a == map.Alpha ? 1 : 0;
            return n;
        }
        int before = HumanVertices();

        // Level([0]) has one main island, so island 2 is neutral and passes from camp 0 to camp 1,
        // the human's.
        f.Match.TransferCamp(0, 1, island);

        Assert.DoesNotContain(island, f.Match.GetCampIslands(0));
        Assert.Equal(island, f.Match.GetCampIslands(1)[^1]);
        // The mini-map now draws the captured island's cell in the conqueror's colour.
        Assert.True(HumanVertices() > before);
        // The test created these two scene objects itself, outside the match, so it takes them
        // down itself.
        Engine.Scene.EngineObject.DestroyImmediate(map.sceneObject);
        Engine.Scene.EngineObject.DestroyImmediate(ui.sceneObject);
    }

    [Fact]
    public void WithoutAMatchTheGameIsPausedAndTheGroupsIdle()
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel1] = MatchFixture.Level([0]) });
        Assert.True(GameState.Paused);
        Assert.Equal((0, 0), (f.State.Width, f.State.Height));
        // Pausing belongs to a match: without one the setter throws, although GameState.Paused
        // already reads true.
        Assert.Throws<InvalidOperationException>(() => f.State.IsPaused = true);
        f.State.StartGame(-1, seed: 3);
        Assert.False(GameState.Paused);
        Assert.Equal((30, 30), (f.State.Width, f.State.Height));
        int raised = 0;
        // Subscribed only after StartGame, so the count holds just the one event that pausing
        // raises.
        f.State.StageChangeEvt += () => raised++;
        f.State.IsPaused = true;
        Assert.True(GameState.Paused);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// In these cases 3 turns the offer on and 0 turns it off, while 1, 2 and 4 leave it as it was.
    /// The offer is therefore set before the count, whose setter may overwrite it.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, false)]
    [InlineData(4, true, true)]
    public void ThreeDefeatsInARowOfferTheSpecialGift(int count, bool offeredBefore, bool offeredAfter)
    {
        using var f = new MatchFixture(new Dictionary<string, LevelConfig>());
        f.State.SpecialGiftOffer = offeredBefore;
        f.State.ConsecutiveFailedCount = count;
        Assert.Equal(offeredAfter, f.State.SpecialGiftOffer);
    }

    /// <summary>
    /// Also asserts that the island has exactly one buffer element, which holds the array of its
    /// idle drones.
    /// </summary>
    private static int IdleDrones(EntityManager em, Entity island)
    {
        var buffer = em.GetBuffer<IdleIslandDrones>(island);
        return Assert.Single(buffer.AsSpan().ToArray()).Drones!.Length;
    }

    private static Entity LastLinked(EntityManager em, Entity e)
    {
        var linked = em.GetBuffer<LinkedEntityGroup>(e);
        return linked[linked.Length - 1].Value;
    }

    /// <summary>
    /// Looks at root objects only, so a player placed under another object would not be found.
    /// Destroyed players are left out.
    /// </summary>
    private static List<Player> Players()
    {
        var found = new List<Player>();
        foreach (var root in SceneGraph.Current.roots)
        {
            if (root.GetComponent<Player>() is { } p && !p.IsDestroyed)
                found.Add(p);
        }
        return found;
    }
}
