/*
 * Checks the saved progress of the game on three levels: the arithmetic of the record in memory,
 * the saving and loading of its file, and what a start does with a damaged, missing or foreign
 * file. The first class builds records directly and needs no folder. The other two work in a
 * temporary folder and first call GameState.Initialize, which points the serializer at the game's
 * formatters. They redirect process-wide state (data folder, streaming assets path, step hook,
 * toast) and must put it back, because later tests in the process would otherwise see it. The
 * amount of money serves as a fingerprint that tells which record was read.
 */
using Engine.Scene;
using MessagePack;
using MyCode;
using static MyCode.GameData;

namespace Game.Tests;

public class SavedDataRulesTests
{
    /// <summary>
    /// Init fills in the level-1 values and the arrays that the difficulty rules walk over. The
    /// tests below count on its result: all levels 1, so the mean is 1, and a difficulty multiplier
    /// of 1.
    /// </summary>
    private static SavedData NewGame()
    {
        SavedData d = new();
        d.Init();
        return d;
    }

    /// <summary>Every upgrade of the human at <paramref name="level"/>, so the mean is that level.</summary>
    private static void UpgradeEverythingTo(SavedData d, int level)
    {
        // These three scalars and four arrays are the levels that enter the mean. The arrays are
        // filled in place, so their lengths stay those of the new game.
        d.MotherShipHp = d.MotherShipProductionIncrease = d.IslandInitDrones = level;
        foreach (int[] a in new[] { d.DroneHp!, d.DroneAtk!, d.IslandSpecialUnitRates!, d.BuildingAtks! })
            Array.Fill(a, level);
    }

    /// <summary>
    /// An id that is already present is inserted again, not dropped: 2 into {0, 2} gives {0, 2, 2}.
    /// An empty list simply becomes the one new item, and a smaller id goes to the front.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 5 }, 3, new[] { 0, 2, 3, 5 })]
    [InlineData(new[] { 0, 2 }, 2, new[] { 0, 2, 2 })]
    [InlineData(new[] { 0 }, 7, new[] { 0, 7 })]
    [InlineData(new int[0], 4, new[] { 4 })]
    [InlineData(new[] { 3 }, 1, new[] { 1, 3 })]
    public void InsertNewItemKeepsAscendingOrderAfterEqualOnes(int[] items, int id, int[] expected) =>
        Assert.Equal(expected, InsertNewItem(items, id));

    /// <summary>
    /// Counters up to the last level, 55, stand for themselves. Beyond it the levels 2 to 54 repeat
    /// with a period of 53, so levels 1 and 55 do not come back: 56 gives 2 + (56 - 2) % 53 = 3,
    /// 107 gives 54 and 108 starts again at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(55, 55)]
    [InlineData(56, 3)]
    [InlineData(107, 54)]
    [InlineData(108, 2)]
    [InlineData(109, 3)]
    public void LevelCounterWrapsOverLevelsTwoToLastButOne(int counter, int stored) =>
        Assert.Equal(stored, WrapLevel(counter, 55));

    /// <summary>
    /// The enemy level is the mean plus the added level times the multiplier, and the multiplier
    /// doubles while the mean stays the same. With mean 1 and 2 added that is 1 + 2 x 1 = 3, then 1
    /// + 2 x 2 = 5, then 1 + 2 x 4 = 9.
    /// </summary>
    [Fact]
    public void NewGameMeanIsOneAndWorkedSequenceOfTheDifficulty()
    {
        SavedData d = NewGame();
        Assert.Equal(1, d.CalcMediumLevel());
        (int multiplier, int enemy)[] expected = [(1, 3), (2, 5), (4, 9)];
        foreach ((int multiplier, int enemy) in expected)
        {
            // The calls build on each other, since the multiplier and the last mean are kept in
            // the record between wins. The first call leaves the multiplier at 1 instead of
            // doubling it, because the last mean of a new game is still 0 and so differs from the
            // mean.
            d.CaclEnemyLevel(2);
            Assert.Equal(multiplier, d.DifficaultyMultiplier);
            Assert.Equal(enemy, d.EnemyMotherShipHpLevel);
        }
        Assert.Equal(1, d.LastMeanLevel);
        // The human upgrades until the mean is 2 and wins again.
        UpgradeEverythingTo(d, 2);
        // The mean moved from 1 to 2, so the multiplier of 4 is cut to a quarter, 1, and the enemy
        // gets 2 + 2 x 1 = 4, less than the 9 of the win before.
        d.CaclEnemyLevel(2);
        Assert.Equal(2, d.LastMeanLevel);
        Assert.Equal(1, d.DifficaultyMultiplier);
        Assert.All(new[] { d.EnemyMotherShipHpLevel, d.EnemyMotherShipProductionIncreaseLevel, d.EnemyIslandInitDronesLevel }, e => Assert.Equal(4, e));
        Assert.All(d.EnemyDroneHpLevels!.Concat(d.EnemyDroneAtkLevels!).Concat(d.EnemyIslandSpecialUnitRateLevels!).Concat(d.EnemyBuildingAtkLevel!),
            e => Assert.Equal(4, e));
    }

    /// <summary>
    /// A changed mean divides the multiplier by four in whole numbers, with 1 as the least result:
    /// 3 / 4 would be 0 and becomes 1, while 16 gives 4. A multiplier of 0 would cancel the added
    /// level for good, since doubling 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(16, 4)]
    public void UpgradeShrinksTheMultiplier(int before, int after)
    {
        SavedData d = NewGame();
        d.DifficaultyMultiplier = before;
        d.LastMeanLevel = 7; // differs from the mean 1: the human has changed its upgrades
        d.CaclEnemyLevel(1);
        Assert.Equal(after, d.DifficaultyMultiplier);
    }

