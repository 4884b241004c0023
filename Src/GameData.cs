using Engine.Scene;
using MyCode.Configs;

namespace MyCode;

/// <summary>
/// The game's data: the tables the scene sets (unlock levels, prices, zodiac buffs, the number of stored
/// levels), the upgrade value tables and the player's progress with the adaptive difficulty of the computer
/// players. When its scene object wakes it loads "Saved.dat" (a first start writes a new game at once) and then
/// "values.bytes".
/// </summary>
public partial class GameData : Behaviour
{
    /// <summary>Name of the progress file in the persistent data folder.</summary>
    public const string kSaveDataName = "Saved.dat";

    /// <summary>
    /// By weapon type: the level counter from which it can be built. The laser cannon is there for the second
    /// tutorial; the bomb cannon and the super laser follow once the player knows the ship.
    /// </summary>
    public int[] BuildingUnlockLevel = [1, 6, 16];

    /// <summary>By drone type: the level counter from which it is available (when the ladder's yards appear).</summary>
    public int[] DroneUnlockLevel = [1, 10, 20];

    /// <summary>Level counter from which the main menu's player-versus-player button is active.</summary>
    public int PvpUnlockLevel = 12;

    /// <summary>Seconds per drone of a neutral island; also the base of the mother-ship boost.</summary>
    public float DefaultDroneGenerationSpeed = 1.5f;

    /// <summary>Type-0 drones paid for a mother ship.</summary>
    public int MotherShipCost = 10;

    /// <summary>By weapon type: the drones paid for each weapon; ship and laser together stay within the 30 drones the second tutorial's island holds.</summary>
    public int[] MotherShipBuildingCost = [5, 10, 20];

    /// <summary>By constellation 0 to 11: the buff that finishing it grants.</summary>
    public ZodiacBuff[] ZodiacBuffs = DefaultZodiacBuffs();

    /// <summary>Number of stored normal levels; the counter wraps above it.</summary>
    public int _maxLevels = 55;

    private readonly GameValues _gameValues = new();
    private SavedData _savedData = new();

    /// <summary>A buff that a finished constellation grants to the human.</summary>
    public struct ZodiacBuff
    {
        public ZodiacBuffType Type;
        /// <summary>Index into the array that <see cref="Type"/> names (drone type or weapon type).</summary>
        public int Id;
        /// <summary>Fraction: added share of the value, or the cut of the production interval.</summary>
        public float Value;

        public ZodiacBuff(ZodiacBuffType type, int id, float value)
        {
            Type = type;
            Id = id;
            Value = value;
        }
    }

    public enum ZodiacBuffType
    {
        InitDrone = 0,
        DroneAtk = 1,
        DroneHp = 2,
        CannonAtk = 3,
        MotherShipHp = 4,
        GenerationSpeed = 5,
    }

    /// <summary>The progress record.</summary>
    public SavedData Data => _savedData;

    /// <summary>The upgrade value tables.</summary>
    public GameValues Values => _gameValues;

    protected override void Awake()
    {
        Load();
        LoadValues();
    }

    /// <summary>
    /// Reads the progress. A first start (or a file holding nil, or no readable copy at all) makes a new game and
    /// writes it at once; progress recovered from the last good copy is written back at once too.
    /// </summary>
    public void Load()
    {
        var limits = SavedLimits();
        var loaded = SavedFile.Load(Engine.Scene.Application.persistentDataPath, limits);
        if (loaded.Data is null)
        {
            _savedData = new SavedData { MaxEnemyLevel = limits.MaxEnemyLevel };
            _savedData.Init();
            Save();
            return;
        }
        _savedData = loaded.Data;
        if (loaded.FromBackup)
            Save();
    }

    /// <summary>
    /// The skin and gift tables of the game state this data belongs to, else the built-in ones, and the highest
    /// enemy level once the value tables are loaded.
    /// </summary>
    private SavedData.Limits SavedLimits()
    {
        var limits = GameState.Instance is { } gs
            ? new SavedData.Limits(gs.Sprites.MotherShips.Length, gs.Sprites.IslandIcons.Length, gs.Rewards.Length)
            : SavedData.Limits.Default;
        return HighestLevel(_gameValues.DataTable) is { } highest ? limits with { MaxEnemyLevel = highest } : limits;
    }

    /// <summary>Reads "values.bytes" from the streaming assets into <see cref="Values"/>.</summary>
    public void LoadValues()
    {
        using Stream stream = Utils.GetStreamingAssetData(GameValues.kFileName);
        _gameValues.Load(stream);
        BoundDifficulty();
    }

    /// <summary>
    /// Gives the progress the highest level of the value tables as its difficulty bound and applies it, so a
    /// record read before the tables (the scene reads the progress first) with a runaway multiplier or enemy level
    /// plays within it. What was brought within the bound is logged as the record's other repairs are.
    /// </summary>
    private void BoundDifficulty()
    {
        if (HighestLevel(_gameValues.DataTable) is not { } highest)
            return;
        _savedData.MaxEnemyLevel = highest;
        List<string> repairs = [];
        _savedData.ApplyDifficultyBound(repairs);
        if (repairs.Count > 0)
            Debug.LogError($"saved progress repaired: {string.Join("; ", repairs)}");
    }

