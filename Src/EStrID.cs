namespace MyCode;

/// <summary>
/// String identifiers. 0 to 43 are dense: each is the index of its string in every file. The groups above are
/// a base plus an offset that the screens add (a constellation, a property value, a gift, a tutorial step + 1).
/// </summary>
public enum EStrID
{
    NotConfigured = 0,
    OK = 1,
    Cancel = 2,
    Shop = 3,
    Upgrade = 4,
    Battle = 5,
    AtkValue = 6,
    Hp = 7,
    /// <summary>Format: {0} the level counter at which it unlocks.</summary>
    UnlockInLevel = 8,
    badge = 9,
    MotherShip = 10,
    /// <summary>Format: {0} the level counter.</summary>
    Level = 11,
    /// <summary>Format: {0} days.</summary>
    DayCount = 12,
    /// <summary>Format: {0} hours.</summary>
    HourCount = 13,
    /// <summary>Format: {0} minutes.</summary>
    MinuteCount = 14,
    /// <summary>Format: {0} whole seconds.</summary>
    SecondCount = 15,
    /// <summary>Format: {0} seconds as a float.</summary>
    SecondCountFract = 16,
    Start = 17,
    Get = 18,
    InitDroneCount = 19,
    GenerationRate = 20,
    OutputIncrease = 21,
    AvailableWeapons = 22,
    EquipedWeapons = 23,
    /// <summary>Format: {0} levels still to win.</summary>
    NeedMoreLevelToGet = 24,
    /// <summary>Format: {0} the money received.</summary>
    GetMoney = 25,
    Stilllocked = 26,
    /// <summary>Format: {0} the constellation's name.</summary>
    UnlockConstellation = 27,
    Zodiac = 28,
    Unlock = 29,
    Share = 30,
    NotEnoughtResource = 31,
    UnderAttack = 32,
    /// <summary>Format: {0} the island's resource left.</summary>
    ResourceLeft = 33,
    Rewards = 34,
    Continue = 35,
    RewardMulti = 36,
    NoThanks = 37,
    NeedResource = 38,
    ChooseMothershipToMove = 39,
    ZodiacGetBuffTitle = 40,
    ClickToContinue = 41,
    Skin = 42,
    AlreadyMaxLevel = 43,
    /// <summary>The first index that is not dense.</summary>
    _Sequence = 44,

    /// <summary>+ stored level - 1: the constellation picture of a ladder level.</summary>
    Constellation = 100000,
    /// <summary>+ constellation 0 to 11.</summary>
    ZodiacNames = 200000,
    /// <summary>+ constellation 0 to 11.</summary>
    ZodiacDesc = 200100,
    /// <summary>+ phase 0 to 3.</summary>
    ZodiacPhaseDesc = 200120,
    /// <summary>+ phase 0 to 3.</summary>
    ZodiacPhase = 200124,
    /// <summary>+ yin 0 or yang 1.</summary>
    ZodiacYinYangDesc = 200128,
    /// <summary>+ yin 0 or yang 1.</summary>
    ZodiacYinYang = 200130,
    /// <summary>+ category 0 to 2.</summary>
    ZodiacCategoryDesc = 200132,
    /// <summary>+ category 0 to 2.</summary>
    ZodiacCategory = 200135,
    /// <summary>+ gift index 0 to 15.</summary>
    GiftTitle = 200200,
    GiftTitleLast = 200215,
    /// <summary>+ constellation; format: {0} the buff's value (a fraction).</summary>
    Buff = 200500,
    /// <summary>+ step 0 to 5 of the first tutorial.</summary>
    Tutorial1 = 200600,
    /// <summary>+ step 0 to 15 of the second tutorial.</summary>
    Tutorial2 = 200700,
    /// <summary>Title of the victory panel.</summary>
    Victory = 200800,
    /// <summary>Title of the defeat panel.</summary>
    Defeated = 200801,
    /// <summary>The in-match back button.</summary>
    Back = 200802,
    /// <summary>The notification of a save that failed (a full disk): the progress is kept for the next save.</summary>
    SaveFailed = 200803,
    /// <summary>The stand-in ad over the screen; format: {0} whole seconds left.</summary>
    AdsCountdown = 200804,
}
