using Engine.Mathematics;
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Configs;

/// <summary>The first two ladder levels carry the tutorials; they must suit what the tutorials do.</summary>
public class TutorialLevelTests
{
    /// <summary>Idle type-0 drones the second tutorial spends: the mother ship (10 by default) and a laser cannon priced up to 20.</summary>
    private const int kTutorialShipBudget = 30;

    private static readonly ConfigsAuthoring Configs = LevelAssets.Configs();

    [Theory]
    [InlineData("LevelConfig/1")]
    [InlineData("LevelConfig/2")]
    public void TheHumanFacesNoComputerAndCanSendAtOnce(string name)
    {
        var level = LevelAssets.Load<LevelConfig>(name);
        Assert.Single(level.MainIslands);
        var home = level.Islands[level.MainIslands[0]];
        var homeType = Configs.Islands.Single(t => t.Id == home.ID);
        Assert.Contains(level.Islands, c => !c.Equals(home)
            && math.distance(home.Pos, c.Pos) - Configs.Islands.Single(t => t.Id == c.ID).Radius <= homeType.ConnectionLength);
    }

    [Fact]
    public void TheSecondTutorialsIslandCanHoldAndProduceTheShipsPayment()
    {
        var level = LevelAssets.Load<LevelConfig>("LevelConfig/2");
        var home = level.Islands[level.MainIslands[0]];
        Assert.Equal(0, home.DroneID);
        Assert.True(home.Capacity >= kTutorialShipBudget, $"capacity {home.Capacity}");
        Assert.True(home.ResLeft >= kTutorialShipBudget, $"resources {home.ResLeft}");
    }
}