    /// <summary>
    /// Adding nothing takes a path of its own: the multiplier goes back to 1 and the mean is not
    /// stored. The enemy level of 3 comes from the kept last mean (3 + 0 x 1), not from the present
    /// mean of 1.
    /// </summary>
    [Fact]
    public void ZeroEnemyLevelResetsTheMultiplierAndKeepsTheLastMean()
    {
        SavedData d = NewGame();
        d.LastMeanLevel = 3;
        d.DifficaultyMultiplier = 8;
        d.CaclEnemyLevel(0);
        Assert.Equal(1, d.DifficaultyMultiplier);
        Assert.Equal(3, d.LastMeanLevel);
        Assert.Equal(3, d.EnemyDroneHpLevels![0]);
    }

    /// <summary>
    /// With bound 16 and 2 added the levels run 3, 5, 9 and then 17 cut to 16, and the multiplier
    /// rests at 8. With 4 added it rests at 4. Without a real bound it rests at 2^30, the first
    /// value where 1 + 2 x multiplier exceeds an int. Adding int.MaxValue reaches the bound on the
    /// first win, so the multiplier stays 1.
    /// </summary>
    [Theory]
    [InlineData(16, 2)]
    [InlineData(16, 4)]
    [InlineData(int.MaxValue, 2)]             // before the tables are known only the overflow is kept away
    [InlineData(int.MaxValue, int.MaxValue)]
    public void WinningWithoutUpgradingKeepsTheDoublingWithinTheBound(int bound, int levelAdd)
    {
        SavedData d = NewGame();
        d.MaxEnemyLevel = bound;
        // A double holds these sums and powers of two exactly, so the expected value cannot
        // overflow the way an int would at 1 + 2 x 2^30.
        double multiplier = 1;
        // Forty wins go past the 31 doublings that would overflow an int, so the largest bound is
        // really reached and then held for some wins.
        for (int win = 1; win <= 40; win++)
        {
            d.CaclEnemyLevel(levelAdd);
            // The rule unbounded (the mean stays 1 and the multiplier doubles from 1), then cut at the bound; the
            // multiplier stops at the first one that reaches the bound.
            int expected = (int)Math.Min(1 + levelAdd * multiplier, bound);
            Assert.All(EnemyLevels(d), e => Assert.Equal(expected, e));
            Assert.Equal(multiplier, d.DifficaultyMultiplier);
            Assert.InRange(d.NaturalDroneHpLevel, 1, bound);
            if (1 + levelAdd * multiplier < bound)
                multiplier *= 2;
        }
    }

    /// <summary>
    /// The multiplier must stop growing once the bound is reached. If it went on doubling out of
    /// sight, a quarter of it would still be huge and an upgrade would bring no relief.
    /// </summary>
    [Fact]
    public void AnUpgradeAtTheBoundEasesTheEnemyAsTheQuarterRuleSays()
    {
        SavedData d = NewGame();
        d.MaxEnemyLevel = 16;
        // The bound is reached on the fourth win (3, 5, 9, 16). The remaining wins must leave the
        // multiplier at 8, or the last assertion fails.
        for (int win = 0; win < 20; win++)
            d.CaclEnemyLevel(2);
        Assert.Equal(16, d.EnemyMotherShipHpLevel);
        UpgradeEverythingTo(d, 2);
        d.CaclEnemyLevel(2);
        // The multiplier stood at 8 (1 + 2 x 8 reaches 16): a quarter of it gives 2 + 2 x 2.
        Assert.Equal(6, d.EnemyMotherShipHpLevel);
    }

    /// <summary>Every enemy level of the record: the three scalars and the four arrays.</summary>
    internal static IEnumerable<int> EnemyLevels(SavedData d) =>
        new[] { d.EnemyMotherShipHpLevel, d.EnemyMotherShipProductionIncreaseLevel, d.EnemyIslandInitDronesLevel }
            .Concat(d.EnemyDroneHpLevels!).Concat(d.EnemyDroneAtkLevels!)
            .Concat(d.EnemyIslandSpecialUnitRateLevels!).Concat(d.EnemyBuildingAtkLevel!);

    /// <summary>
    /// A new game has 14 levels in the mean, three scalars and arrays of 3, 3, 2 and 3. Summed as
    /// int they would wrap round to a wrong mean, so the sum needs a wider type.
    /// </summary>
    [Fact]
    public void TheMeanOfHugeLevelsDoesNotOverflow()
    {
        SavedData d = NewGame();
        d.MotherShipHp = d.MotherShipProductionIncrease = d.IslandInitDrones = int.MaxValue;
        Array.Fill(d.DroneHp!, int.MaxValue);
        Array.Fill(d.DroneAtk!, int.MaxValue);
        Array.Fill(d.IslandSpecialUnitRates!, int.MaxValue);
        Array.Fill(d.BuildingAtks!, int.MaxValue);
        Assert.Equal(int.MaxValue, d.CalcMediumLevel());
    }

