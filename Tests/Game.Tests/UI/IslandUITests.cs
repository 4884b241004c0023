/*
 * Drives the island panel against a running match fixture and checks what a mother ship build
 * costs, when it is refused and what is left afterwards. A test gets its fixture from Start,
 * usually gives the human island a known number of idle drones with SetIdle, then opens the panel
 * with Show and AddMotherShip before it clicks weapons and calls ConfirmBuild. Results are read
 * from the panel's properties, from the island's components and buffers, and from the collected
 * notifications. Tests that change the drones under an open panel run a frame before they look, so
 * that the panel's own update has seen the change.
 */
using Engine.Entities;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>The island panel's build rules: prices, idle type-0 drones paid, refusals as notifications.</summary>
[Collection(SceneCollection.Name)]
public class IslandUITests
{
    // Default prices: the ship 10, weapons 0, 1, 2 at 5, 10 and 20.
    private const int kShip = 10;
    /// <summary>
    /// Indexed by weapon number, with kShip added once per build: weapons 2, 1 and 0 together come
    /// to 10 + 20 + 10 + 5 = 45. The literals in the InlineData rows are worked out from these
    /// prices and must change with them.
    /// </summary>
    private static readonly int[] kWeapon = [5, 10, 20];
    private const int kLevel = 3;

    /// <summary>
    /// Every call makes a new fixture, so each theory row has its own drones and notifications. The
    /// caller owns it and must dispose it, hence the using in each test.
    /// </summary>
    private static PanelFixture Start() => new(kLevel, MatchFixture.Level([0], initDrones: [-1, 0, 0, 0]));

    /// <summary>
    /// Columns are idle drones, clicked candidates, slots afterwards (-1 is empty), cost and
    /// refusals. With 24 drones and clicks 2 then 0, weapon 2 would bring the cost to 30 and is
    /// refused, then weapon 0 brings it to 15 and takes slot 0. In the row with 40 the fourth
    /// weapon would cost 45, yet no refusal is expected, so full slots must be checked before the
    /// price.
    /// </summary>
    [Theory]
    [InlineData(12, new int[0], new[] { -1, -1, -1 }, 10, 0)]
    [InlineData(30, new[] { 0, 1 }, new[] { 0, 1, -1 }, 25, 0)]
    [InlineData(24, new[] { 2 }, new[] { -1, -1, -1 }, 10, 1)]          // the super laser would cost 30 of 24
    [InlineData(24, new[] { 2, 0 }, new[] { 0, -1, -1 }, 15, 1)]        // refused, then the next fits in the same slot
    [InlineData(40, new[] { 0, 0, 0, 2 }, new[] { 0, 0, 0 }, 25, 0)]    // a fourth candidate with full slots is ignored silently
    [InlineData(45, new[] { 2, 1, 0 }, new[] { 2, 1, 0 }, 45, 0)]
    public void WeaponsAddTheirPriceAndTheBuildPaysTheLastIdleTypeZeroDrones(int idle, int[] clicks, int[] slots, int cost, int refusals)
    {
        using var f = Start();
        var island = f.HumanIsland;
        var drones = f.SetIdle(island, idle);
        // Payment comes from the end of the list: with 30 idle and a cost of 25, the first 5 must
        // remain in their order and the last 25 must be destroyed. Both parts are copied before
        // the build alters the list.
        var kept = drones.AsSpan()[..(idle - cost)].ToArray();
        var paid = drones.AsSpan()[(idle - cost)..].ToArray();
        int generated = f.Em.GetComponent<Island>(island).GeneratedDroneCount;
        int ships = f.Em.GetBuffer<IslandMainShips>(island).Length;

        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        foreach (int c in clicks)
            f.Panel.ClickWeaponCandidate(c);
        Assert.Equal(slots, f.Panel.SelectedWeapons.ToArray());
        Assert.Equal(cost, f.Panel.CurCost);
        // With refusals at 0 this expects an empty list, so an unexpected notification fails the
        // row too.
        Assert.Equal(Enumerable.Repeat(PanelFixture.Text(EStrID.NotEnoughtResource), refusals), f.Notifications);
        Assert.Equal($"{PanelFixture.Text(EStrID.NeedResource)} {cost}", f.Panel.ResourceText!.text);

        f.Panel.ConfirmBuild();
        Assert.Equal(kept, f.Idle(island).AsSpan().ToArray());
        Assert.All(paid, d => Assert.False(f.Em.Exists(d)));
        Assert.Equal(generated - cost, f.Em.GetComponent<Island>(island).GeneratedDroneCount);
        var shipBuffer = f.Em.GetBuffer<IslandMainShips>(island);
        Assert.Equal(ships + 1, shipBuffer.Length);
        // The new ship is expected at the end of the buffer. Its slot buffer holds entries for the
        // filled slots only, so slots 0, 1, -1 give a length of 2.
        Assert.Equal(slots.Count(s => s >= 0), f.Em.GetBuffer<MainShipSlots>(shipBuffer[^1].MainShip).Length);
        // The count is the same as before ConfirmBuild: a build that succeeds adds no
        // notification.
        Assert.Equal(refusals, f.Notifications.Count);
        // The main panel stays on the island; the choices are gone with the build panel.
        Assert.Equal(island, f.Panel.CurIsland);
        Assert.Equal([-1, -1, -1], f.Panel.SelectedWeapons.ToArray());
    }

