using MessagePack;
using SyncManager;

namespace MyCode;

/// <summary>The languages of the string tables; the number names the file "Lang/{n}.bytes".</summary>
public enum ELang
{
    None = -1,
    /// <summary>Simplified Chinese.</summary>
    CN = 0,
    EN = 1,
    /// <summary>Traditional Chinese.</summary>
    CN_TW = 2,
    NUM_LANGS = 3,
    NUM_STRINGS = 212,
}

/// <summary>Where one string lies in the character block: first UTF-16 code unit and length.</summary>
[MessagePackObject]
public struct SStrSeg : IEquatable<SStrSeg>
{
    [Key(0)] public int Idx;
    [Key(1)] public int Count;

    public SStrSeg(int idx, int count)
    {
        Idx = idx;
        Count = count;
    }

    public readonly bool Equals(SStrSeg other) => Idx == other.Idx && Count == other.Count;
    public override readonly bool Equals(object? obj) => obj is SStrSeg o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Idx, Count);
}

/// <summary>
/// A label that the string manager re-texts after a language change. The engine's text label fits it as it is
/// (<c>text</c> and <c>IsDestroyed</c>); a destroyed label is dropped from the registrations.
/// </summary>
public interface ILangText
{
    string text { get; set; }

    bool IsDestroyed { get; }
}

/// <summary>
/// The loaded string table of the current language: lookups by <see cref="EStrID"/> (a direct index for the
/// first 44 identifiers, a binary search above), each string built once per load, and the labels and actions
/// registered for language changes. Reached through <c>SingleInstance&lt;StrManager&gt;.Instance</c>; main
/// thread only.
/// </summary>
public sealed class StrManager : SingleInstance<StrManager>
{
    public const string kNoLangMessage = "Must Load a lang first";
    public const string kNoSpaceMessage = "no sufficient space for string";

    /// <summary>File of a language in the streaming assets, by its number.</summary>
    public const string kLangFileFormat = "Lang/{0}.bytes";

    private const int kInitialRecordCapacity = 16;

    /// <summary>Labels (or actions) to refresh after a language load; equal when their target is.</summary>
    public struct STextUpdateRecord : IEquatable<STextUpdateRecord>
    {
        public object? Text;
        public EStrID StrID;

        public STextUpdateRecord(object? text, EStrID strID)
        {
            Text = text;
            StrID = strID;
        }

        /// <summary>
        /// A stored label compares by liveness and identity (a destroyed label equals none); anything else by
        /// reference.
        /// </summary>
        public readonly bool Equals(STextUpdateRecord other)
        {
            if (Text is ILangText label && label.IsDestroyed)
                return other.Text is null or ILangText { IsDestroyed: true };
            return ReferenceEquals(Text, other.Text);
        }

