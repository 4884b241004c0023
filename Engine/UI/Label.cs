using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A rich-text label: its text may carry &lt;color=..&gt; and &lt;size=..&gt; markup (see <see cref="RichText"/>),
/// wraps at the rectangle's width inside <see cref="margin"/>, and reports its preferred size to layouts. Text
/// can be set from characters or formatted from values without building strings (<see cref="SetText{T0}"/>).
/// Drawn by the backend's fonts; laid out with <see cref="GlyphMetrics.Current"/>.
/// </summary>
/// <example>
/// <code>
/// label.SetText("{0} &lt;color=green&gt;&lt;size=36&gt;Lv.{1}&lt;/size&gt;&lt;/color&gt;", title, level);
/// panel.SetSizeWithCurrentAnchors(1, label.preferredHeight + 15);
/// </code>
/// </example>
public sealed class Label : MaskableGraphic, ILayoutElement
{
    /// <summary>The font size a new label has, in UI units.</summary>
    public const float kDefaultFontSize = 36;

    private readonly CharBuffer _source = new();
    private readonly RichText _rich = new();
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private readonly List<(string Text, float2 Position, float Size, Color Color)> _runs = new();
    private string? _text = string.Empty;
    private float _fontSize = kDefaultFontSize;
    private bool _richText = true;
    private bool _wordWrap = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float4 _margin;
    private float _lineSpacing;
    private bool _parsed;
    private bool _laidOut;
    private float2 _laidOutBox;
    private Color _laidOutColor;
    private float? _preferredWidth;

    /// <summary>A copy owns its characters: it takes the original's and lays them out afresh.</summary>
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _source.Append(((Label)original)._source.Span);
        _parsed = false;
        _laidOut = false;
        _preferredWidth = null;
    }

    /// <summary>The text with its markup; reading it after a span or format was set builds the string once.</summary>
    public string text
    {
        get => _text ??= _source.ToString();
        set => SetText(value.AsSpan());
    }

    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    /// <summary>When false, markup is shown as written.</summary>
    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool wordWrap
    {
        get => _wordWrap;
        set => Set(ref _wordWrap, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Room kept free inside the rectangle: x left, y top, z right, w bottom.</summary>
    public float4 margin
    {
        get => _margin;
        set => Set(ref _margin, value);
    }

    /// <summary>Extra space between lines, in ems.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>The laid-out lines and characters, as of the last draw or size query.</summary>
    public TextLayout layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The visible characters (markup removed), as of the last change.</summary>
    public RichText parsed
    {
        get
        {
            EnsureParsed();
            return _rich;
        }
    }

    /// <summary>Sets the text from characters (copied).</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        _source.Clear();
        _source.Append(chars);
        TextChanged(null);
    }

    /// <summary>Sets the text to <paramref name="format"/> with "{0}" filled from <paramref name="arg0"/>.</summary>
    public void SetText<T0>(string format, T0 arg0) => Format(format, 1, arg0, 0, 0);

    /// <summary>Sets the text to <paramref name="format"/> with "{0}" and "{1}" filled.</summary>
    public void SetText<T0, T1>(string format, T0 arg0, T1 arg1) => Format(format, 2, arg0, arg1, 0);

    /// <summary>Sets the text to <paramref name="format"/> with "{0}" to "{2}" filled.</summary>
    public void SetText<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2) => Format(format, 3, arg0, arg1, arg2);

    /// <summary>The width the text needs on one line per paragraph, margins included.</summary>
    public float preferredWidth
    {
        get
        {
            if (_preferredWidth is { } w)
                return w;
            EnsureParsed();
            _measure.Layout(_rich, _fontSize, color, float.PositiveInfinity, new float2(float.PositiveInfinity), _alignment,
                GlyphMetrics.Current, _lineSpacing);
            w = _measure.Width + _margin.x + _margin.z;
            _preferredWidth = w;
            return w;
        }
    }

    /// <summary>The height the text needs when wrapped at the rectangle's current width, margins included.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            float2 box = TextBox();
            _measure.Layout(_rich, _fontSize, color, _wordWrap ? box.x : float.PositiveInfinity, new float2(box.x, float.PositiveInfinity),
                _alignment, GlyphMetrics.Current, _lineSpacing);
            return _measure.Height + _margin.y + _margin.w;
        }
    }

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.minHeight => 0;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh)
    {
    }

    /// <inheritdoc />
    protected internal override void Draw(DrawList list, float alpha)
    {
        EnsureLayout();
        if (_runs.Count == 0)
            return;
        float4x4 m = transform.localToWorldMatrix;
        float scale = math.length(m.c1.xyz);
        Color tint = stateTint;
        tint.a *= alpha;
        foreach (var run in _runs)
            list.AddText(run.Text, math.transform(m, new float3(run.Position, 0)), run.Size * scale, run.Color * tint);
    }

    private void Format<T0, T1, T2>(string format, int count, T0 a0, T1 a1, T2 a2)
    {
        ArgumentNullException.ThrowIfNull(format);
        _source.Clear();
        _source.AppendFormat(format, count, a0, a1, a2);
        TextChanged(null);
    }

    private void TextChanged(string? text)
    {
        _text = text;
        _parsed = false;
        _laidOut = false;
        _preferredWidth = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        TextChanged(_text);
    }

    private void EnsureParsed()
    {
        if (_parsed)
            return;
        _rich.Parse(_source.Span, _fontSize, _richText);
        _parsed = true;
    }

    private float2 TextBox()
    {
        Rect r = rectTransform.rect;
        return new float2(MathF.Max(0, r.width - _margin.x - _margin.z), MathF.Max(0, r.height - _margin.y - _margin.w));
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        float2 box = TextBox();
        if (_laidOut && box.Equals(_laidOutBox) && color == _laidOutColor)
            return;
        _layout.Layout(_rich, _fontSize, color, _wordWrap ? box.x : float.PositiveInfinity, box, _alignment,
            GlyphMetrics.Current, _lineSpacing);
        _laidOut = true;
        _laidOutBox = box;
        _laidOutColor = color;
        BuildRuns();
    }

    // One draw run per stretch of a line that shares size and colour; strings are made only when the text changes.
    private void BuildRuns()
    {
        _runs.Clear();
        Rect r = rectTransform.rect;
        float2 origin = new(r.x + _margin.x, r.yMax - _margin.y);
        var glyphs = _layout.Glyphs;
        var sb = new System.Text.StringBuilder();
        foreach (var line in _layout.Lines)
        {
            int end = line.FirstGlyph + line.GlyphCount;
            int i = line.FirstGlyph;
            while (i < end)
            {
                var first = glyphs[i];
                sb.Clear();
                int j = i;
                bool visible = false;
                for (; j < end && glyphs[j].size == first.size && glyphs[j].color.Equals(first.color); j++)
                {
                    int cp = glyphs[j].codepoint;
                    if (cp == '\n')
                        continue;
                    visible |= !System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp));
                    sb.Append(new System.Text.Rune(cp).ToString());
                }
                if (visible)
                    _runs.Add((sb.ToString(), origin + first.position, first.size, first.color));
                i = j;
            }
        }
    }
}
