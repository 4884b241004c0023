/*
 * Checks the string manager, which looks up texts by identifier in one loaded language table and
 * refreshes registered labels and callbacks when another language is loaded. Most tests build a
 * small table in memory with Table, load it through Loaded, and recognise a string by its prefix
 * and position. Others parse the shipped language files to see that identifiers, groups and format
 * strings fit together. The last class drives the shared instance through the application's
 * language and asset path, so it has to put that global state back.
 */
using Engine.Scene;
using MyCode;

namespace Game.Tests;

public class StrManagerTests
{
    /// <summary>A label as the UI toolkit's would be: a text and a liveness flag.</summary>
    private sealed class FakeLabel : ILangText
    {
        /// <summary>
        /// Starts empty, so a test can tell a label that was never given a text from one that was.
        /// </summary>
        public string text { get; set; } = "";
        public bool IsDestroyed { get; set; }
    }

    /// <summary>
    /// The dense identifiers fill positions 0 to 43, each at its own number. The three taken from
    /// groups follow at 44, 45 and 46, leaving gaps in the identifiers for the lookup to cope with.
    /// </summary>
    private static readonly int[] kIds = [.. Enumerable.Range(0, (int)EStrID._Sequence), (int)EStrID.Constellation, (int)EStrID.ZodiacNames + 3, (int)EStrID.Tutorial2];

    /// <summary>A table whose string i reads "{prefix}{i}" (ids as above).</summary>
    private static byte[] Table(string prefix) =>
        StringTable.Write(kIds, kIds.Select((_, i) => prefix + i).ToArray());

    private static StrManager Loaded(ELang lang = ELang.EN, string prefix = "en")
    {
        StrManager m = new();
        m.LoadStrings(lang, Table(prefix));
        return m;
    }