        public override readonly bool Equals(object? obj) => obj is STextUpdateRecord o && Equals(o);
        public override readonly int GetHashCode() => Text == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Text);
    }

    private string?[]? _strCache;
    private SStrSeg[] _stringSegs = [];
    private char[] _strings = [];
    private int[] _stringEnumValues = [];
    private ELang _curLang = ELang.None;
    private SList<STextUpdateRecord> _textUpdateRecords = new(kInitialRecordCapacity);

    /// <summary>The loaded language; setting another one (not None) loads it.</summary>
    public ELang CurLang
    {
        get => _curLang;
        set
        {
            if (value != ELang.None && value != _curLang)
                LoadStrings(value);
        }
    }

    /// <summary>Number of registered labels and actions.</summary>
    public int RegisteredCount => _textUpdateRecords.Count;

    /// <summary>Number of strings of the loaded table.</summary>
    public int StringCount => _stringEnumValues.Length;

    /// <summary>The language of the system: simplified Chinese, traditional Chinese, else English.</summary>
    public static ELang LangOf(Engine.Scene.SystemLanguage language) => language switch
    {
        Engine.Scene.SystemLanguage.ChineseSimplified => ELang.CN,
        Engine.Scene.SystemLanguage.ChineseTraditional => ELang.CN_TW,
        _ => ELang.EN,
    };

    /// <summary>
    /// Loads the system's language unless it is loaded already: the start-up's language step.
    /// </summary>
    public static void LoadSystemLanguage()
    {
        ELang lang = LangOf(Engine.Scene.Application.systemLanguage);
        if (lang != Instance.CurLang)
            Instance.LoadStrings(lang);
    }

    /// <summary>
    /// Loads "Lang/{n}.bytes" of <paramref name="lang"/> from the streaming assets, unless it is the loaded one.
    /// A file that does not parse leaves the loaded language as it was; a missing or damaged file fails with an
    /// error that names it.
    /// </summary>
    public void LoadStrings(ELang lang)
    {
        if (lang == _curLang)
            return;
        string name = string.Format(kLangFileFormat, (int)lang);
        try
        {
            byte[] bytes;
            using (Stream stream = Utils.GetStreamingAssetData(name))
                bytes = Configs.StreamReading.ReadToEnd(stream);
            LoadStrings(lang, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the string table \"{name}\" could not be read: {e.Message}", e);
        }
    }

    /// <summary>Loads a string table from the bytes of its file (see <see cref="LoadStrings(ELang)"/>).</summary>
    public void LoadStrings(ELang lang, byte[] file)
    {
        if (lang == _curLang)
            return;
        StringTable table = StringTable.Parse(file);

        // Everything parsed: only now replace the loaded language.
        _stringEnumValues = table.EnumValues;
        if (_stringSegs.Length < table.Segs.Length)
            _stringSegs = new SStrSeg[table.Segs.Length];
        table.Segs.CopyTo(_stringSegs, 0);
        _strings = table.Chars;
        if (_strCache != null && _strCache.Length >= _stringSegs.Length)
            Array.Clear(_strCache);
        else
            _strCache = new string?[_stringSegs.Length];
        if (_curLang != ELang.None)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: true, compacting: true);
        _curLang = lang;
        RefreshRegistered();
    }

    private void RefreshRegistered()
    {
        Span<STextUpdateRecord> records = _textUpdateRecords.AsSpan();
        int kept = 0;
        for (int i = 0; i < records.Length; i++)
        {
            STextUpdateRecord r = records[i];
            if (r.Text is ILangText label && !label.IsDestroyed)
                label.text = GetString(GetStringIdx(r.StrID));
            else if (r.Text is Action action)
                action();
            else
                continue;
            records[kept++] = r;
        }
        _textUpdateRecords.RemoveRange(kept, records.Length - kept);
    }

    /// <summary>The string index of <paramref name="sid"/>; negative when the table does not list it.</summary>
    public int GetStringIdx(EStrID sid)
    {
        int id = (int)sid;
        if (id < (int)EStrID._Sequence)
            return id;
        int sparse = _stringEnumValues.Length - (int)EStrID._Sequence;
        if (sparse <= 0)
            return ~(int)EStrID._Sequence;
        return Array.BinarySearch(_stringEnumValues, (int)EStrID._Sequence, sparse, id);
    }

    /// <summary>The string of <paramref name="i"/> in the loaded language.</summary>
    /// <exception cref="InvalidOperationException">"Must Load a lang first".</exception>
    public string GetString(EStrID i) => GetString(GetStringIdx(i));

    /// <summary>The string at index <paramref name="idx"/>, built on first use and cached until the next load.</summary>
    public string GetString(int idx)
    {
        if (_strCache == null || _curLang == ELang.None)
            throw new InvalidOperationException(kNoLangMessage);
        return _strCache[idx] ??= new string(_strings, _stringSegs[idx].Idx, _stringSegs[idx].Count);
    }

    /// <summary>Copies the string's code units into <paramref name="chars"/> from <paramref name="startIdx"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">"no sufficient space for string".</exception>
    public void GetString(EStrID i, char[] chars, int startIdx) => GetString(GetStringIdx(i), chars, startIdx);

    public void GetString(int idx, char[] chars, int startIdx)
    {
        if (_strCache == null || _curLang == ELang.None)
            throw new InvalidOperationException(kNoLangMessage);
        SStrSeg seg = _stringSegs[idx];
        if (chars.Length - startIdx < seg.Count)
            throw new IndexOutOfRangeException(kNoSpaceMessage);
        _strings.AsSpan(seg.Idx, seg.Count).CopyTo(chars.AsSpan(startIdx));
    }

    /// <summary>Length of the string in UTF-16 code units.</summary>
    public int StringLength(EStrID i) => StringLength(GetStringIdx(i));

    public int StringLength(int idx) => _stringSegs[idx].Count;

    /// <summary>Re-texts <paramref name="text"/> with <paramref name="id"/> after every later language load.</summary>
    public void RegisterLangChange(ILangText text, EStrID id) => _textUpdateRecords.Add(new STextUpdateRecord(text, id));

    /// <summary>Calls <paramref name="action"/> after every later language load.</summary>
    public void RegisterLangChange(Action action) => _textUpdateRecords.Add(new STextUpdateRecord(action, 0));

    /// <summary>Removes the first registration of <paramref name="target"/>.</summary>
    public void UnregisterLangChange(object? target)
    {
        STextUpdateRecord probe = new(target, 0);
        Span<STextUpdateRecord> records = _textUpdateRecords.AsSpan();
        for (int i = 0; i < records.Length; i++)
        {
            if (records[i].Equals(probe))
            {
                _textUpdateRecords.RemoveAt(i);
                return;
            }
        }
    }
}
