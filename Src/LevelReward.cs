namespace MyCode;

/// <summary>What a gift of every fourth ladder level gives.</summary>
public enum RewardType
{
    /// <summary>Unlocks constellation <see cref="LevelReward.Count"/> on the zodiac screen.</summary>
    Constellation = 0,
    /// <summary><see cref="LevelReward.Count"/> coins.</summary>
    Money = 1,
}

/// <summary>One entry of the gift table: gift index i is won with ladder level 4 (i + 1).</summary>
public struct LevelReward
{
    public RewardType RewardType;
    public int Count;

    public LevelReward(RewardType rewardType, int count)
    {
        RewardType = rewardType;
        Count = count;
    }

    /// <summary>Coins of the first money gift; every later one gives this much more.</summary>
    public const int kMoneyGiftStep = 300;

    /// <summary>
    /// The gift table unless the game sets another: the twelve constellations in order, each followed by a money
    /// gift that grows by <see cref="kMoneyGiftStep"/>.
    /// </summary>
    public static LevelReward[] DefaultTable()
    {
        const int constellations = 12;
        var table = new LevelReward[constellations * 2];
        for (int i = 0; i < constellations; i++)
        {
            table[2 * i] = new LevelReward(RewardType.Constellation, i);
            table[2 * i + 1] = new LevelReward(RewardType.Money, kMoneyGiftStep * (i + 1));
        }
        return table;
    }
}
