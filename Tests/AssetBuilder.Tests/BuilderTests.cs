/*
 * Checks the asset builder against the repository's own Assets folder, which is found once by
 * walking up from the test binaries. Some tests rebuild the output in memory and compare it with
 * the committed files, or load it and compare the answers with the parsed sources. Another runs
 * the command line on a temporary copy, so its writes stay out of the checkout. The parser tests
 * put a fault into otherwise good text and look for its message.
 */
using AssetBuilder;
using MyCode;
using MyCode.Configs;

namespace AssetBuilder.Tests;

public class BuilderTests
{
    /// <summary>
    /// A failed search surfaces as a TypeInitializationException in the tests that read this field.
    /// </summary>
    private static readonly string sAssets = FindAssets();

    private static string FindAssets()
    {
        // Parent is null above the root, which ends the walk when no folder holds the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return Path.Combine(dir.FullName, "Assets");
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx above the test binaries");
    }

    /// <summary>55 ladder levels and 12 zodiac levels, each with its region file.</summary>
    private const int StoredLevelCount = 55 + 12;

    /// <summary>Per language a victory and a defeat picture and the asset that names them.</summary>
    private const int TitlePictureCount = 3 * 3;

    [Fact]
    public void RebuildEqualsTheCommittedFiles()
    {
        List<(string Path, byte[] Bytes)> built = Builder.Build(sAssets).ToList();
        // The order matters, not just the presence: BuiltValuesAnswerWithTheSourceNumbers takes
        // the first file as the values.
        Assert.Equal(["StreamingAssets/values.bytes", "StreamingAssets/Lang/0.bytes", "StreamingAssets/Lang/1.bytes", "StreamingAssets/Lang/2.bytes"],
            built.Take(4).Select(b => b.Path));
        // Both region folders are counted together, 67 files in all.
        Assert.Equal(StoredLevelCount, built.Count(b => b.Path.StartsWith($"StreamingAssets/{RegionManager.kRegionsFolder}/", StringComparison.Ordinal)
            || b.Path.StartsWith($"StreamingAssets/{RegionManager.kZodiacRegionsFolder}/", StringComparison.Ordinal)));
        Assert.Equal(TitlePictureCount, built.Count(b => b.Path.StartsWith($"Resources/{TitlePictures.kFolder}/", StringComparison.Ordinal)));
        foreach ((string relative, byte[] bytes) in built)
        {
            string path = Builder.OutputPath(sAssets, relative);
            Assert.True(File.Exists(path), $"{relative} is not committed: run dotnet run --project Tools/AssetBuilder");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes),
                $"{relative} differs from its sources: run dotnet run --project Tools/AssetBuilder");
        }
    }

    [Fact]
    public void BuildWritesEveryFileWithALineEach()
    {
        string temp = Directory.CreateTempSubdirectory("islanddrones-assets-").FullName;
        TextWriter previous = Console.Out;
        try
        {
            // Only the two source texts and the two level folders are copied, so the language file
            // compared below has to come from this run.
            string source = Path.Combine(temp, Builder.kSourceFolder);
            Directory.CreateDirectory(source);
            foreach (string name in new[] { ValuesSource.kFileName, TextSource.kFileName })
                File.Copy(Path.Combine(sAssets, Builder.kSourceFolder, name), Path.Combine(source, name));
            foreach (string levels in new[] { "LevelConfig", "12LevelConfig" })
            {
                string to = Path.Combine(temp, Builder.kResourcesFolder, levels);
                Directory.CreateDirectory(to);
                foreach (string file in Directory.GetFiles(Path.Combine(sAssets, Builder.kResourcesFolder, levels)))
                    File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }
            StringWriter output = new();
            // Console.Out belongs to the whole process, so the finally block has to put the old
            // writer back.
            Console.SetOut(output);
            Assert.Equal(0, Program.Main(["--assets", temp]));
            // Dropping empty entries removes the piece after the last line break. Where lines end
            // in CR LF the CR stays, which the pattern below allows as it has no end anchor.
            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // 4 + 67 + 9 = 80 lines.
            Assert.Equal(4 + StoredLevelCount + TitlePictureCount, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"^wrote \S+ \(\d+ bytes\)", l));
            Assert.Equal(File.ReadAllBytes(Builder.OutputPath(sAssets, "StreamingAssets/Lang/2.bytes")),
                File.ReadAllBytes(Builder.OutputPath(temp, "StreamingAssets/Lang/2.bytes")));

            // The row has all four columns, so only its identifier is wrong. Main must turn that
            // into an exit code instead of letting the exception out.
            File.AppendAllText(Path.Combine(source, TextSource.kFileName), "Bogus\ta\tb\tc\n");
            Assert.Equal(Program.kExitBadSource, Program.Main(["--assets", temp]));
        }
        finally
        {
            // Restored before the delete, so a failing delete cannot leave the console redirected.
            Console.SetOut(previous);
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void TitlePicturesAreWhiteTextOnAClearGroundAndRefuseCharactersNoFontHas()
    {
        var painter = new GlyphPainter(Desktop.FontFiles.Load(_ => { }));
        // Asking for four components fixes the layout at RGBA, which the i % 4 tests below rely
        // on.
        var wide = StbImageSharp.ImageResult.FromMemory(painter.Paint("Victory"), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var narrow = StbImageSharp.ImageResult.FromMemory(painter.Paint("胜利"), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.True(wide.Width > narrow.Width);
        // The padding lies on both edges, hence twice; the text itself may differ from the nominal
        // height by 12 pixels.
        Assert.InRange(wide.Height - 2 * GlyphPainter.kPadding, GlyphPainter.kPixelHeight - 12, GlyphPainter.kPixelHeight + 12);
        var alpha = wide.Data.Where((_, i) => i % 4 == 3).ToArray();
        Assert.Contains(alpha, a => a == 255);
        Assert.Equal(0, alpha[0]); // the padding is clear
        // Colour is 255 even where alpha is 0, so the shape lies in alpha alone.
        Assert.All(wide.Data.Where((_, i) => i % 4 != 3), c => Assert.Equal(255, c));

        // U+E000 is a private-use code point, to which Unicode assigns no character.
        Assert.Contains("'\uE000'", Assert.Throws<SourceError>(() => painter.Paint("\uE000")).Message);
    }

    /// <summary>
    /// Keep --check here: without it Main writes its output into the folder it is given, which is
    /// the checkout's own.
    /// </summary>
    [Fact]
    public void CheckModeReportsNoDifference() => Assert.Equal(0, Program.Main(["--assets", sAssets, "--check"]));

    [Fact]
    public void BuiltValuesAnswerWithTheSourceNumbers()
    {
        string file = Path.Combine(sAssets, Builder.kSourceFolder, ValuesSource.kFileName);
        ValuesSource.Tables source = ValuesSource.Parse(File.ReadAllText(file), file);
        GameValues v = new();
        // Loads the built bytes as the game's values, so the comparisons cover writing and reading
        // together.
        v.Load(new MemoryStream(Builder.Build(sAssets).First().Bytes), GeneratedResolver.Options);
        Assert.Equal(source.Ints, v.IntValues.ToArray());
        Assert.Equal(source.Floats, v.FloatValues.ToArray());
        Assert.Equal(source.Table, v.DataTable);
        // drone0.hp reads "20 2 2 2 2 3 3 3 3 4": the total at level 3 is 24, and past the table +4 per level.
        Assert.Equal(24, v.GetDroneHp(0, 3));
        // The ten numbers add up to 44 at level 10; level 12 is two steps further, 44 + 8 = 52.
        Assert.Equal(44 + 4 * 2, v.GetDroneHp(0, 12));
        Assert.Equal(0.05f + 0.01f, v.GetDroneRate(1, 2), 6);
    }

    private static string ValuesText(Func<string, string> edit)
    {
        string text = File.ReadAllText(Path.Combine(sAssets, Builder.kSourceFolder, ValuesSource.kFileName));
        return edit(text);
    }

    /// <summary>
    /// Each first string must match the source file to the space. The drone0.hpp case also takes
    /// drone0.hp away, so the unknown name has to be reported before the missing one.
    /// </summary>
    [Theory]
    [InlineData("drone0.hp               20", "drone0.hpp               20", "unknown quantity \"drone0.hpp\"")]
    [InlineData("reward.zodiac           300 50", "", "\"reward.zodiac\" is missing")]
    [InlineData("reward.zodiac           300 50", "reward.zodiac 300 50\nreward.zodiac 1", "given twice")]
    [InlineData("drone0.atk              4 1", "drone0.atk              4.5 1", "\"4.5\" of \"drone0.atk\" is not a whole number")]
    [InlineData("drone1.rate             0.05", "drone1.rate             five", "is not a number")]
    [InlineData("reward.level            100 10", "reward.level", "has no numbers")]
    public void BadValuesSourceNamesFileAndLine(string from, string to, string error)
    {
        // Replace leaves the text unchanged when nothing matches; the parse then succeeds and
        // Assert.Throws fails.
        string text = ValuesText(t => t.Replace(from, to));
        SourceError e = Assert.Throws<SourceError>(() => ValuesSource.Parse(text, "values.txt"));
        Assert.Contains(error, e.Message);
        Assert.StartsWith("values.txt:", e.Message);
    }

    private const string kHeader = "id\tCN\tEN\tCN_TW\n";

    /// <summary>
    /// Makes one valid row for each identifier below _Sequence. The callback returns null to keep
    /// the default row, or an empty string to leave it out.
    /// </summary>
    private static string Dense(Func<int, string?>? row = null) => string.Concat(Enumerable.Range(0, (int)EStrID._Sequence)
        .Select(i => row?.Invoke(i) ?? $"{(EStrID)i}\t中{i}\tx{i}\t中{i}\n"));

    /// <summary>
    /// The 123 case matters because .NET's Enum.Parse accepts digits as a value.
    /// </summary>
    [Theory]
    [InlineData("Level\t第{0}关\tLevel\t第{0}關\n", "placeholders")]
    [InlineData("Level\t第{0关\tLevel {0\t第{0关\n", "not a valid format")]
    [InlineData("Nope+1\ta\tb\tc\n", "\"Nope\" is not a string identifier")]
    [InlineData("OK+1\ta\tb\tc\n", "only group bases take an offset")]
    [InlineData("Buff+x\ta\tb\tc\n", "offset is not a whole number")]
    [InlineData("Buff+0\ta\tb\n", "3 columns, expected 4")]
    [InlineData("Buff+0\ta\t\tc\n", "has no EN text")]
    [InlineData("Buff+0\ta\\q\tb\tc\n", "unknown escape")]
    [InlineData("ZodiacNames+1\ta\tb\tc\nZodiacNames+1\ta\tb\tc\n", "given already on line")]
    [InlineData("123\ta\tb\tc\n", "is not a string identifier")]
    public void BadTextRowIsRefusedWithItsLine(string row, string error)
    {
        // The good Level row is left out so that the Level cases are not duplicates. In the other
        // cases Level is therefore missing, and the bad row must be reported before that.
        string text = kHeader + Dense(i => i == (int)EStrID.Level ? "" : null) + row;
        SourceError e = Assert.Throws<SourceError>(() => TextSource.Parse(text, "strings.tsv"));
        Assert.Contains(error, e.Message);
        Assert.Matches(@"^strings\.tsv:\d+: ", e.Message);
    }

    [Fact]
    public void MissingDenseStringOrHeaderIsRefused()
    {
        Assert.Contains("the string Skin is missing",
            Assert.Throws<SourceError>(() => TextSource.Parse(kHeader + Dense(i => i == (int)EStrID.Skin ? "" : null), "s")).Message);
        Assert.Contains("header", Assert.Throws<SourceError>(() => TextSource.Parse(Dense(), "s")).Message);
    }

    [Fact]
    public void RowsAreOrderedDenseFirstThenSparseAscendingWithEscapes()
    {
        // The sparse rows stand on both sides of the dense ones, Tutorial1 first, so file order
        // cannot pass for the sorted order.
        string text = kHeader + "# a comment\n" + "Tutorial1+0\ta\\nb\tx\\ty\tc\\\\d\n" + Dense() + "Constellation+2\ta\tb\tc\n";
        List<TextSource.Entry> entries = TextSource.Parse(text, "s");
        // 44 must equal (int)EStrID._Sequence, the number of rows Dense makes; a new dense
        // identifier changes it.
        Assert.Equal(Enumerable.Range(0, 44).Append((int)EStrID.Constellation + 2).Append((int)EStrID.Tutorial1), entries.Select(e => e.Id));
        Assert.Equal(["a\nb", "x\ty", "c\\d"], entries[^1].Texts);
        // Index 1 selects the second text column, EN, so the last entry reads back as x, tab, y.
        StringTable en = StringTable.Parse(TextSource.Build(entries, 1));
        Assert.Equal("x\ty", en[en.EnumValues.Length - 1]);
    }
}
