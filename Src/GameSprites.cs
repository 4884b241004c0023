using Engine.Rendering;
using static Engine.Rendering.SpriteAtlas.ShapeNames;

namespace MyCode;

/// <summary>
/// The sprites of the match: by drone type for the human's and the other camps' drones, by skin for the human's
/// mother ships and island icons, by weapon type for the weapons, plus the island body, glow and circles. All come
/// from the engine's procedural shape atlas.
/// </summary>
public sealed class GameSprites
{
    /// <summary>Number of island and mother-ship skins.</summary>
    public const int kSkinCount = 4;

    public Sprite[] DroneSelf = [];
    public Sprite[] DroneEnemy = [];
    public Sprite[] MotherShips = [];
    public Sprite[] MotherShipBuildings = [];
    public Sprite MotherShipEnemy = null!;
    public Sprite[] IslandIcons = [];
    public Sprite IslandBody = null!;
    public Sprite IslandGlow = null!;
    public Sprite IslandCircle = null!;
    public Sprite WeaponBase = null!;
    public Sprite Bomb = null!;
    /// <summary>The money symbol of the menus.</summary>
    public Sprite ResourceIcon = null!;
    /// <summary>The lock symbol of locked rows and constellations.</summary>
    public Sprite LockIcon = null!;

    /// <summary>The shapes: drones are triangles, ships rounded boxes, icons and weapons small shapes.</summary>
    public static GameSprites FromShapes()
    {
        var atlas = SpriteAtlas.Shapes;
        Sprite S(string name) => atlas.Get(name);
        return new GameSprites
        {
            DroneSelf = [S(Triangle), S(Triangle), S(Triangle)],
            DroneEnemy = [S(Triangle), S(Triangle), S(Triangle)],
            MotherShips = [.. Enumerable.Repeat(S(RoundedBox), kSkinCount)],
            MotherShipEnemy = S(RoundedBox),
            MotherShipBuildings = [S(Circle), S(Ring), S(Triangle)],
            IslandIcons = [S(Triangle), S(Circle), S(RoundedBox), S(Ring)],
            IslandBody = S(Circle),
            IslandGlow = S(Glow),
            IslandCircle = S(Ring),
            WeaponBase = S(RoundedFrame),
            Bomb = S(Circle),
            ResourceIcon = S(Circle),
            LockIcon = S(RoundedFrame),
        };
    }
}