    [Fact]
    public void DenseIdentifiersIndexDirectlyAndGroupsAreSearched()
    {
        StrManager m = Loaded();
        Assert.Equal(1, m.GetStringIdx(EStrID.OK));
        Assert.Equal("en1", m.GetString(EStrID.OK));
        // ZodiacNames + 3 is the second identifier after the 44 dense ones, so it sits at position
        // 45 whatever its own value is.
        Assert.Equal(45, m.GetStringIdx(EStrID.ZodiacNames + 3));
        Assert.Equal("en45", m.GetString(EStrID.ZodiacNames + 3));
        // ZodiacNames itself is not in the table. The index lookup reports that with a negative
        // number, while the string lookup raises.
        Assert.True(m.GetStringIdx(EStrID.ZodiacNames) < 0);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetString(EStrID.ZodiacNames));
        // Both calls must return the same object, so repeated lookups do not build a new string
        // each time.
        Assert.Same(m.GetString(EStrID.Tutorial2), m.GetString(EStrID.Tutorial2));
    }

    [Fact]
    public void LookupBeforeAnyLoadFails()
    {
        StrManager m = new();
        Assert.Equal(ELang.None, m.CurLang);
        Assert.Equal("Must Load a lang first", Assert.Throws<InvalidOperationException>(() => m.GetString(EStrID.OK)).Message);
        Assert.Equal("Must Load a lang first", Assert.Throws<InvalidOperationException>(() => m.GetString(EStrID.Buff + 1)).Message);
        // The literal 1 is an int and does not convert to EStrID, so this reaches an overload that
        // takes a plain number. It needs a loaded language just as the others do.
        Assert.Equal("Must Load a lang first", Assert.Throws<InvalidOperationException>(() => m.GetString(1, new char[8], 0)).Message);
    }

    /// <summary>
    /// The text has five characters and the buffer ten: starting at 5 leaves exactly enough room,
    /// starting at 6 leaves four and must raise.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(5, true)]
    [InlineData(0, true)]
    public void CopyNeedsRoomForTheWholeString(int startIdx, bool fits)
    {
        StrManager m = new();
        // Position 1 belongs to EStrID.OK, so only that string gets the five-character text.
        m.LoadStrings(ELang.EN, StringTable.Write(kIds, kIds.Select((_, i) => i == 1 ? "fiveX" : "s").ToArray()));
        char[] chars = new char[10];
        Assert.Equal(5, m.StringLength(EStrID.OK));
        if (fits)
        {
            m.GetString(EStrID.OK, chars, startIdx);
            Assert.Equal("fiveX", new string(chars, startIdx, 5));
        }
        else
        {
            var e = Assert.Throws<IndexOutOfRangeException>(() => m.GetString(EStrID.OK, chars, startIdx));
            Assert.Equal("no sufficient space for string", e.Message);
        }
    }

    [Fact]
    public void LanguageChangeRetextsLiveLabelsAndDropsDestroyedOnes()
    {
        StrManager m = Loaded(ELang.EN, "en");
        FakeLabel live = new(), destroyed = new(), later = new();
        int calls = 0;
        Action action = () => calls++;
        m.RegisterLangChange(live, EStrID.Shop);
        m.RegisterLangChange(destroyed, EStrID.OK);
        m.RegisterLangChange(action);
        // The same delegate is registered twice on purpose. Registrations are not merged, so one
        // language change calls it twice.
        m.RegisterLangChange(action);
        m.RegisterLangChange(later, EStrID.ZodiacNames + 3);
        Assert.Equal("", live.text); // registering does not text the label
        // Flagged after registering and before the load, so the load itself has to notice that the
        // label is gone.
        destroyed.IsDestroyed = true;

        m.LoadStrings(ELang.CN, Table("cn"));
        // Shop is at position 3 and ZodiacNames + 3 at position 45, which gives "cn3" here and
        // "cn45" for the later label.
        Assert.Equal("cn3", live.text);
        Assert.Equal("", destroyed.text);
        Assert.Equal("cn45", later.text);
        Assert.Equal(2, calls);
        // Five entries were registered and the load dropped the destroyed label, leaving four.
        Assert.Equal(4, m.RegisteredCount);
        Assert.Equal(ELang.CN, m.CurLang);
    }

    [Fact]
    public void LoadingTheLoadedLanguageDoesNothing()
    {
        StrManager m = Loaded(ELang.EN, "en");
        FakeLabel label = new();
        m.RegisterLangChange(label, EStrID.OK);
        // The table differs but the language is the one already loaded, so the table is ignored
        // and the label is not refreshed.
        m.LoadStrings(ELang.EN, Table("other"));
        m.CurLang = ELang.EN;
        // Setting None neither unloads the strings nor notifies anyone; the lookup below still
        // works.
        m.CurLang = ELang.None;
        Assert.Equal("", label.text);
        Assert.Equal("en1", m.GetString(EStrID.OK));
    }

    [Fact]
    public void UnregisterRemovesOnlyTheFirstMatch()
    {
        StrManager m = Loaded();
        int calls = 0;
        Action action = () => calls++;
        FakeLabel label = new();
        m.RegisterLangChange(action);
        m.RegisterLangChange(label, EStrID.OK);
        m.RegisterLangChange(action);
        // Takes out one of the two registrations of this delegate; the other is what brings calls
        // to 1 below.
        m.UnregisterLangChange(action);
        // A label that was never registered matches nothing and leaves the list as it is, so two
        // of the three entries remain.
        m.UnregisterLangChange(new FakeLabel());
        Assert.Equal(2, m.RegisteredCount);
        m.UnregisterLangChange(label);
        m.LoadStrings(ELang.CN, Table("cn"));
        Assert.Equal(1, calls);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void DestroyedLabelEqualsNone()
    {
        StrManager m = Loaded();
        FakeLabel label = new();
        m.RegisterLangChange(label, EStrID.OK);
        label.IsDestroyed = true;
        // Null matches an entry whose label is destroyed, so this removes the label registered
        // above although another reference was passed.
        m.UnregisterLangChange(null);
        Assert.Equal(0, m.RegisteredCount);
    }

    public static TheoryData<byte[], string> Malformed()
    {
        byte[] good = Table("x");
        int idsEnd = 3 + 44 + 3 * 5; // array16 header, 44 fixints, three int32 identifiers
        // Each row pairs broken bytes with a part of the expected message. In order: a number
        // instead of the outer array; a string where an identifier belongs; a file that ends after
        // the identifiers; a number instead of the segment array; 47 segments that are numbers and
        // not pairs; one byte too many after the two-byte characters; two segments for one
        // identifier; and a segment reaching past the single character of data.
        return new TheoryData<byte[], string>
        {
            { [0x01], "Not an Array to get length" },
            { [0x91, 0xA1, (byte)'a'], "not int nor uint for getInt" },
            { good[..idsEnd], "index" },
            { [.. good[..idsEnd], 0x05], "Not an Array to get length" },
            { [.. good[..idsEnd], 0xDC, 0x00, 0x2F, .. Enumerable.Repeat((byte)0x07, 47)], "Not an Array for start" },
            { [.. good, 0x00], "odd length" },
            { [0x91, 0x00, 0x92, 0x92, 0x00, 0x00, 0x92, 0x00, 0x00], "1 identifiers but 2 segments" },
            { [0x91, 0x00, 0x91, 0x92, 0x00, 0x02, (byte)'a', 0x00], "lies outside" },
        };
    }

    /// <summary>
    /// A failed load must leave no trace: language, dense and grouped strings and label texts all
    /// stay as they were. A table therefore has to be parsed and checked in full before it replaces
    /// the loaded one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTableFailsAndLeavesTheLoadedLanguageWhole(byte[] file, string error)
    {
        StrManager m = Loaded(ELang.EN, "en");
        FakeLabel label = new();
        m.RegisterLangChange(label, EStrID.OK);
        // The exception type differs with the kind of damage, so any type is accepted and the
        // message decides. Case is ignored when it is matched.
        Exception e = Assert.ThrowsAny<Exception>(() => m.LoadStrings(ELang.CN, file));
        Assert.Contains(error, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(ELang.EN, m.CurLang);
        Assert.Equal("en1", m.GetString(EStrID.OK));
        Assert.Equal("en45", m.GetString(EStrID.ZodiacNames + 3));
        Assert.Equal("", label.text);
    }

    [Fact]
    public void AMissingTableFileIsNamedInTheErrorAndTheLoadedLanguageStays()
    {
        StrManager m = Loaded(ELang.EN, "en");
        // The value 7 has no table. The file name is built from the number, which is why the
        // message must contain "Lang/7.bytes".
        const ELang kNoSuchTable = (ELang)7;

        var e = Assert.Throws<InvalidDataException>(() => m.LoadStrings(kNoSuchTable));

        Assert.Contains("\"Lang/7.bytes\"", e.Message);
        // Accepts any kind of IOException as the cause, such as a missing file or a missing
        // directory.
        Assert.IsAssignableFrom<IOException>(e.InnerException);
        Assert.Equal(ELang.EN, m.CurLang);
        Assert.Equal("en1", m.GetString(EStrID.OK));
    }

    public static TheoryData<int> Languages() => new(0, 1, 2);

    [Theory]
    [MemberData(nameof(Languages))]
    public void ShippedTablesAgreeOnIdentifiersAndFillEveryGroupTheScreensUse(int lang)
    {
        StrManager m = new();
        m.LoadStrings((ELang)lang, DataFiles.LangFile((ELang)lang));
        StringTable en = StringTable.Parse(DataFiles.LangFile(ELang.EN));
        // Identifiers must match the English table in value and in order.
        Assert.Equal(en.EnumValues, StringTable.Parse(DataFiles.LangFile((ELang)lang)).EnumValues);
        (EStrID Base, int Count)[] groups =
        [
            (EStrID.Constellation, 55), (EStrID.ZodiacNames, 12), (EStrID.ZodiacDesc, 12), (EStrID.ZodiacPhaseDesc, 4),
            (EStrID.ZodiacPhase, 4), (EStrID.ZodiacYinYangDesc, 2), (EStrID.ZodiacYinYang, 2), (EStrID.ZodiacCategoryDesc, 3),
            (EStrID.ZodiacCategory, 3), (EStrID.GiftTitle, EStrID.GiftTitleLast - EStrID.GiftTitle + 1), (EStrID.Buff, 12),
            (EStrID.Tutorial1, 6), (EStrID.Tutorial2, 16), (EStrID.Victory, 3), (EStrID.SaveFailed, 1), (EStrID.AdsCountdown, 1),
        ];
        for (int id = 0; id < (int)EStrID._Sequence; id++)
            Assert.NotEmpty(m.GetString((EStrID)id));
        // Each pair gives a group's first identifier and how many consecutive ones must have a
        // text.
        foreach ((EStrID b, int count) in groups)
        {
            for (int k = 0; k < count; k++)
                Assert.NotEmpty(m.GetString(b + k));
        }
        // The table may hold nothing beyond the dense identifiers and the groups listed above. A
        // string added to the tables without extending that list fails here.
        Assert.Equal(m.StringCount, (int)EStrID._Sequence + groups.Sum(g => g.Count));
    }

    [Theory]
    [InlineData(EStrID.UnlockInLevel, 12)]
    [InlineData(EStrID.Level, 3)]
    [InlineData(EStrID.NeedMoreLevelToGet, 2)]
    [InlineData(EStrID.GetMoney, 150)]
    [InlineData(EStrID.ResourceLeft, 80)]
    [InlineData(EStrID.SecondCount, 31)]
    [InlineData(EStrID.SecondCountFract, 30.5f)]
    [InlineData(EStrID.Buff + 5, 0.1f)]
    public void ShippedFormatsTakeTheirValue(EStrID id, object value)
    {
        foreach (ELang lang in new[] { ELang.CN, ELang.EN, ELang.CN_TW })
        {
            StrManager m = new();
            m.LoadStrings(lang, DataFiles.LangFile(lang));
            // The invariant culture keeps the decimal point, so 30.5 reads the same on every
            // machine.
            string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, m.GetString(id), value);
            Assert.DoesNotContain("{", text);
            // Fractions for buffs are shown as whole percentages, so 0.1 must appear as "10%". All
            // other values must appear as they are, 30.5 included, since SecondCountFract lies
            // below Buff.
            Assert.Contains(value is float f && id >= EStrID.Buff ? $"{f * 100:0}%" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!, text);
        }
    }
}

/// <summary>The start-up's language step reads the system language and the streaming assets.</summary>
[Collection(DataGlobalsCollection.Name)]
public class SystemLanguageTests
{
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, ELang.CN, "确定")]
    [InlineData(SystemLanguage.English, ELang.EN, "OK")]
    [InlineData(SystemLanguage.ChineseTraditional, ELang.CN_TW, "確定")]
    public void SystemLanguagePicksItsTable(SystemLanguage system, ELang lang, string ok)
    {
        string streaming = Application.streamingAssetsPath;
        Application.streamingAssetsPath = DataFiles.StreamingAssets;
        Application.systemLanguage = system;
        // Drops an instance that may already have a language loaded, because loading that language
        // again would do nothing.
        StrManager.DestroyInstance();
        try
        {
            StrManager.LoadSystemLanguage();
            Assert.Equal(lang, StrManager.Instance.CurLang);
            Assert.Equal(ok, StrManager.Instance.GetString(EStrID.OK));
        }
        finally
        {
            // Runs even when a check fails, so later tests find no instance holding this case's
            // language, and the asset path is the earlier one again.
            StrManager.DestroyInstance();
            Application.streamingAssetsPath = streaming;
            Application.systemLanguage = SystemLanguage.English;
        }
    }
}
