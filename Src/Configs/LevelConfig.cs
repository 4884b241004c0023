using System.Text.Json.Serialization;
using Engine.Mathematics;

namespace MyCode.Configs;

/// <summary>
/// The description of one level, loaded by name: "LevelConfig/{n}" for the ladder, "12LevelConfig/{n}" for the
/// twelve zodiac levels. It lists the islands, the main island of every camp, the computer players and the sizes
/// of the map and the camera. The JSON keys are the member names; unknown keys are rejected.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[JsonDerivedType(typeof(LevelConfig))]
[JsonDerivedType(typeof(IslandsGenerator), kRandomMapType)]
public partial class LevelConfig
{
    /// <summary>The "$type" of a level asset that is a random map.</summary>
    public const string kRandomMapType = "random";

    /// <summary>Camera size (half the visible height, world units) a level starts with unless it sets another.</summary>
    public const int kDefaultInitCameraSize = 17;

    /// <summary>
    /// Every island of the map; the order is the spawn order, the region order and the order of the island
    /// entities the set-up returns.
    /// </summary>
    [JsonPropertyOrder(9)]
    public IslandConfig[] Islands { get; set; } = [];

    /// <summary>
    /// Indices into <see cref="Islands"/>, one per player camp; entry 0 is the human's, entry k + 1 the k-th
    /// computer camp's. Its length is the number of player camps.
    /// </summary>
    [JsonPropertyOrder(7)]
    public int[] MainIslands { get; set; } = [];

    /// <summary>The computer players, used in order for the computer camps; at least MainIslands - 1 entries.</summary>
    [JsonPropertyOrder(8)]
    public PlayerTemplate[] Player { get; set; } = [];

    /// <summary>
    /// By island type id: the resource (drones still to produce) that counts as 100 % for the resource colour of
    /// that type; copied into the match's IslandMaxDroneCount buffer.
    /// </summary>
    [JsonPropertyOrder(6)]
    public int[] _maxIslandResources { get; set; } = [];

    /// <summary>Difficulty step handed to the adaptive difficulty after a won ladder level; 0 resets it.</summary>
    [JsonPropertyOrder(4)]
    public int EnemyLevel { get; set; }

    /// <summary>Map width in world units; the map spans -Width/2 to Width/2.</summary>
    [JsonPropertyOrder(0)]
    public int Width { get; set; }

    /// <summary>Map height in world units; the map spans -Height/2 to Height/2.</summary>
    [JsonPropertyOrder(1)]
    public int Height { get; set; }

    /// <summary>Camera size at the start of the match (half the visible height, world units). Default 17.</summary>
    [JsonPropertyOrder(2)]
    public int InitCameraSize { get; set; } = kDefaultInitCameraSize;

    /// <summary>The camera's largest size in this level (half the visible height, world units).</summary>
    [JsonPropertyOrder(3)]
    public int MaxCameraSize { get; set; }

    /// <summary>
    /// Base number of starting drones of neutral islands whose InitDrones is negative: each such island gets a
    /// count in [trunc(0.9 n), trunc(1.1 n)).
    /// </summary>
    [JsonPropertyOrder(5)]
    public int NaturalIslandInitDroneCount { get; set; }

    /// <summary>
    /// Hands over the island list and the main-island list of the match. A stored level hands over its own
    /// arrays; the random-map kind of level generates them here instead.
    /// </summary>
    public virtual void PreSetup(out IslandConfig[] islands, out int[] mainIslands)
    {
        islands = Islands;
        mainIslands = MainIslands;
    }

    /// <summary>One island of a level.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public struct IslandConfig
    {
        /// <summary>Island type id: indexes the island templates, their records, colours and resource maxima.</summary>
        public int ID { get; set; }

        /// <summary>Centre of the island in world units, written [x, y].</summary>
        [JsonConverter(typeof(Float2JsonConverter))]
        public float2 Pos { get; set; }

        /// <summary>Drone type (0 to 2) the island produces and starts with.</summary>
        public int DroneID { get; set; }

        /// <summary>Drones the island can still produce.</summary>
        public int ResLeft { get; set; }

        /// <summary>Most idle drones of its own type the island holds before production stops.</summary>
        public int Capacity { get; set; }

        /// <summary>
        /// Starting drones; negative asks for the default: the level's neutral count for a neutral island, the
        /// owner's upgrade count for a computer main island. The human's main island always takes the human's
        /// upgrade count.
        /// </summary>
        public int InitDrones { get; set; }
    }
}
