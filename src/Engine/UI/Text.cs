using System.Numerics;

namespace Cratefall.Engine;

/// <summary>A text label: wraps, aligns and optionally shrinks its text to fit its rectangle. Not a touch target by default.</summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _resizeTextForBestFit;
    private float _resizeTextMinSize = 10f;
    private float _resizeTextMaxSize = 40f;
    private float _lineSpacing = 1f;
    private float _letterSpacing;

    private readonly List<TextLine> _lines = new();
    private SpacedTextMeasurer? _spaced;
    private (string Text, RectF Rect, TextLayoutSettings Settings, ITextMeasurer? Measurer) _laidOut;
    private float _usedSize;

    public Text() : base(raycastTarget: false) { }

    /// <summary>The shown text.</summary>
    public string Value { get => _text; set => _text = value ?? string.Empty; }

    /// <summary>The font; the bundled font when not set.</summary>
    public Font? Font { get => _font ?? DefaultFont.Get(); set => _font = value; }

    /// <summary>In canvas units.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }

    /// <summary>Shrink (between the min and max sizes) until the text fits.</summary>
    public bool BestFit { get => _resizeTextForBestFit; set => _resizeTextForBestFit = value; }

    public float MinSize { get => _resizeTextMinSize; set => _resizeTextMinSize = value; }

    public float MaxSize { get => _resizeTextMaxSize; set => _resizeTextMaxSize = value; }

    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Extra canvas units between letters.</summary>
    public float LetterSpacing { get => _letterSpacing; set => _letterSpacing = value; }

    /// <summary>The size the last layout used (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float UsedFontSize => _usedSize;

    /// <summary>Lays the text out in its rectangle and returns the lines (local space, pivot at the origin).</summary>
    public IReadOnlyList<TextLine> Layout() => Layout(RectTransform.Rect, Measurer());

    /// <summary>The size the text would need on one line per paragraph, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            ITextMeasurer m = Measurer();
            float w = 0;
            string[] paragraphs = _text.Split('\n');
            ITextMeasurer spaced = Spaced(m);
            foreach (string p in paragraphs) { w = MathF.Max(w, spaced.Measure(Font, p, _fontSize).X); }
            return new Vector2(w, paragraphs.Length * TextLayout.LineHeight(Settings(), _fontSize, m));
        }
    }

    /// <summary>The measurer with this label's letter spacing between characters (the same one when there is none).</summary>
    internal ITextMeasurer Spaced(ITextMeasurer m)
    {
        if (_letterSpacing == 0f) { return m; }
        if (_spaced is null || !ReferenceEquals(_spaced.Inner, m) || _spaced.Spacing != _letterSpacing)
        {
            _spaced = new SpacedTextMeasurer(m, _letterSpacing);
        }
        return _spaced;
    }

    internal IReadOnlyList<TextLine> Layout(RectF rect, ITextMeasurer m)
    {
        m = Spaced(m);
        TextLayoutSettings s = Settings();
        if (_laidOut.Text != _text || _laidOut.Rect != rect || _laidOut.Settings != s || !ReferenceEquals(_laidOut.Measurer, m))
        {
            _usedSize = TextLayout.Build(_text, rect, s, m, _lines);
            _laidOut = (_text, rect, s, m);
        }
        return _lines;
    }

    private TextLayoutSettings Settings() => new(Font, _fontSize, _alignment, _horizontalOverflow, _verticalOverflow, _lineSpacing,
        _resizeTextForBestFit, _resizeTextMinSize, _resizeTextMaxSize);

    internal static ITextMeasurer Measurer() =>
        EngineHost.TryCurrent?.GetService<ITextMeasurer>() ?? new ApproximateTextMeasurer();

    internal override void Draw(UiDrawContext ctx)
    {
        if (_text.Length == 0) { return; }
        Color tint = ctx.Tint(Color);
        if (tint.A <= 0f) { return; }
        IReadOnlyList<TextLine> lines = Layout(ctx.Rect, ctx.Measurer);
        float scale = ctx.VerticalScale;
        Font? font = Font;
        // Text stays readable under a mirrored parent: a line then starts from its mirrored right end.
        bool mirrored = ctx.ToWindow.M11 < 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            TextLine l = lines[i];
            if (l.Text.Length == 0) { continue; }
            float x = mirrored ? l.TopLeft.X + l.Width : l.TopLeft.X;
            ctx.List.AddText(font, l.Text, _usedSize * scale, ctx.Point(x, l.TopLeft.Y), tint, _letterSpacing * scale);
        }
    }
}