    [Fact]
    public void TheBuildPaysWithTheIdleTypeZeroDronesWhereverTheirListStands()
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 12);
        // Type-2 drones that landed here first: their list comes before type 0's.
        var others = new EntityList(4);
        for (int i = 0; i < 4; i++)
            others.Add(f.Em.Instantiate(f.Idle(island)[0]));
        // Inserting at index 0 means that a payment taking the first list, instead of looking for
        // DroneID 0, would find only 4 drones or destroy the wrong ones. The price of 10 must
        // leave 2 of type 0 and all 4 of type 2.
        f.Em.GetBuffer<IdleIslandDrones>(island).Insert(0, new IdleIslandDrones { DroneID = 2, Drones = others });

        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        f.Panel.ConfirmBuild();

        Assert.Empty(f.Notifications);
        Assert.Equal(12 - kShip, f.Idle(island).Length);
        Assert.Equal(4, f.Idle(island, 2).Length);
    }

    [Fact]
    public void ABuildOnAnIslandOfAnotherDroneTypeLeavesItsCountOfThatType()
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 12);
        // Type-0 drones that landed on an island producing type 1: its count (of type-1 drones) is 0.
        f.Em.SetSharedComponent(island, new IslandSharedData { DroneID = 1 });
        // In the weapons test the count falls by the cost. Here the paid drones are not of the
        // island's own type, so subtracting the price would leave -10 instead of 0.
        f.Em.GetComponentRef<Island>(island).GeneratedDroneCount = 0;
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        f.Panel.ConfirmBuild();
        Assert.Equal(12 - kShip, f.Idle(island).Length);
        Assert.Equal(0, f.Em.GetComponent<Island>(island).GeneratedDroneCount);
    }

    /// <summary>
    /// The 40 drones are exactly enough for ship and weapons 1 and 2 (10 + 10 + 20), so both clicks
    /// succeed. Emptying slot 0 gives back 10 and leaves weapon 2 in slot 1, since slots do not
    /// move up.
    /// </summary>
    [Fact]
    public void RemovingAWeaponRefundsExactlyItsPriceAndAnEmptySlotDoesNothing()
    {
        using var f = Start();
        f.SetIdle(f.HumanIsland, 40);
        f.Panel.Show(f.HumanIsland);
        f.Panel.AddMotherShip();
        f.Panel.ClickWeaponCandidate(1);
        f.Panel.ClickWeaponCandidate(2);
        f.Panel.ClickWeaponSlot(0);
        Assert.Equal(kShip + kWeapon[2], f.Panel.CurCost);
        Assert.Equal([-1, 2, -1], f.Panel.SelectedWeapons.ToArray());
        // The slot is empty by now, so a second click must not refund the price again.
        f.Panel.ClickWeaponSlot(0);
        Assert.Equal(kShip + kWeapon[2], f.Panel.CurCost);
        f.Panel.ClickWeaponCandidate(0); // the first empty slot again
        Assert.Equal([0, 2, -1], f.Panel.SelectedWeapons.ToArray());
        // The first child of a slot is its icon, which is active only while the slot holds a
        // weapon: slot 0 was filled again, slot 2 never was.
        Assert.True(f.Panel.WeaponSlotContainer!.GetChild(0).GetChild(0).sceneObject.activeSelf);
        Assert.False(f.Panel.WeaponSlotContainer.GetChild(2).GetChild(0).sceneObject.activeSelf);
    }

    /// <summary>
    /// Both rows stay below the ship's price of 10; 9 is the largest number that must still be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void TooFewIdleTypeZeroDronesShowARedCostAndRefuseTheBuild(int idle)
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, Math.Max(idle, 1));
        // The zero case goes through one idle drone first and then down to none.
        if (idle == 0)
            f.SetIdle(island, 0);
        int ships = f.Em.GetBuffer<IslandMainShips>(island).Length;
        f.Panel.Show(island);
        // DroneCounts is indexed by drone type, so the idle type-0 drones must show at index 0 and
        // not at index 2.
        Assert.Equal(idle.ToString(), f.Panel.DroneCounts[0].text);
        Assert.Equal("0", f.Panel.DroneCounts[2].text);
        f.Panel.AddMotherShip();
        Assert.False(f.Panel.CanBuild);
        Assert.Equal($"{PanelFixture.Text(EStrID.NeedResource)} <color=red>{kShip}</color>", f.Panel.ResourceText!.text);
        // Called although CanBuild is false: ConfirmBuild has to refuse by itself and leave drones
        // and ships as they were.
        f.Panel.ConfirmBuild();
        Assert.Equal([PanelFixture.Text(EStrID.NotEnoughtResource)], f.Notifications);
        Assert.Equal(idle, f.Idle(island).Length);
        Assert.Equal(ships, f.Em.GetBuffer<IslandMainShips>(island).Length);
    }

    [Fact]
    public void AnIslandUnderAttackRefusesTheBuild()
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 20);
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        // The component arrives after the panel was opened and no frame runs before the press, so
        // ConfirmBuild must look at the island itself. The 20 drones cover the price of 10, which
        // leaves the attack as the only ground for refusal.
        f.Em.AddComponent(island, new IslandConquering());
        f.Panel.ConfirmBuild();
        Assert.Equal([PanelFixture.Text(EStrID.UnderAttack)], f.Notifications);
        Assert.Equal(20, f.Idle(island).Length);
    }

    [Fact]
    public void TheCostLineTurnsNormalOnceTheDronesSufficeAndNotBackToRed()
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 5);
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        Assert.False(f.Panel.CanBuild);
        f.SetIdle(island, kShip); // exactly the price
        f.Loop.RunFrame();
        Assert.True(f.Panel.CanBuild);
        Assert.Equal($"{kShip}", f.Panel.DroneCounts[0].text);
        // Now 3 drones are fewer than the price of 10, but the frame's check only turns red to
        // normal. The line goes red again when the price itself changes, as the price line test
        // shows.
        f.SetIdle(island, 3);
        f.Loop.RunFrame();
        Assert.True(f.Panel.CanBuild);
        Assert.Equal($"{PanelFixture.Text(EStrID.NeedResource)} {kShip}", f.Panel.ResourceText!.text);
    }

    [Fact]
    public void ShowingTheSameIslandKeepsTheChoicesAnotherForgetsThem()
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 30);
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        f.Loop.RunFrames(10); // the build panel fades in and slides up into view
        var build = f.Panel.MotherShipConfigPanel!;
        Assert.Equal(1, build.sceneObject.GetComponent<Engine.UI.CanvasGroup>()!.alpha);
        Assert.Equal(IslandUI.kBuildPanelShownPos, build.anchoredPosition);
        f.Panel.ClickWeaponCandidate(1);
        f.Panel.AddMotherShip(); // a second press on the open build panel changes nothing
        Assert.Equal(kShip + kWeapon[1], f.Panel.CurCost);
        f.Panel.Show(island);
        Assert.True(f.Panel.BuildPanelOpen);
        Assert.Equal([1, -1, -1], f.Panel.SelectedWeapons.ToArray());

        var other = f.Match.Islands[1];
        // The Camp component and the match's own record are changed together, from camp 0 to the
        // human's, because the panel closes on an island that is not the human's.
        f.Em.SetComponent(other, new Camp { Id = f.Match.Camp });
        f.Match.TransferCamp(0, f.Match.Camp, other);
        f.Panel.Show(other);
        // The choices are gone as soon as Show returns, before the build panel has finished
        // sliding away.
        Assert.Equal([-1, -1, -1], f.Panel.SelectedWeapons.ToArray());
        Assert.False(f.Panel.WeaponSlotContainer!.GetChild(0).GetChild(0).sceneObject.activeSelf); // its icon goes too
        f.Loop.RunFrames(10); // the build panel slides away and goes inactive
        Assert.False(f.Panel.BuildPanelOpen);
        Assert.Equal(f.Panel.MainPanelDefaultPos, f.Panel.MainPanel!.anchoredPosition);
    }

    [Fact]
    public void ClosingSlidesThePanelAwayAndLeavingTheMatchClosesIt()
    {
        using var f = Start();
        f.Panel.Show(f.HumanIsland);
        f.Panel.AddMotherShip();
        f.Panel.Close(immediate: false);
        // A close that is not immediate keeps the object active until the slide is over, which the
        // next ten frames allow for.
        Assert.True(f.Panel.sceneObject.activeSelf);
        f.Loop.RunFrames(10);
        Assert.False(f.Panel.sceneObject.activeSelf);
        Assert.False(f.Panel.BuildPanelOpen);
        Assert.Equal(IslandUI.kMainPanelHiddenPos, f.Panel.MainPanel!.anchoredPosition);

        f.Panel.Show(f.HumanIsland);
        f.Panel.AddMotherShip();
        // Reopened first, so that there is something to close. One frame is enough here, so this
        // close must skip the slide.
        f.State.CleanGame();
        f.Loop.RunFrame();
        Assert.False(f.Panel.sceneObject.activeSelf);
        Assert.False(f.Panel.BuildPanelOpen); // at once, with the main panel
        Assert.True(f.Panel.CurIsland.IsNull);
    }

    [Theory]
    [InlineData(false)] // the panel notices the capture in its next frame
    [InlineData(true)]  // the OK press comes in the capture's frame, before the panel's check
    public void ACapturedIslandClosesThePanelAndBuildsNothingForTheConqueror(bool pressBeforeTheCheck)
    {
        using var f = Start();
        var island = f.HumanIsland;
        f.SetIdle(island, 30);
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        const int conqueror = 0; // any camp but the human's
        // Counted before the capture, so the last asserts can show that neither press added a ship
        // or spent any of the 30 drones.
        int ships = f.Em.GetBuffer<IslandMainShips>(island).Length;

        f.Em.SetComponent(island, new Camp { Id = conqueror });
        f.Match.TransferCamp(f.Match.Camp, conqueror, island);
        if (pressBeforeTheCheck)
            f.Panel.ConfirmBuild();
        else
            f.Loop.RunFrame();
        Assert.True(f.Panel.CurIsland.IsNull); // closing at once, by the press or by the panel's own check
        // For the row that has pressed already this is a second press. With CurIsland null it must
        // do nothing, and the frames that follow would bring out a late build.
        f.Panel.ConfirmBuild();
        f.Loop.RunFrames(10);

        Assert.False(f.Panel.sceneObject.activeSelf);
        Assert.True(f.Panel.CurIsland.IsNull);
        Assert.Equal(ships, f.Em.GetBuffer<IslandMainShips>(island).Length);
        Assert.Equal(30, f.Idle(island).Length);
    }

    [Fact]
    public void ABuiltShipDoublesTheIslandsReachAtOnce()
    {
        using var f = Start();
        var island = f.HumanIsland;
        // A ship already on the island would have doubled the reach, so the ships are removed and
        // the connections recomputed to start from the configured length.
        BattleWorld.RemoveShips(f.Em, [island]);
        GameState.UpdateIslandConnections(island);
        var graph = f.Match.PathGraph;
        int baseReach = f.State.GameConfigs.IslandConfigs[f.Em.GetComponent<Identifiable>(island).Id].ConnectionLength;
        Assert.Equal(baseReach, graph.Node(graph.IndexOf(island)).ConnectionLength);
        f.SetIdle(island, kShip);

        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        f.Panel.ConfirmBuild();

        Assert.Single(f.Em.GetBuffer<IslandMainShips>(island).AsSpan().ToArray());
        // No frame runs after ConfirmBuild, so the build itself must update the path graph.
        Assert.Equal(2 * baseReach, graph.Node(graph.IndexOf(island)).ConnectionLength);
    }

    [Fact]
    public void ThePriceLineIsNormalAtExactlyThePriceAndFollowsAWeaponTakenOff()
    {
        using var f = Start();
        var island = f.HumanIsland;
        // Builds the expected text; only the number stands inside the colour tag, not the words
        // before it.
        string Line(int cost, bool red) => red
            ? $"{PanelFixture.Text(EStrID.NeedResource)} <color=red>{cost}</color>"
            : $"{PanelFixture.Text(EStrID.NeedResource)} {cost}";
        f.SetIdle(island, kShip + kWeapon[0]);
        f.Panel.Show(island);
        f.Panel.AddMotherShip();
        Assert.True(f.Panel.CanBuild);
        Assert.Equal(Line(kShip, false), f.Panel.ResourceText!.text);

        f.Panel.ClickWeaponCandidate(0); // exactly the idle drones: taken
        Assert.Empty(f.Notifications);
        Assert.Equal(Line(kShip + kWeapon[0], false), f.Panel.ResourceText.text);
        f.Panel.ClickWeaponSlot(0);
        Assert.Equal(Line(kShip, false), f.Panel.ResourceText.text);
        Assert.False(f.Panel.WeaponSlotContainer!.GetChild(0).GetChild(0).sceneObject.activeSelf);

        // Fewer drones meanwhile: the line turns red with the next change of the price.
        f.SetIdle(island, kShip - 1);
        f.Loop.RunFrame();
        // Weapon 0 would make 15 with 9 drones, so it is refused. The price stays at 10, and this
        // click leaves the slot empty for weapon 1 below.
        f.Panel.ClickWeaponCandidate(0);
        Assert.Single(f.Notifications);
        // Exactly 20 drones let weapon 1 in (10 + 10). After they drop to 9, taking the weapon off
        // changes the price to 10, which is more than 9, so the line turns red.
        f.SetIdle(island, kShip + kWeapon[1]);
        f.Loop.RunFrame();
        f.Panel.ClickWeaponCandidate(1);
        f.SetIdle(island, kShip - 1);
        f.Loop.RunFrame();
        f.Panel.ClickWeaponSlot(0);
        Assert.Equal(Line(kShip, true), f.Panel.ResourceText.text);
        Assert.False(f.Panel.CanBuild);
    }

    [Theory]
    [InlineData(37)]
    [InlineData(-1)] // no resources left at all: the component is gone
    public void TheProductionLeftLabelShowsTheIslandsResources(int left)
    {
        using var f = Start();
        var island = f.HumanIsland;
        // A negative value in the row selects removal of the component; the label must then read
        // 0, which Math.Max gives below.
        if (left < 0)
            f.Em.RemoveComponent<IslandResource>(island);
        else
            f.Em.SetComponent(island, new IslandResource { ResLeft = left });
        f.Panel.Show(island);
        f.Loop.RunFrame();
        Assert.Equal(string.Format(PanelFixture.Text(EStrID.ResourceLeft), Math.Max(left, 0)), f.Panel.ResourceLeftText!.text);
    }
}
