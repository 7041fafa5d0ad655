using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// Builds a page from interpolated strings: the literal parts are the page's own markup, and every
/// value put into a hole is HTML-encoded unless it is <see cref="Markup"/>, so text from players,
/// room servers or the store can never become markup. Numbers are written in the invariant culture.
/// </summary>
internal sealed class HtmlBuilder
{
    private readonly StringBuilder _text = new(8 * 1024);

    public HtmlBuilder Add([InterpolatedStringHandlerArgument("")] ref Handler handler) => this;

    public HtmlBuilder Add(Markup markup)
    {
        _text.Append(markup.Value);
        return this;
    }

    public Markup ToMarkup() => new(_text.ToString());

    public override string ToString() => _text.ToString();

    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>One fragment with its values encoded, for building pieces of a page.</summary>
    public static Markup Of([InterpolatedStringHandlerArgument] ref FragmentHandler handler) => handler.ToMarkup();

    [InterpolatedStringHandler]
    public readonly ref struct Handler
    {
        private readonly StringBuilder _text;

        public Handler(int literalLength, int formattedCount, HtmlBuilder builder)
        {
            _text = builder._text;
        }

        public void AppendLiteral(string value) => _text.Append(value);

        public void AppendFormatted<T>(T value) => Append(_text, value, null);

        public void AppendFormatted<T>(T value, string? format) => Append(_text, value, format);
    }

    [InterpolatedStringHandler]
    public readonly ref struct FragmentHandler
    {
        private readonly StringBuilder _text;

        public FragmentHandler(int literalLength, int formattedCount)
        {
            _text = new StringBuilder(literalLength + (formattedCount * 16));
        }

        public void AppendLiteral(string value) => _text.Append(value);

        public void AppendFormatted<T>(T value) => Append(_text, value, null);

        public void AppendFormatted<T>(T value, string? format) => Append(_text, value, format);

        public Markup ToMarkup() => new(_text.ToString());
    }

    private static void Append<T>(StringBuilder text, T value, string? format)
    {
        switch (value)
        {
            case Markup markup:
                text.Append(markup.Value);
                break;
            case null:
                break;
            case IFormattable formattable:
                text.Append(Encode(formattable.ToString(format, CultureInfo.InvariantCulture)));
                break;
            default:
                text.Append(Encode(value.ToString()));
                break;
        }
    }
}
