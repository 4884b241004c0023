namespace MyCode;

/// <summary>What a gift of every fourth level gives.</summary>
public enum ERewardType
{
    Constellation = 0,
    Money = 1,
}

/// <summary>A gift of the ladder: money, or the unlock of a constellation.</summary>
public struct LevelReward
{
    public ERewardType RewardType;
    /// <summary>The money amount, or the constellation index.</summary>
    public int Count;

    public LevelReward(ERewardType type, int count)
    {
        RewardType = type;
        Count = count;
    }

    /// <summary>Number of constellations the default gift table unlocks.</summary>
    public const int kConstellations = 12;
    /// <summary>Money of the first money gift of the default table and its rise per later money gift.</summary>
    private const int kFirstMoney = 300, kMoneyStep = 100;

    /// <summary>
    /// The default gift table: gifts alternate between a constellation (in order) and money, so all twelve
    /// constellations are unlocked by level 96; after them every gift is money.
    /// </summary>
    public static LevelReward[] Defaults(int count)
    {
        var table = new LevelReward[count];
        int constellation = 0, money = 0;
        for (int i = 0; i < count; i++)
            table[i] = i % 2 == 0 && constellation < kConstellations
                ? new LevelReward(ERewardType.Constellation, constellation++)
                : new LevelReward(ERewardType.Money, kFirstMoney + kMoneyStep * money++);
        return table;
    }
}