    /// <summary>The highest level that any upgrade row of the tables defines; null while they hold none.</summary>
    internal static int? HighestLevel(GameValues.SDataTable table)
    {
        if (table.Drones is null || table.Buildings is null)
            return null;
        int highest = Math.Max(table.MotherShips.Hp.Prop.Count, table.MotherShips.GenerationIncrease.Prop.Count);
        foreach (var d in table.Drones)
            highest = Math.Max(highest, Math.Max(d.Hp.Prop.Count, Math.Max(d.Atk.Prop.Count, d.InitCountOrGenRate.Prop.Count)));
        foreach (var b in table.Buildings)
            highest = Math.Max(highest, b.Prop.Count);
        return highest > 0 ? highest : null;
    }

    /// <summary>
    /// Writes the whole progress record. A failure (a full disk, a folder that may not be written) is logged
    /// and told to the player in a notification, and the game goes on: the progress stays in memory for the
    /// next save and the file on disk keeps the last one.
    /// </summary>
    /// <returns>Whether the progress is on disk.</returns>
    public bool Save()
    {
        try
        {
            _savedData.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"saved progress could not be written: {e.Message}");
            if (StrManager.Instance.CurLang != ELang.None)
                UI.MenuServices.Toast(StrManager.Instance.GetString(EStrID.SaveFailed));
            return false;
        }
    }

    public bool IsDroneUnlocked(int droneId) => _savedData.CurLevel >= DroneUnlockLevel[droneId];
    public bool IsBuildingUnlocked(int buildingId) => _savedData.CurLevel >= BuildingUnlockLevel[buildingId];

    /// <summary>The stored level to play for the level counter: past the last one, levels 2 to last - 1 repeat.</summary>
    public int GetCurLevel() => WrapLevel(_savedData.CurLevel, _maxLevels);

    /// <summary>
    /// The stored level for counter <paramref name="counter"/> with <paramref name="maxLevels"/> stored levels:
    /// the counter itself up to the last, else (counter - 2) mod (max - 2) + 2. The region loader uses it too.
    /// </summary>
    public static int WrapLevel(int counter, int maxLevels) =>
        counter <= maxLevels ? counter : (counter - 2) % (maxLevels - 2) + 2;

    /// <summary>A new array one longer, <paramref name="newId"/> before the first greater element (after equal ones).</summary>
    public static int[] InsertNewItem(int[] items, int newId)
    {
        int at = 0;
        while (at < items.Length && items[at] <= newId)
            at++;
        int[] result = new int[items.Length + 1];
        items.AsSpan(0, at).CopyTo(result);
        result[at] = newId;
        items.AsSpan(at).CopyTo(result.AsSpan(at + 1));
        return result;
    }

    public void UnlockIslandIcon(int id) => _savedData.UnlockedIslandIcons = InsertNewItem(_savedData.UnlockedIslandIcons!, id);
    public void UnlockMotherShip(int id) => _savedData.UnlockedMotherShips = InsertNewItem(_savedData.UnlockedMotherShips!, id);

    /// <summary>Adapts the computer players after a won normal level with that level's enemy level.</summary>
    public void AdvanceEnemyLevel(int levelEnemyLevel) => _savedData.CaclEnemyLevel(levelEnemyLevel);

    /// <summary>
    /// The buffs of the twelve constellations: two fifths of them make the start stronger, the rest the fight.
    /// The values are shares (0.2 = +20 %); a generation-speed buff cuts the production interval by its share.
    /// </summary>
    private static ZodiacBuff[] DefaultZodiacBuffs() =>
    [
        new(ZodiacBuffType.InitDrone, 0, 0.2f),        // Aries: +20 % starting drones
        new(ZodiacBuffType.DroneHp, 0, 0.15f),         // Taurus: +15 % drone hit points
        new(ZodiacBuffType.DroneAtk, 0, 0.15f),        // Gemini: +15 % drone attack
        new(ZodiacBuffType.MotherShipHp, 0, 0.2f),     // Cancer: +20 % mother-ship hit points
        new(ZodiacBuffType.CannonAtk, 0, 0.2f),        // Leo: +20 % laser cannon attack
        new(ZodiacBuffType.GenerationSpeed, 0, 0.1f),  // Virgo: production 10 % faster
        new(ZodiacBuffType.DroneHp, 1, 0.2f),          // Libra: +20 % interceptor hit points
        new(ZodiacBuffType.DroneAtk, 2, 0.2f),         // Scorpio: +20 % gunship attack
        new(ZodiacBuffType.CannonAtk, 1, 0.2f),        // Sagittarius: +20 % bomb cannon attack
        new(ZodiacBuffType.MotherShipHp, 0, 0.25f),    // Capricorn: +25 % mother-ship hit points
        new(ZodiacBuffType.GenerationSpeed, 0, 0.1f),  // Aquarius: production 10 % faster
        new(ZodiacBuffType.CannonAtk, 2, 0.25f),       // Pisces: +25 % super laser cannon attack
    ];
}