    /// <summary>
    /// The bonus steps up at 3, 7 and 10, not at each multiple of three: an added level of 6 still
    /// gives 1, where a whole-number division by three would give 2. Keep these rows in view when
    /// changing the rounding.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(12, 3)]
    public void NeutralDronesGetAThirdOfTheEnemyLevelAboveTheMean(int levelAdd, int bonus)
    {
        SavedData d = NewGame();
        // The number of drones on neutral islands follows the human's own level of 5 unchanged,
        // while hit points and attack get the mean plus the bonus. A value other than 1 is needed
        // to tell the two rules apart.
        d.IslandInitDrones = 5;
        d.CaclEnemyLevel(levelAdd);
        Assert.Equal(d.CalcMediumLevel() + bonus, d.NaturalDroneHpLevel);
        Assert.Equal(d.NaturalDroneHpLevel, d.NaturalDroneAtkLevel);
        Assert.Equal(5, d.NaturalIslandInitDronesLevel);
    }

    /// <summary>
    /// UpdateEnemyLevel works from the stored last mean and added level and does not compute the
    /// mean anew. Here that is -10 + 2 x 1 = -8, which is raised to 1; a fresh mean of 1 would have
    /// given 3.
    /// </summary>
    [Fact]
    public void EnemyLevelIsAtLeastOne()
    {
        SavedData d = NewGame();
        d.LastMeanLevel = -10;
        d.BaseLevelAdded = 2;
        d.UpdateEnemyLevel();
        Assert.Equal(1, d.EnemyMotherShipHpLevel);
    }

    /// <summary>
    /// The stored value is a progress stage: 0 is unlocked, 1 also opened, 2 also finished. An
    /// index past the end, here 3, answers false to all three questions and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(3, false, false, false)]
    public void ZodiacStatesByByte(int idx, bool unlocked, bool opened, bool finished)
    {
        SavedData d = new() { UnlockedZodiac = [0, 1, 2] };
        Assert.Equal(unlocked, d.IsZodiacUnlocked(idx));
        Assert.Equal(opened, d.IsZodiacOpened(idx));
        Assert.Equal(finished, d.IsZodiacFinished(idx));
    }

    /// <summary>
    /// The last mean lies beyond the copied keys, so the copy has the default 0 and not 5. The
    /// arrays must be new objects, or a change to the copy would show in the source record.
    /// </summary>
    [Fact]
    public void CloneCopiesTheFirst22KeysAsNewArrays()
    {
        SavedData d = NewGame();
        d.CurMoney = 999;
        d.UnlockedZodiac = [2];
        d.LastMeanLevel = 5;
        SavedData copy = d.Clone();
        Assert.Equal(999, copy.CurMoney);
        Assert.Equal(d.UnlockedZodiac, copy.UnlockedZodiac);
        Assert.NotSame(d.DroneHp, copy.DroneHp);
        Assert.Equal(0, copy.LastMeanLevel);
    }

    /// <summary>
    /// A null array is copied as null, without an exception and without default levels in its
    /// place, and it does not disturb the copying of its neighbours.
    /// </summary>
    [Fact]
    public void CloneKeepsAMissingArrayMissingAndLeavesTheOthersAlone()
    {
        SavedData d = NewGame();
        d.DroneAtk = null;
        d.EnemyBuildingAtkLevel = null;
        d.UnlockedZodiac = null;

        SavedData copy = d.Clone();

        Assert.Null(copy.DroneAtk);
        Assert.Null(copy.EnemyBuildingAtkLevel);
        Assert.Null(copy.UnlockedZodiac);
        Assert.Equal(d.DroneHp, copy.DroneHp);
        Assert.Equal(d.EnemyDroneAtkLevels, copy.EnemyDroneAtkLevels);
    }

    /// <summary>
    /// The rows stand on both sides of each threshold: 5 and 6 for the bomb, 15 and 16 for the
    /// super laser. The record is not initialised here, because the level counter is enough to
    /// decide.
    /// </summary>
    [Theory]
    // level counter, then whether the laser, bomb and super laser cannons can be built
    [InlineData(1, true, false, false)]
    [InlineData(5, true, false, false)]
    [InlineData(6, true, true, false)]
    [InlineData(15, true, true, false)]
    [InlineData(16, true, true, true)]
    public void WeaponsUnlockAtLevelsOneSixAndSixteen(int level, bool laser, bool bomb, bool superLaser)
    {
        GameData g = new();
        g.Data.CurLevel = level;
        Assert.Equal([laser, bomb, superLaser], new[] { g.IsBuildingUnlocked(0), g.IsBuildingUnlocked(1), g.IsBuildingUnlocked(2) });
    }

    /// <summary>
    /// Init comes first because it supplies the lists holding the free item 0. Icon 3 is unlocked
    /// before icon 1, which shows that the list is sorted on insertion and not merely appended to.
    /// </summary>
    [Fact]
    public void UnlockingSkinsInsertsInOrder()
    {
        GameData g = new();
        g.Data.Init();
        g.UnlockMotherShip(2);
        g.UnlockIslandIcon(3);
        g.UnlockIslandIcon(1);
        Assert.Equal(new[] { 0, 2 }, g.Data.UnlockedMotherShips);
        Assert.Equal(new[] { 0, 1, 3 }, g.Data.UnlockedIslandIcons);
        Assert.True(g.IsDroneUnlocked(0));
        Assert.False(g.IsDroneUnlocked(2));
    }

