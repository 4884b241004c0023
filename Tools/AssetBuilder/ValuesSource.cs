/*
 * Turns the text of the upgrade table into two flat number arrays and a record of ranges into
 * them. MakeSchema fixes the accepted names, their number type and their layout order. Parse first
 * checks the lines and keeps their cells by name, then makes sure no schema name is absent, and
 * after that fills the arrays by walking Schema, so the order of lines in the text has no effect
 * on the result. Input that breaks a rule ends in a SourceError carrying the file name and a line
 * number.
 */
using System.Globalization;
using MyCode.Configs;

namespace AssetBuilder;

/// <summary>
/// The readable upgrade table (Assets/Source/values.txt): one row per quantity, a name and one number per level,
/// '#' starts a comment line. <see cref="Parse"/> lays the rows out into the int and float tables in a fixed
/// order and returns the table record that points into them.
/// </summary>
public static class ValuesSource
{
    public const string kFileName = "values.txt";

    public const int kDroneTypes = 3, kWeaponTypes = 3;

    /// <summary>The result: the record and the two tables of "values.bytes".</summary>
    public sealed record Tables(GameValues.SDataTable Table, int[] Ints, float[] Floats);

    /// <summary>Every row, in the order the tables hold them; true for a float row.</summary>
    public static IReadOnlyList<(string Name, bool IsFloat)> Schema { get; } = MakeSchema();

    /// <summary>
    /// The order of the Add calls is the layout of both arrays: inserting a row shifts the start
    /// index of later rows of the same number type.
    /// </summary>
    private static List<(string, bool)> MakeSchema()
    {
        List<(string, bool)> rows = [];
        for (int d = 0; d < kDroneTypes; d++)
        {
            rows.Add(($"drone{d}.hp", false));
            rows.Add(($"drone{d}.hp.cost", false));
            rows.Add(($"drone{d}.atk", false));
            rows.Add(($"drone{d}.atk.cost", false));
            // Drone 0 has a whole-number count where the others have a float rate; the cost is
            // whole in both cases. Parse picks the name by the same d == 0 test, so the two places
            // must change together.
            rows.Add((d == 0 ? "drone0.initcount" : $"drone{d}.rate", d != 0));
            rows.Add((d == 0 ? "drone0.initcount.cost" : $"drone{d}.rate.cost", false));
        }
        for (int b = 0; b < kWeaponTypes; b++)
        {
            rows.Add(($"building{b}.atk", false));
            rows.Add(($"building{b}.atk.cost", false));
        }
        rows.Add(("mothership.hp", false));
        rows.Add(("mothership.hp.cost", false));
        rows.Add(("mothership.speedup", true));
        rows.Add(("mothership.speedup.cost", false));
        rows.Add(("reward.level", false));
        rows.Add(("reward.zodiac", false));
        return rows;
    }

    public static Tables Parse(string text, string file)
    {
        Dictionary<string, bool> isFloat = Schema.ToDictionary(r => r.Name, r => r.IsFloat);
        Dictionary<string, string[]> rows = [];
        int lineNo = 0;
        Dictionary<string, int> lineOf = [];
        foreach (string raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so error messages match the
            // text's own line numbers, starting at 1.
            lineNo++;
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string[] cells = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string name = cells[0];
            if (!isFloat.TryGetValue(name, out bool asFloat))
                throw new SourceError(file, lineNo, $"unknown quantity \"{name}\"");
            if (rows.ContainsKey(name))
                throw new SourceError(file, lineNo, $"\"{name}\" given twice (first on line {lineOf[name]})");
            if (cells.Length < 2)
                throw new SourceError(file, lineNo, $"\"{name}\" has no numbers");
            foreach (string cell in cells.AsSpan(1))
            {
                // The invariant culture keeps the decimal point the same on every machine. A float
                // row takes 1.5 or 2e3; a whole-number row rejects both, as well as values beyond
                // the int range.
                bool ok = asFloat
                    ? float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                    : int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                if (!ok)
                    throw new SourceError(file, lineNo, $"\"{cell}\" of \"{name}\" is not a {(asFloat ? "number" : "whole number")}");
            }
            rows[name] = cells[1..];
            lineOf[name] = lineNo;
        }
        foreach ((string name, _) in Schema)
        {
            // An absent row has no line of its own, so the error gives the last line counted.
            if (!rows.ContainsKey(name))
                throw new SourceError(file, lineNo, $"\"{name}\" is missing");
        }

        List<int> ints = [];
        List<float> floats = [];
        Dictionary<string, GameValues.SIdxAndCount> ranges = [];
        // A range starts at the array's length before its cells are appended. If drone0.hp has 3
        // numbers and its cost row 2, they get start 0 count 3 and start 3 count 2 in the int
        // array.
        foreach ((string name, bool asFloat) in Schema)
        {
            string[] cells = rows[name];
            if (asFloat)
            {
                ranges[name] = GameValues.SIdxAndCount.Float(floats.Count, cells.Length);
                floats.AddRange(cells.Select(c => float.Parse(c, CultureInfo.InvariantCulture)));
            }
            else
            {
                ranges[name] = new GameValues.SIdxAndCount(ints.Count, cells.Length);
                ints.AddRange(cells.Select(c => int.Parse(c, CultureInfo.InvariantCulture)));
            }
        }

        // Both lookups throw if the name is not in Schema, so a quantity paired here needs a row
        // of its own and one with the suffix .cost. The reward rows have no cost and are read from
        // ranges directly.
        GameValues.SPropAndResNeed Pair(string name) => new(ranges[name], ranges[name + ".cost"]);
        GameValues.SDataTable table = new()
        {
            Drones = Enumerable.Range(0, kDroneTypes).Select(d => new GameValues.SDroneProperties
            {
                Hp = Pair($"drone{d}.hp"),
                Atk = Pair($"drone{d}.atk"),
                InitCountOrGenRate = Pair(d == 0 ? "drone0.initcount" : $"drone{d}.rate"),
            }).ToArray(),
            Buildings = Enumerable.Range(0, kWeaponTypes).Select(b => Pair($"building{b}.atk")).ToArray(),
            MotherShips = new GameValues.SMotherShipProperties
            {
                Hp = Pair("mothership.hp"),
                GenerationIncrease = Pair("mothership.speedup"),
            },
            LevelRewards = ranges["reward.level"],
            ZodiacLevelRewards = ranges["reward.zodiac"],
        };
        return new Tables(table, ints.ToArray(), floats.ToArray());
    }
}
