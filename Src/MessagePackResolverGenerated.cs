/*
 * Turns the game's value tables and saved progress into MessagePack arrays and back, with
 * positions in place of field names. A request for a type goes from GeneratedResolver through its
 * per-type cache to the helper's table, which creates the formatter; types outside the table fall
 * through to the standard resolver. The record formatters share RecordReading for array headers,
 * the nesting count and the fetch of nested formatters. A position is a key, so the order of
 * writes has to match the case numbers on the reading side. UseAsDefault has to run before code
 * that serializes without passing its own options.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using MyCode.Configs;
using MyCode.Formatters;

namespace MyCode
{
    /// <summary>
    /// The game's record formatters by type. Stateless; <see cref="Instance"/> is the one shared resolver. Types
    /// it does not know get no formatter here, so a composite resolver asks the next one.
    /// </summary>
    public sealed class GeneratedResolver : IFormatterResolver
    {
        /// <summary>
        /// Has to stay above Composite, and Composite above Options: static initializers run in
        /// textual order, so a field moved up would capture a null from the one it builds on.
        /// </summary>
        public static readonly GeneratedResolver Instance = new();

        /// <summary>Ours first, then the package's standard formatters (integers, floats, arrays, bytes).</summary>
        public static readonly IFormatterResolver Composite = CompositeResolver.Create(Instance, StandardResolver.Instance);

        /// <summary>Standard options over <see cref="Composite"/>.</summary>
        public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithResolver(Composite);

        /// <summary>
        /// Private so that Instance stays the only resolver; the formatter cache is static and
        /// would be shared by further instances anyway.
        /// </summary>
        private GeneratedResolver()
        {
        }

        /// <summary>
        /// Makes the serializer's default options use <see cref="Options"/>: the start-up's serializer step. Every
        /// later read and write of the values file and the saved progress goes through them.
        /// </summary>
        public static void UseAsDefault() => MessagePackSerializer.DefaultOptions = Options;

        /// <summary>
        /// Reads a static field of the closed generic type, so after the first request for a T
        /// there is no dictionary lookup and no allocation. Null means the type is not in the
        /// table, which is what lets the composite move on to the standard resolver.
        /// </summary>
        public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

        /// <summary>
        /// The runtime creates one copy of this class per T and runs its initializer once, under
        /// its own lock, so concurrent first requests still share a single formatter. A null result
        /// is kept as well: a type unknown at first request stays unknown for the life of the
        /// process.
        /// </summary>
        private static class FormatterCache<T>
        {
            /// <summary>
            /// The helper returns a plain object, so the pairing of type and formatter is checked
            /// only by this cast. A table entry that leads to a formatter for another type fails
            /// here at the first use of that T, as a type initialization error, and not at compile
            /// time.
            /// </summary>
            public static readonly IMessagePackFormatter<T>? Formatter =
                (IMessagePackFormatter<T>?)GeneratedResolverGetFormatterHelper.GetFormatter(typeof(T));
        }
    }

    /// <summary>The table behind <see cref="GeneratedResolver"/>: type to key, key to a new formatter.</summary>
    internal static class GeneratedResolverGetFormatterHelper
    {
        /// <summary>
        /// The numbers only link this table to the switch in GetFormatter and are not written to
        /// the data, so they may be renumbered if both places change together. The two record
        /// arrays need their own entries, while int[] and byte[] are left to the standard resolver.
        /// </summary>
        private static readonly Dictionary<Type, int> sLookup = new(9)
        {
            { typeof(GameValues.SDroneProperties[]), 0 },
            { typeof(GameValues.SPropAndResNeed[]), 1 },
            { typeof(GameData.SavedData), 2 },
            { typeof(GameValues.SDataTable), 3 },
            { typeof(GameValues.SDroneProperties), 4 },
            { typeof(GameValues.SIdxAndCount), 5 },
            { typeof(GameValues.SMotherShipProperties), 6 },
            { typeof(GameValues.SPropAndResNeed), 7 },
            { typeof(SStrSeg), 8 },
        };

        /// <summary>
        /// Creates a new formatter on each call; FormatterCache is what makes it one per type.
        /// </summary>
        internal static object? GetFormatter(Type t)
        {
            // The match is on the exact type: a nullable form of one of these structs, for
            // example, is not found and goes to the next resolver.
            if (!sLookup.TryGetValue(t, out int key))
                return null;
            // A new record type needs a row in sLookup and an arm here. With the row alone the key
            // falls to the last arm, and the null makes the type look unknown instead of raising
            // an error at this point.
            return key switch
            {
                0 => new ArrayFormatter<GameValues.SDroneProperties>(),
                1 => new ArrayFormatter<GameValues.SPropAndResNeed>(),
                2 => new GameData_SavedDataFormatter(),
                3 => new GameValues_SDataTableFormatter(),
                4 => new GameValues_SDronePropertiesFormatter(),
                5 => new GameValues_SIdxAndCountFormatter(),
                6 => new GameValues_SMotherShipPropertiesFormatter(),
                7 => new GameValues_SPropAndResNeedFormatter(),
                8 => new SStrSegFormatter(),
                _ => null,
            };
        }
    }
}

namespace MyCode.Formatters
{
    // Every formatter here is excluded from the package's source-generated resolver, which would otherwise
    // register it beside the formatter it generates for the same record and fail on the duplicate.

    /// <summary>What the value-type record formatters share: the nil refusal and the nesting count.</summary>
    internal static class RecordReading
    {
        /// <summary>
        /// Text of the exception thrown when nil stands where a struct is expected.
        /// </summary>
        public const string kNilStructMessage = "typecode is null, struct not supported";

        /// <summary>Refuses nil, counts one nesting level and returns the element count of the array header.</summary>
        public static int Begin(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            // TryReadNil consumes the token only when it is nil, so otherwise the array header is
            // still next. A struct has no null to return, and a default value would hide the
            // difference between an absent record and one full of zeros.
            if (reader.TryReadNil())
                throw new InvalidOperationException(kNilStructMessage);
            // Raises reader.Depth and throws once the nesting passes the limit in the options,
            // which keeps deeply nested data from exhausting the stack. The caller owes one
            // reader.Depth-- after its last element.
            options.Security.DepthStep(ref reader);
            // The count comes from the data and may be lower or higher than the number of fields,
            // so callers loop over it and not over their own field count.
            return reader.ReadArrayHeader();
        }

        /// <summary>A record of two integers (keys 0 and 1); further elements are skipped, missing ones are 0.</summary>
        public static (int, int) ReadIntPair(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            // For example [7, 3] gives (7, 3), [7] gives (7, 0), and [7, 3, 9] gives (7, 3) with
            // the 9 passed over.
            int length = Begin(ref reader, options);
            int first = 0, second = 0;
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    case 0: first = reader.ReadInt32(); break;
                    case 1: second = reader.ReadInt32(); break;
                    // Skip moves past one whole element, nested content included. Without it the
                    // reader would stop inside this record, and the enclosing one would take the
                    // leftover as its own next field.
                    default: reader.Skip(); break;
                }
            }
            // Pays back the step taken in Begin. Left out, sibling records would add up as if
            // nested, and a long array of pairs would reach the depth limit.
            reader.Depth--;
            return (first, second);
        }

        /// <summary>
        /// The counterpart of ReadIntPair: the header's 2 has to equal the number of values written
        /// after it.
        /// </summary>
        public static void WriteIntPair(ref MessagePackWriter writer, int first, int second)
        {
            writer.WriteArrayHeader(2);
            writer.Write(first);
            writer.Write(second);
        }

        /// <summary>
        /// Takes the formatter from the resolver in the caller's options, so nested records and
        /// arrays follow the same resolver as the outer one. GetFormatterWithVerify throws when no
        /// resolver knows T, so a missing registration surfaces here and not as a null reference.
        /// </summary>
        public static T Read<T>(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            options.Resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, options);

        /// <summary>
        /// Same lookup as Read. T is the declared type of the field, which keeps the formatter
        /// chosen for writing the same as the one named in the matching Read.
        /// </summary>
        public static void Write<T>(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
            options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, value, options);
    }

    /// <summary>
    /// Stored as the pair [Idx, Count]; both directions go through the shared pair methods, so the
    /// nil refusal and the tolerance for short or long arrays come from there.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameValues_SIdxAndCountFormatter : IMessagePackFormatter<GameValues.SIdxAndCount>
    {
        public void Serialize(ref MessagePackWriter writer, GameValues.SIdxAndCount value, MessagePackSerializerOptions options) =>
            RecordReading.WriteIntPair(ref writer, value.Idx, value.Count);

        public GameValues.SIdxAndCount Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            (int idx, int count) = RecordReading.ReadIntPair(ref reader, options);
            return new GameValues.SIdxAndCount(idx, count);
        }
    }

    /// <summary>
    /// Has the same stored shape as SIdxAndCount, two integers with Idx first. The bytes do not
    /// tell the two apart; only the type asked for does.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class SStrSegFormatter : IMessagePackFormatter<SStrSeg>
    {
        public void Serialize(ref MessagePackWriter writer, SStrSeg value, MessagePackSerializerOptions options) =>
            RecordReading.WriteIntPair(ref writer, value.Idx, value.Count);

        public SStrSeg Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            (int idx, int count) = RecordReading.ReadIntPair(ref reader, options);
            return new SStrSeg(idx, count);
        }
    }

    /// <summary>
    /// Stored as two nested pairs, Prop then ResNeed. With Prop (1, 2) and ResNeed (3, 4) the
    /// result is [[1, 2], [3, 4]], seven bytes in all: three one-byte array headers and four
    /// one-byte integers.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameValues_SPropAndResNeedFormatter : IMessagePackFormatter<GameValues.SPropAndResNeed>
    {
        public void Serialize(ref MessagePackWriter writer, GameValues.SPropAndResNeed value, MessagePackSerializerOptions options)
        {
            writer.WriteArrayHeader(2);
            RecordReading.Write(ref writer, value.Prop, options);
            RecordReading.Write(ref writer, value.ResNeed, options);
        }

        public GameValues.SPropAndResNeed Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int length = RecordReading.Begin(ref reader, options);
            // Starts from zeros, so an array that ends early leaves the remaining pairs at (0, 0).
            // A nil in place of a pair is different: it throws in the nested Begin.
            GameValues.SPropAndResNeed result = default;
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    case 0: result.Prop = RecordReading.Read<GameValues.SIdxAndCount>(ref reader, options); break;
                    case 1: result.ResNeed = RecordReading.Read<GameValues.SIdxAndCount>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            reader.Depth--;
            return result;
        }
    }

    /// <summary>
    /// Stored as three SPropAndResNeed records in the order Hp, Atk, InitCountOrGenRate. An integer
    /// therefore sits three arrays deep: this record, the property record, the pair.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameValues_SDronePropertiesFormatter : IMessagePackFormatter<GameValues.SDroneProperties>
    {
        public void Serialize(ref MessagePackWriter writer, GameValues.SDroneProperties value, MessagePackSerializerOptions options)
        {
            writer.WriteArrayHeader(3);
            RecordReading.Write(ref writer, value.Hp, options);
            RecordReading.Write(ref writer, value.Atk, options);
            RecordReading.Write(ref writer, value.InitCountOrGenRate, options);
        }

        public GameValues.SDroneProperties Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int length = RecordReading.Begin(ref reader, options);
            // Each element read below takes and pays back its own depth step, so the count is back
            // at this record's level before the next case runs.
            GameValues.SDroneProperties result = default;
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    case 0: result.Hp = RecordReading.Read<GameValues.SPropAndResNeed>(ref reader, options); break;
                    case 1: result.Atk = RecordReading.Read<GameValues.SPropAndResNeed>(ref reader, options); break;
                    case 2: result.InitCountOrGenRate = RecordReading.Read<GameValues.SPropAndResNeed>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            reader.Depth--;
            return result;
        }
    }

    /// <summary>
    /// Stored as two SPropAndResNeed records, Hp then GenerationIncrease. It is also a two-element
    /// array, like SPropAndResNeed, but one level deeper, so the two cannot be read in place of
    /// each other.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameValues_SMotherShipPropertiesFormatter : IMessagePackFormatter<GameValues.SMotherShipProperties>
    {
        public void Serialize(ref MessagePackWriter writer, GameValues.SMotherShipProperties value, MessagePackSerializerOptions options)
        {
            writer.WriteArrayHeader(2);
            RecordReading.Write(ref writer, value.Hp, options);
            RecordReading.Write(ref writer, value.GenerationIncrease, options);
        }

        public GameValues.SMotherShipProperties Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int length = RecordReading.Begin(ref reader, options);
            GameValues.SMotherShipProperties result = default;
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    case 0: result.Hp = RecordReading.Read<GameValues.SPropAndResNeed>(ref reader, options); break;
                    case 1: result.GenerationIncrease = RecordReading.Read<GameValues.SPropAndResNeed>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            reader.Depth--;
            return result;
        }
    }

    /// <summary>
    /// The root record of the value tables: two arrays followed by three single records. The arrays
    /// resolve to the ArrayFormatter entries of the helper's table, which in turn fetch the element
    /// formatters from the same options.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameValues_SDataTableFormatter : IMessagePackFormatter<GameValues.SDataTable>
    {
        public void Serialize(ref MessagePackWriter writer, GameValues.SDataTable value, MessagePackSerializerOptions options)
        {
            // The 5 has to be raised together with a further write below and a further case in
            // Deserialize; a header that disagrees with the writes corrupts what follows.
            writer.WriteArrayHeader(5);
            RecordReading.Write(ref writer, value.Drones, options);
            RecordReading.Write(ref writer, value.Buildings, options);
            RecordReading.Write(ref writer, value.MotherShips, options);
            RecordReading.Write(ref writer, value.LevelRewards, options);
            RecordReading.Write(ref writer, value.ZodiacLevelRewards, options);
        }

        public GameValues.SDataTable Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            int length = RecordReading.Begin(ref reader, options);
            GameValues.SDataTable result = default;
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    // Unlike the struct elements below, an array may be nil and is then read as
                    // null. A record too short to hold it also leaves null, so users of the table
                    // have to allow for both arrays being absent.
                    case 0: result.Drones = RecordReading.Read<GameValues.SDroneProperties[]?>(ref reader, options); break;
                    case 1: result.Buildings = RecordReading.Read<GameValues.SPropAndResNeed[]?>(ref reader, options); break;
                    case 2: result.MotherShips = RecordReading.Read<GameValues.SMotherShipProperties>(ref reader, options); break;
                    case 3: result.LevelRewards = RecordReading.Read<GameValues.SIdxAndCount>(ref reader, options); break;
                    case 4: result.ZodiacLevelRewards = RecordReading.Read<GameValues.SIdxAndCount>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            reader.Depth--;
            return result;
        }
    }

    /// <summary>
    /// The saved progress is a class, so it does not use RecordReading.Begin: nil is a valid value
    /// here and stands for no record. Keys 0 to 27 are positions in stored saves. A new field
    /// belongs at the end with the next number, because inserting or reordering would load old
    /// saves into the wrong fields.
    /// </summary>
    [ExcludeFormatterFromSourceGeneratedResolver]
    public sealed class GameData_SavedDataFormatter : IMessagePackFormatter<GameData.SavedData?>
    {
        public void Serialize(ref MessagePackWriter writer, GameData.SavedData? value, MessagePackSerializerOptions options)
        {
            // Written as nil so that Deserialize gives null back, and not a record of defaults.
            if (value == null)
            {
                writer.WriteNil();
                return;
            }
            // The constant has to equal the number of values written below, 28 for keys 0 to 27.
            // Raising it without adding the write would make a reader take whatever follows the
            // record as the missing element.
            writer.WriteArrayHeader(GameData.SavedData.kKeyCount);
            writer.Write(value.MotherShipHp);
            writer.Write(value.MotherShipProductionIncrease);
            writer.Write(value.IslandInitDrones);
            RecordReading.Write(ref writer, value.DroneHp, options);
            RecordReading.Write(ref writer, value.DroneAtk, options);
            RecordReading.Write(ref writer, value.IslandSpecialUnitRates, options);
            RecordReading.Write(ref writer, value.BuildingAtks, options);
            RecordReading.Write(ref writer, value.UnlockedMotherShips, options);
            RecordReading.Write(ref writer, value.UnlockedIslandIcons, options);
            writer.Write(value.CurLevel);
            writer.Write(value.CurMoney);
            writer.Write(value.CurMotherShip);
            writer.Write(value.CurIslandIcon);
            writer.Write(value.EnemyMotherShipHpLevel);
            writer.Write(value.EnemyMotherShipProductionIncreaseLevel);
            writer.Write(value.EnemyIslandInitDronesLevel);
            RecordReading.Write(ref writer, value.EnemyDroneHpLevels, options);
            RecordReading.Write(ref writer, value.EnemyDroneAtkLevels, options);
            RecordReading.Write(ref writer, value.EnemyIslandSpecialUnitRateLevels, options);
            RecordReading.Write(ref writer, value.EnemyBuildingAtkLevel, options);
            // This one is a byte array, which the standard formatter stores as a binary block and
            // not as an array of integers, so its declared type is part of the stored format.
            RecordReading.Write(ref writer, value.UnlockedZodiac, options);
            writer.Write(value.CurRewardIdx);
            writer.Write(value.NaturalIslandInitDronesLevel);
            writer.Write(value.NaturalDroneHpLevel);
            writer.Write(value.NaturalDroneAtkLevel);
            writer.Write(value.DifficaultyMultiplier);
            writer.Write(value.LastMeanLevel);
            writer.Write(value.BaseLevelAdded);
        }

        public GameData.SavedData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            // Returns before the depth step, so no decrement is owed on this path.
            if (reader.TryReadNil())
                return null;
            options.Security.DepthStep(ref reader);
            // Kept for the step after the loop, which starts at this position. With 28 keys, a
            // record of 22 elements fills keys 0 to 21 here and then has InitArray called for 22
            // to 27; a full or longer record gets no such calls.
            int length = reader.ReadArrayHeader();
            GameData.SavedData r = new();
            for (int i = 0; i < length; i++)
            {
                switch (i)
                {
                    case 0: r.MotherShipHp = reader.ReadInt32(); break;
                    case 1: r.MotherShipProductionIncrease = reader.ReadInt32(); break;
                    case 2: r.IslandInitDrones = reader.ReadInt32(); break;
                    // An array that is present but nil is stored as null and stays so: the fill
                    // after the loop goes by position and does not look at values.
                    case 3: r.DroneHp = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 4: r.DroneAtk = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 5: r.IslandSpecialUnitRates = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 6: r.BuildingAtks = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 7: r.UnlockedMotherShips = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 8: r.UnlockedIslandIcons = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 9: r.CurLevel = reader.ReadInt32(); break;
                    case 10: r.CurMoney = reader.ReadInt32(); break;
                    case 11: r.CurMotherShip = reader.ReadInt32(); break;
                    case 12: r.CurIslandIcon = reader.ReadInt32(); break;
                    case 13: r.EnemyMotherShipHpLevel = reader.ReadInt32(); break;
                    case 14: r.EnemyMotherShipProductionIncreaseLevel = reader.ReadInt32(); break;
                    case 15: r.EnemyIslandInitDronesLevel = reader.ReadInt32(); break;
                    case 16: r.EnemyDroneHpLevels = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 17: r.EnemyDroneAtkLevels = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 18: r.EnemyIslandSpecialUnitRateLevels = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 19: r.EnemyBuildingAtkLevel = RecordReading.Read<int[]?>(ref reader, options); break;
                    case 20: r.UnlockedZodiac = RecordReading.Read<byte[]?>(ref reader, options); break;
                    case 21: r.CurRewardIdx = reader.ReadInt32(); break;
                    case 22: r.NaturalIslandInitDronesLevel = reader.ReadInt32(); break;
                    case 23: r.NaturalDroneHpLevel = reader.ReadInt32(); break;
                    case 24: r.NaturalDroneAtkLevel = reader.ReadInt32(); break;
                    case 25: r.DifficaultyMultiplier = reader.ReadInt32(); break;
                    case 26: r.LastMeanLevel = reader.ReadInt32(); break;
                    case 27: r.BaseLevelAdded = reader.ReadInt32(); break;
                    // Elements past key 27 are passed over, so a longer record still loads, but
                    // their content is not kept and is gone after the next save.
                    default: reader.Skip(); break;
                }
            }
            // A record from before a key existed lacks it: such a key starts as a new game would.
            for (int key = length; key < GameData.SavedData.kKeyCount; key++)
                r.InitArray(key);
            // Matches the DepthStep above; the nested arrays have already restored their own share
            // by this point.
            reader.Depth--;
            return r;
        }
    }
}