    /// <summary>
    /// The seven-level row stands in one place per case while the other rows have two levels, so a
    /// search that skips that kind of row returns 2 and fails. The result matters because the
    /// highest level becomes the bound of the enemy levels.
    /// </summary>
    [Theory]
    [InlineData("ship hp")]
    [InlineData("ship speed-up")]
    [InlineData("drone 2 hp")]
    [InlineData("drone 0 atk")]
    [InlineData("drone 1 count")]
    [InlineData("cannon 2")]
    public void The_highest_level_is_the_longest_upgrade_row_wherever_it_stands(string longest)
    {
        // Makes an upgrade row with the given number of levels; values and costs get the same
        // length.
        static MyCode.Configs.GameValues.SPropAndResNeed Row(int levels) => new(new(0, levels), new(0, levels));
        var t = new MyCode.Configs.GameValues.SDataTable
        {
            Drones = [.. Enumerable.Range(0, 3).Select(_ => new MyCode.Configs.GameValues.SDroneProperties { Hp = Row(2), Atk = Row(2), InitCountOrGenRate = Row(2) })],
            Buildings = [Row(2), Row(2), Row(2)],
            MotherShips = new() { Hp = Row(2), GenerationIncrease = Row(2) },
        };
        switch (longest)
        {
            case "ship hp": t.MotherShips.Hp = Row(7); break;
            case "ship speed-up": t.MotherShips.GenerationIncrease = Row(7); break;
            case "drone 2 hp": t.Drones[2].Hp = Row(7); break;
            case "drone 0 atk": t.Drones[0].Atk = Row(7); break;
            case "drone 1 count": t.Drones[1].InitCountOrGenRate = Row(7); break;
            case "cannon 2": t.Buildings[2] = Row(7); break;
            default: throw new ArgumentException(longest);
        }

        Assert.Equal(7, HighestLevel(t));
    }

    /// <summary>
    /// The answer is null and not 0, so that unknown tables cannot be taken for a bound of zero.
    /// Missing lists are accepted just like lists whose entries hold no rows.
    /// </summary>
    [Fact]
    public void Tables_without_upgrade_rows_give_no_highest_level()
    {
        var empty = new MyCode.Configs.GameValues.SDataTable { Drones = [default], Buildings = [default] };

        Assert.Null(HighestLevel(empty));
        Assert.Null(HighestLevel(empty with { Drones = null }));
        Assert.Null(HighestLevel(empty with { Buildings = null }));
    }
}

/// <summary>Saving and loading "Saved.dat": these swap process-wide paths, hooks and the log sink.</summary>
[Collection(DataGlobalsCollection.Name)]
public class SavedFileTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the formatters are in place before any of
    /// them runs, whatever the order.
    /// </summary>
    public SavedFileTests() => GameState.Initialize();

    private static SavedData Record(int money)
    {
        SavedData d = new();
        d.Init();
        d.CurMoney = money;
        return d;
    }

    /// <summary>
    /// A start without a file must write the new game at once. The file is read back into a second
    /// record, so the values checked come from the disk and not from memory.
    /// </summary>
    [Fact]
    public void FirstStartWritesANewGame()
    {
        using DataFiles.TempFolder folder = new();
        Application.SetDataDirOption(folder.Path);
        try
        {
            GameData g = new();
            g.Load();
            Assert.True(File.Exists(SavedData.SavedDataPath));
            SavedData back = SavedData.Load()!;
            Assert.Equal(200, back.CurMoney);
            Assert.Equal(1, back.CurLevel);
            Assert.Equal(-1, back.CurRewardIdx);
            Assert.Null(back.UnlockedZodiac);
            Assert.Equal(new[] { 1, 1, 1 }, back.DroneHp);
            Assert.Equal(new[] { 1, 1 }, back.EnemyIslandSpecialUnitRateLevels);
        }
        finally
        {
            // The folder is deleted when the method ends, after this block. Without the reset the
            // process would keep pointing at a folder that is gone.
            Application.SetDataDirOption(null);
        }
    }

    [Fact]
    public void TheStartUpPointsTheSerializerAtTheGamesFormatters()
    {
        // Only the game's record formatter refuses a nil record with this text; the package's would not.
        var e = Assert.Throws<MessagePackSerializationException>(() =>
            MessagePackSerializer.Deserialize<MyCode.Configs.GameValues.SIdxAndCount>(new byte[] { 0xC0 }));
        // MessagePackSerializer wraps what a formatter throws in its own exception, so the
        // formatter's text is found one level down.
        Assert.Equal("typecode is null, struct not supported", e.InnerException!.Message);
    }

    /// <summary>
    /// 0xC0 is the MessagePack nil, a readable value that holds no record. The file layer reports
    /// it as null data, and turning that into a new game is left to GameData.Load.
    /// </summary>
    [Fact]
    public void NilFileStartsANewGame()
    {
        using DataFiles.TempFolder folder = new();
        File.WriteAllBytes(SavedFile.PathIn(folder.Path), [0xC0]);
        Assert.Null(SavedFile.Load(folder.Path, SavedData.Limits.Default).Data);
    }

    /// <summary>
    /// The steps are taken from the enum, so a step added later is tested without a change here.
    /// They travel as int and are cast back in the test.
    /// </summary>
    public static TheoryData<int> Steps() => new(Enum.GetValues<SavedFile.SaveStep>().Select(s => (int)s));

    /// <summary>
    /// A type of its own lets Assert.Throws tell the simulated crash from a real failure of the
    /// save.
    /// </summary>
    private sealed class Crash : Exception;

    [Theory]
    [MemberData(nameof(Steps))]
    public void SaveCutShortAtAnyStepLeavesTheOldRecordReadable(int stepNumber)
    {
        SavedFile.SaveStep step = (SavedFile.SaveStep)stepNumber;
        using DataFiles.TempFolder folder = new();
        SavedFile.Save(folder.Path, Record(111));
        // The hook is set after the first save, so record 111 is complete on disk before the
        // second save is cut short.
        SavedFile.sStepHook = s =>
        {
            if (s == step)
                throw new Crash();
        };
        try
        {
            Assert.Throws<Crash>(() => SavedFile.Save(folder.Path, Record(222)));
        }
        finally
        {
            // The hook is static; left in place it would also break the save of record 333 below
            // and those of later tests.
            SavedFile.sStepHook = null;
        }
        using LogCapture log = new();
        // Whichever step was cut, 111 must still be the record that counts, so none of the hooked
        // steps may come after the new record has taken over. The empty log shows that this state
        // is not treated as damage.
        Assert.Equal(111, SavedFile.Load(folder.Path, SavedData.Limits.Default).Data!.CurMoney);
        Assert.Empty(log.With("saved progress"));

        // The next save goes through and replaces the leftovers.
        SavedFile.Save(folder.Path, Record(333));
        Assert.Equal(333, SavedFile.Load(folder.Path, SavedData.Limits.Default).Data!.CurMoney);
    }

    /// <summary>
    /// Four kinds of damage: an empty file, an array header announcing 28 items with one present, a
    /// string where the record should be, and 0xC1, a byte that MessagePack never uses.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles() => new(
        [],
        [0xDC, 0x00, 0x1C, 0x01],
        [0xA3, (byte)'a', (byte)'b', (byte)'c'],
        [0xC1]);

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideReportedAndTheLastGoodCopyRead(byte[] damaged)
    {
        using DataFiles.TempFolder folder = new();
        string path = SavedFile.PathIn(folder.Path);
        // The first save makes the file and the second turns it into the backup, so two saves are
        // needed before there is a good copy to fall back on.
        SavedFile.Save(folder.Path, Record(111));
        SavedFile.Save(folder.Path, Record(222)); // "Saved.dat.bak" now holds 111
        File.WriteAllBytes(path, damaged);

        using LogCapture log = new();
        SavedData? back = SavedFile.Load(folder.Path, SavedData.Limits.Default).Data;
        Assert.Equal(111, back!.CurMoney);
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "Saved.dat.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The damaged file is moved, not copied, and SavedFile.Load does not write a replacement
        // itself. Putting the recovered record back on disk is the work of GameData.Load, tested
        // further down.
        Assert.False(File.Exists(path));
        Assert.Contains(log.With(aside), e => e.Level == LogLevel.Error && e.Message.Contains("cannot be read"));
    }

    /// <summary>
    /// The bytes announce three items and hold one. With no backup to read, the start falls back to
    /// a new game with 200 money, writes it in place of the damaged file and keeps the old bytes
    /// under another name.
    /// </summary>
    [Fact]
    public void DamagedFileWithoutACopyGivesANewGameAndKeepsTheDamagedBytes()
    {
        using DataFiles.TempFolder folder = new();
        Application.SetDataDirOption(folder.Path);
        try
        {
            File.WriteAllBytes(SavedData.SavedDataPath, [0x93, 0x01]);
            using LogCapture log = new();
            GameData g = new();
            g.Load();
            Assert.Equal(200, g.Data.CurMoney);
            string aside = Assert.Single(Directory.GetFiles(folder.Path, "Saved.dat.damaged-*"));
            Assert.Equal(new byte[] { 0x93, 0x01 }, File.ReadAllBytes(aside));
            Assert.Single(log.With("saved progress"));
            Assert.Equal(200, SavedData.Load()!.CurMoney);
        }
        finally
        {
            Application.SetDataDirOption(null);
        }
    }

    /// <summary>
    /// The file is the bare serialized record, with no header or checksum around it, and the
    /// temporary file of the save must be gone afterwards.
    /// </summary>
    [Fact]
    public void SavedFileHoldsExactlyTheRecord()
    {
        using DataFiles.TempFolder folder = new();
        SavedData d = Record(5);
        SavedFile.Save(folder.Path, d);
        Assert.Equal(MessagePackSerializer.Serialize(d, GeneratedResolver.Options), File.ReadAllBytes(SavedFile.PathIn(folder.Path)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void SceneStartLoadsProgressAndValues()
    {
        using DataFiles.TempFolder folder = new();
        Application.SetDataDirOption(folder.Path);
        // The streaming assets path is process-wide like the data folder, so its old value is kept
        // here and restored in the finally block.
        string streaming = Application.streamingAssetsPath;
        Application.streamingAssetsPath = DataFiles.StreamingAssets;
        try
        {
            GameData g = new();
            g.Load();
            g.LoadValues();
            Assert.Equal(g.Values.GetDroneHp(0, 1), DataFiles.ShippedValues().GetDroneHp(0, 1));
            Assert.Equal(1, g.GetCurLevel());
        }
        finally
        {
            Application.SetDataDirOption(null);
            Application.streamingAssetsPath = streaming;
        }
    }
}

/// <summary>
/// What a start finds on disk: damaged, nil, impossible or foreign files. Records are written by the MessagePack
/// package's own object-array writer, independently of the game's formatter.
/// </summary>
[Collection(DataGlobalsCollection.Name)]
public class SavedFileRecoveryTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance, hence its own folder and log. Both fields are set before
    /// the constructor body runs, so the log already captures what the initialisation says.
    /// </summary>
    private readonly DataFiles.TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public SavedFileRecoveryTests()
    {
        GameState.Initialize();
        Application.SetDataDirOption(_folder.Path);
    }

    public void Dispose()
    {
        // The data folder option is reset before the folder is deleted, so it never names a
        // deleted folder.
        Application.SetDataDirOption(null);
        _log.Dispose();
        _folder.Dispose();
    }

    private string SavedPath => SavedFile.PathIn(_folder.Path);
    private string BackupPath => SavedPath + SavedFile.kBackupSuffix;

    /// <summary>The 28 fields of a new game with <paramref name="money"/>, as plain values.</summary>
    private static object?[] Fields(int money) =>
    [
        1, 1, 1, new[] { 1, 1, 1 }, new[] { 1, 1, 1 }, new[] { 1, 1 }, new[] { 1, 1, 1 }, new[] { 0 }, new[] { 0 },
        1, money, 0, 0, 1, 1, 1, new[] { 1, 1, 1 }, new[] { 1, 1, 1 }, new[] { 1, 1 }, new[] { 1, 1, 1 }, null,
        -1, 1, 1, 1, 1, 0, 0,
    ];

    /// <summary>
    /// The untyped array is written in key order, so the position in the array is the key of the
    /// field in the record.
    /// </summary>
    private static byte[] Raw(object?[] fields) => MessagePackSerializer.Serialize(fields, MessagePackSerializerOptions.Standard);

    /// <summary>
    /// A negative key leaves the new game as it is. With a key of 0 or more the value replaces that
    /// field, and a null value then stores a nil.
    /// </summary>
    private static byte[] Raw(int money, int key = -1, object? value = null)
    {
        object?[] f = Fields(money);
        if (key >= 0)
            f[key] = value;
        return Raw(f);
    }

    /// <summary>
    /// Loads the progress but not the value tables, so the highest enemy level is not yet known in
    /// the tests that use it.
    /// </summary>
    private GameData Start()
    {
        GameData g = new();
        g.Load();
        return g;
    }

    [Fact]
    public void ARecoveryWritesTheRecoveredProgressAtOnceAndTheNextSaveKeepsItAsTheCopy()
    {
        File.WriteAllBytes(BackupPath, Raw(111));
        File.WriteAllBytes(SavedPath, [0x93, 0x01]);
        Assert.Equal(111, Start().Data.CurMoney);
        // On disk at once: the next start reads "Saved.dat" itself, without a word.
        Assert.Equal(111, Money(SavedPath));
        // The recovery above has already been logged, so the count is remembered and must not grow
        // on the second start.
        int reported = _log.With("saved progress").Count;
        GameData again = Start();
        Assert.Equal(reported, _log.With("saved progress").Count);
        again.Data.CurMoney = 222;
        Assert.True(again.Save());
        Assert.Equal(222, Money(SavedPath));
        // The recovered record went to disk as a regular save, so the next save finds a good file
        // to copy and the backup holds 111 and not the damaged bytes.
        Assert.Equal(111, Money(BackupPath));
    }

    /// <summary>
    /// Key 10 is the money. The untyped reader returns a number in whatever integer type it was
    /// stored as, a byte for 111 for instance, so a plain cast to int would throw.
    /// </summary>
    private static int Money(string path) =>
        Convert.ToInt32(MessagePackSerializer.Deserialize<object?[]>(File.ReadAllBytes(path), MessagePackSerializerOptions.Standard)[10]);

    /// <summary>
    /// A missing file alone would mean a first start. The backup beside it proves that there was
    /// progress, so it is restored and the loss is logged as an error.
    /// </summary>
    [Fact]
    public void AMissingFileWithAGoodCopyIsRecoveredNotANewGame()
    {
        File.WriteAllBytes(BackupPath, Raw(111));
        Assert.Equal(111, Start().Data.CurMoney);
        Assert.True(File.Exists(SavedPath));
        Assert.Contains(_log.With("last good copy"), e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The start saves the new game over the nil file, but a nil record is not worth keeping and
    /// must not push the good copy of 111 out of the backup. Only the following save, which
    /// replaces a real record, may do that.
    /// </summary>
    [Fact]
    public void ANilRecordStartsANewGameButNeverReplacesTheLastGoodCopy()
    {
        byte[] good = Raw(111);
        File.WriteAllBytes(BackupPath, good);
        File.WriteAllBytes(SavedPath, [0xC0]);
        GameData g = Start();
        Assert.Equal(200, g.Data.CurMoney);
        Assert.Equal(good, File.ReadAllBytes(BackupPath));
        // The new game is a real record: from now on it is the one copied.
        g.Data.CurMoney = 300;
        g.Save();
        Assert.Equal(200, Money(BackupPath));
    }

    /// <summary>
    /// Levels below 1 become 1 and short or missing arrays are filled up with 1, keeping the good
    /// items: {5} becomes {5, 1, 1}. Unknown skin ids are dropped, an empty skin list gets item 0,
    /// an unknown chosen skin becomes 0 and an impossible reward index becomes -1.
    /// </summary>
    public static TheoryData<int, object?, string, object> Repairs() => new()
    {
        // key, stored value, field, repaired value
        { 3, Array.Empty<int>(), nameof(SavedData.DroneHp), new[] { 1, 1, 1 } },
        { 3, null, nameof(SavedData.DroneHp), new[] { 1, 1, 1 } },
        { 4, new[] { 5 }, nameof(SavedData.DroneAtk), new[] { 5, 1, 1 } },
        { 5, new[] { 0, -3 }, nameof(SavedData.IslandSpecialUnitRates), new[] { 1, 1 } },
        // A longer array of the human grows the enemy array that follows it.
        { 6, new[] { 2, 2, 2, 2 }, nameof(SavedData.EnemyBuildingAtkLevel), new[] { 1, 1, 1, 1 } },
        { 19, new[] { 4 }, nameof(SavedData.EnemyBuildingAtkLevel), new[] { 4, 1, 1 } },
        { 16, null, nameof(SavedData.EnemyDroneHpLevels), new[] { 1, 1, 1 } },
        { 0, 0, nameof(SavedData.MotherShipHp), 1 },
        { 23, -5, nameof(SavedData.NaturalDroneHpLevel), 1 },
        { 25, 0, nameof(SavedData.DifficaultyMultiplier), 1 },
        { 11, 999, nameof(SavedData.CurMotherShip), 0 },
        { 12, -7, nameof(SavedData.CurIslandIcon), 0 },
        { 7, new[] { 0, 999, 2, -1 }, nameof(SavedData.UnlockedMotherShips), new[] { 0, 2 } },
        { 8, Array.Empty<int>(), nameof(SavedData.UnlockedIslandIcons), new[] { 0 } },
        { 21, 100000, nameof(SavedData.CurRewardIdx), -1 },
        { 21, -2, nameof(SavedData.CurRewardIdx), -1 },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void ImpossibleValuesWithASafeMeaningAreRepairedAndLoggedAndTheGameCanWin(int key, object? stored, string field, object repaired)
    {
        File.WriteAllBytes(SavedPath, Raw(150, key, stored));
        SavedData d = Start().Data;
        // The field is looked up by name through reflection, so the repaired value must live in a
        // public field of SavedData, not in a property.
        Assert.Equal(repaired, typeof(SavedData).GetField(field)!.GetValue(d));
        // Money of 150 shows that the rest of the record was kept; a new game would have 200.
        Assert.Equal(150, d.CurMoney);
        Assert.Contains(_log.With(field), e => e.Level == LogLevel.Error && e.Message.Contains("repaired"));
        // The first win adapts the computer players over every level array.
        d.CaclEnemyLevel(2);
        // The enemy array is read at the last index of the human's array, so this throws if a
        // repair leaves the enemy array shorter.
        Assert.Equal(d.EnemyMotherShipHpLevel, d.EnemyBuildingAtkLevel![d.BuildingAtks!.Length - 1]);
    }

    /// <summary>The highest level of the shipped tables, read from their source: the longest value row.</summary>
    private static int HighestLevelOfTheSource() =>
        File.ReadLines(Path.Combine(DataFiles.StreamingAssets, "..", "Source", "values.txt"))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 1 && !f[0].StartsWith('#') && !f[0].EndsWith(".cost") && !f[0].StartsWith("reward."))
            .Max(f => f.Length - 1);

    [Theory]
    // saved multiplier and enemy level; expected after loading (-1: the tables' highest level)
    [InlineData(1 << 20, 1048577, -1, -1, false)]      // run away, as after 21 doublings
    [InlineData(1 << 20, 1048577, -1, -1, true)]       // the same read again once the tables are known
    [InlineData(int.MinValue, 1, 1, 1, false)]         // overflowed past 31 doublings
    [InlineData(4, 9, 4, 9, false)]                    // within the bound: left as it was
    public void ARunawayDifficultyIsBoundedWhenTheGameLoads(int multiplier, int enemyLevel, int expectedMultiplier, int expectedLevel, bool tablesFirst)
    {
        // The enemy levels sit at keys 13 to 19, the neutral drone levels at 23 and 24 and the
        // multiplier at 25. All the levels get the same value, so one that escapes the bound
        // stands out.
        object?[] f = Fields(150);
        int[] levels3 = [enemyLevel, enemyLevel, enemyLevel], levels2 = [enemyLevel, enemyLevel];
        (f[13], f[14], f[15], f[16], f[17], f[18], f[19]) = (enemyLevel, enemyLevel, enemyLevel, levels3, levels3, levels2, levels3);
        (f[23], f[24], f[25], f[26], f[27]) = (enemyLevel, enemyLevel, multiplier, 1, 1);
        File.WriteAllBytes(SavedPath, Raw(f));
        string streaming = Application.streamingAssetsPath;
        Application.streamingAssetsPath = DataFiles.StreamingAssets;
        try
        {
            GameData g = new();
            // The scene reads the progress first; a record read once the tables are known is checked on reading.
            if (tablesFirst)
            {
                g.LoadValues();
                g.Load();
            }
            else
            {
                g.Load();
                g.LoadValues();
            }
            // The expected bound is counted from the text source of the tables, not with the
            // game's own HighestLevel, so a mistake there cannot confirm itself.
            int highest = HighestLevelOfTheSource();
            SavedData d = g.Data;
            Assert.Equal(highest, d.MaxEnemyLevel);
            Assert.Equal(expectedMultiplier < 0 ? highest : expectedMultiplier, d.DifficaultyMultiplier);
            int level = expectedLevel < 0 ? highest : expectedLevel;
            Assert.All(SavedDataRulesTests.EnemyLevels(d), e => Assert.Equal(level, e));
            Assert.Equal(level, d.NaturalDroneHpLevel);
            Assert.Equal(level, d.NaturalDroneAtkLevel);
            Assert.Equal(150, d.CurMoney);
            // The repair is reported once, on reading or once the tables are known, naming each value and what
            // became of it; a record within the bound not at all.
            var said = _log.With("repaired").Where(e => e.Message.StartsWith("saved progress", StringComparison.Ordinal)).ToList();
            // The two loads together may report once. An overflowed multiplier is raised when the
            // record is read, whereas one that ran away can be lowered only when the tables are
            // known, which in the usual order is the second load.
            Assert.Equal(multiplier != expectedMultiplier ? 1 : 0, said.Count);
            if (multiplier != expectedMultiplier)
            {
                string how = multiplier < 1 ? "raised to 1" : $"lowered to the highest enemy level {highest}";
                Assert.Contains($"{nameof(SavedData.DifficaultyMultiplier)} {multiplier} {how}", said[0].Message);
            }
            if (level != enemyLevel)
                Assert.Contains($"{nameof(SavedData.EnemyDroneHpLevels)}[2] {enemyLevel} lowered to the highest enemy level {highest}", said[0].Message);

            // The next win goes on from the bounded values and stays within the tables.
            g.AdvanceEnemyLevel(4);
            Assert.All(SavedDataRulesTests.EnemyLevels(d), e => Assert.InRange(e, 1, highest));
        }
        finally
        {
            Application.streamingAssetsPath = streaming;
        }
    }

    /// <summary>
    /// A new game gets its bound on a different path from a record read from disk: no file exists
    /// here, and the tables are already loaded when the record is created.
    /// </summary>
    [Fact]
    public void ANewGameStartedOnceTheTablesAreKnownPlaysWithinThem()
    {
        string streaming = Application.streamingAssetsPath;
        Application.streamingAssetsPath = DataFiles.StreamingAssets;
        try
        {
            GameData g = new();
            g.LoadValues();
            g.Load();
            Assert.Equal(HighestLevelOfTheSource(), g.Data.MaxEnemyLevel);
            Assert.True(File.Exists(SavedPath));
        }
        finally
        {
            Application.streamingAssetsPath = streaming;
        }
    }

    /// <summary>
    /// Key 9 is the level counter. Unlike the upgrade levels it is not raised to 1 when it is too
    /// low: the whole record is rejected, so the money is 111 from the backup and not 150.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void ALevelCounterBelowOneIsDamagedAndTheLastGoodCopyRead(int level)
    {
        File.WriteAllBytes(BackupPath, Raw(111));
        File.WriteAllBytes(SavedPath, Raw(150, 9, level));
        Assert.Equal(111, Start().Data.CurMoney);
        Assert.Single(Directory.GetFiles(_folder.Path, "Saved.dat.damaged-*"));
    }

    public static TheoryData<string> Foreign() => new() { "folder", "fifo", "link to /dev/zero", "dangling link" };

    [Theory]
    [MemberData(nameof(Foreign))]
    public async Task ANameThatIsNotARegularFileIsReportedLeftInPlaceAndTheCopyRead(string kind)
    {
        File.WriteAllBytes(BackupPath, Raw(111));
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(SavedPath); break;
            case "fifo": Assert.Equal(0, Mkfifo(SavedPath)); break;
            // Reading /dev/zero never reaches an end, so the kind of file has to be checked before
            // its content is read.
            case "link to /dev/zero": File.CreateSymbolicLink(SavedPath, "/dev/zero"); break;
            // The target does not exist, yet the name does: the link must be reported as not a
            // regular file and not pass for a missing one.
            default: File.CreateSymbolicLink(SavedPath, Path.Combine(_folder.Path, "gone")); break;
        }
        // A FIFO opened for reading would wait for a writer for ever.
        GameData g = await Task.Run(Start).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(111, g.Data.CurMoney);
        Assert.Contains(_log.With("not a regular file"), e => e.Level == LogLevel.Error);
        // Moving aside is meant for damaged records; a folder, pipe or link is not one and gets no
        // damaged copy.
        Assert.Empty(Directory.GetFiles(_folder.Path, "Saved.dat.damaged-*"));
    }

    /// <summary>
    /// Creates the named pipe through the C library and returns 0 on success. The mode gives the
    /// owner read and write access (octal 600).
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, int mode = 0b110_000_000);

    [Fact]
    public void AFailedSaveIsToldToThePlayerKeepsTheProgressAndTheOldFileAndTheNextSaveWritesIt()
    {
        GameData g = Start();
        byte[] before = File.ReadAllBytes(SavedPath);
        // A folder that already bears the name of the temporary file makes the save fail before it
        // can touch the real one.
        string blocker = SavedPath + SavedFile.kTempSuffix;
        Directory.CreateDirectory(blocker); // the temporary file cannot be made, as on a full disk
        var toasts = new List<string>();
        // The toast callback is process-wide, so the old one is kept and put back after the test
        // has collected the messages.
        var toast = MyCode.UI.MenuServices.Toast;
        MyCode.UI.MenuServices.Toast = toasts.Add;
        // The strings must be loaded first, because the expected toast is looked up in the same
        // table as the message shown to the player.
        StrManager.Instance.LoadStrings(ELang.EN, DataFiles.LangFile(ELang.EN));
        try
        {
            g.Data.CurMoney = 777;
            // A failed save is reported through the return value and a toast, not by an exception,
            // so play can go on with the progress still in memory.
            Assert.False(g.Save());
            Assert.Equal([StrManager.Instance.GetString(EStrID.SaveFailed)], toasts);
            Assert.Equal(before, File.ReadAllBytes(SavedPath));
            Assert.Contains(_log.With("could not be written"), e => e.Level == LogLevel.Error);
        }
        finally
        {
            MyCode.UI.MenuServices.Toast = toast;
        }
        Directory.Delete(blocker);
        // Nothing is set again before this call, so the 777 on disk can come only from the
        // progress kept in memory after the failure.
        Assert.True(g.Save());
        Assert.Equal(777, SavedData.Load()!.CurMoney);
    }
}
