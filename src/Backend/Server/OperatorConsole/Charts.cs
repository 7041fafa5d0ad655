/*
 * Turns lists of labelled numbers into HTML figures. Bars and StackedDays share one path: NiceMax
 * picks the top of the scale, Frame opens the SVG with its gridlines, the method adds its
 * rectangles and closes the SVG, and Figure joins the drawing with its table. Ranking builds a
 * table with small meters instead and needs no axis. Numbers are formatted with the invariant
 * culture, which keeps the SVG coordinates valid on any server locale.
 */
using System.Globalization;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// Charts drawn as inline SVG on the server: no script and nothing fetched. Each bar carries a
/// tooltip, and each chart is followed by its numbers as a table for keyboards and screen readers.
/// </summary>
internal static class Charts
{
    // Colours told apart with every common kind of colour blindness.
    private static readonly string[] Palette = ["#0072B2", "#E69F00", "#009E73", "#CC79A7", "#56B4E9", "#D55E00", "#8A7A00", "#555555"];

    /// <summary>
    /// Sizes are viewBox units, which the browser scales. The margins leave a plot of 760 - 56 - 12
    /// = 692 by 260 - 14 - 44 = 202, with value labels in the left margin and bar labels in the
    /// bottom one.
    /// </summary>
    private const int Width = 760;
    private const int Height = 260;
    private const int Left = 56;
    private const int Right = 12;
    private const int Top = 14;
    private const int Bottom = 44;

    /// <summary>
    /// Without a Tip, Bars composes the tooltip from label, value and unit. Ranking does not use
    /// Tip.
    /// </summary>
    public sealed record Bar(string Label, long Value, string? Tip = null);

    /// <summary>Vertical bars, one per label.</summary>
    public static Markup Bars(string id, string title, string unit, IReadOnlyList<Bar> bars)
    {
        var svg = new HtmlBuilder();
        var max = NiceMax(bars.Count == 0 ? 0 : bars.Max(b => b.Value));
        Frame(svg, id, title, max);
        // Each bar gets an equal slot, 692 / 14 = about 49.4 for 14 bars. The bar fills 76% of it
        // with a gap of 12% on either side, so its label is centred at x plus 38% of the slot.
        var slot = (Width - Left - Right) / (double)Math.Max(1, bars.Count);
        var every = LabelStep(bars.Count);
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var h = max == 0 ? 0 : (Height - Top - Bottom) * bar.Value / (double)max;
            var x = Left + (i * slot) + (slot * 0.12);
            // SVG y grows downwards, so a bar starts at its top edge: a value of 50 on a scale to
            // 100 is 101 high and starts at 216 - 101 = 115.
            var y = Height - Bottom - h;
            svg.Add($"<rect class=\"bar\" x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(slot * 0.76)}\" height=\"{F(h)}\" fill=\"{Palette[0]}\"><title>{bar.Tip ?? $"{bar.Label}: {N(bar.Value)} {unit}"}</title></rect>");
            if (i % every == 0)
            {
                svg.Add($"<text class=\"xl\" x=\"{F(x + (slot * 0.38))}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{bar.Label}</text>");
            }
        }

        svg.Add($"</svg>");
        var table = new HtmlBuilder();
        // The column is headed "day" when the first label has ten characters, the length of a full
        // yyyy-MM-dd day.
        table.Add($"<table><thead><tr><th scope=\"col\">{(bars.Count > 0 && bars[0].Label.Length == 10 ? "day" : "value")}</th><th scope=\"col\" class=\"num\">{unit}</th></tr></thead><tbody>");
        foreach (var bar in bars)
        {
            table.Add($"<tr><td>{bar.Label}</td><td class=\"num\">{N(bar.Value)}</td></tr>");
        }

        table.Add($"</tbody></table>");
        return Figure(id, title, svg.ToMarkup(), Markup.Empty, table.ToMarkup());
    }

    /// <summary>One stacked bar per day, one colour per series, with a legend.</summary>
    public static Markup StackedDays(string id, string title, IReadOnlyList<string> days, IReadOnlyList<string> series, IReadOnlyDictionary<(string Day, string Series), long> values)
    {
        // Reads a missing pair as 0. Totals, bars and table all go through it, so they agree.
        long Value(string day, string name) => values.TryGetValue((day, name), out var v) ? v : 0;
        var totals = days.Select(day => series.Sum(name => Value(day, name))).ToList();
        // The scale follows the largest daily total, not the largest single series, or a stack
        // could rise out of the plot.
        var max = NiceMax(totals.Count == 0 ? 0 : totals.Max());
        var svg = new HtmlBuilder();
        Frame(svg, id, title, max);
        var slot = (Width - Left - Right) / (double)Math.Max(1, days.Count);
        var every = LabelStep(days.Count);
        var plot = Height - Top - Bottom;
        for (var i = 0; i < days.Count; i++)
        {
            var x = Left + (i * slot) + (slot * 0.12);
            // The stack grows upwards from the axis, first series lowest. On a scale to 100,
            // values of 25 and 50 are 50.5 and 101 high, with top edges at 165.5 and 64.5.
            var baseY = (double)(Height - Bottom);
            for (var s = 0; s < series.Count; s++)
            {
                var v = Value(days[i], series[s]);
                // Zero values draw nothing. Colours go by series index, so a skipped series does
                // not shift the colours of those above it.
                if (v == 0 || max == 0)
                {
                    continue;
                }

                var h = plot * v / (double)max;
                baseY -= h;
                svg.Add($"<rect class=\"bar\" x=\"{F(x)}\" y=\"{F(baseY)}\" width=\"{F(slot * 0.76)}\" height=\"{F(h)}\" fill=\"{Colour(s)}\"><title>{days[i]} {series[s]}: {N(v)}</title></rect>");
            }

            if (i % every == 0)
            {
                svg.Add($"<text class=\"xl\" x=\"{F(x + (slot * 0.38))}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{ShortDay(days[i])}</text>");
            }
        }

        svg.Add($"</svg>");
        var legend = new HtmlBuilder();
        legend.Add($"<ul class=\"legend\">");
        // Uses the same index as the bars, which keeps each legend colour matched to its series.
        for (var s = 0; s < series.Count; s++)
        {
            legend.Add($"<li><svg class=\"swatch\" viewBox=\"0 0 10 10\" aria-hidden=\"true\"><rect width=\"10\" height=\"10\" fill=\"{Colour(s)}\"/></svg>{series[s]}</li>");
        }

        legend.Add($"</ul>");
        var table = new HtmlBuilder();
        table.Add($"<table><thead><tr><th scope=\"col\">day</th>");
        foreach (var name in series)
        {
            table.Add($"<th scope=\"col\" class=\"num\">{name}</th>");
        }

        table.Add($"<th scope=\"col\" class=\"num\">all</th></tr></thead><tbody>");
        for (var i = 0; i < days.Count; i++)
        {
            table.Add($"<tr><td>{days[i]}</td>");
            foreach (var name in series)
            {
                table.Add($"<td class=\"num\">{N(Value(days[i], name))}</td>");
            }

            table.Add($"<td class=\"num\">{N(totals[i])}</td></tr>");
        }

        table.Add($"</tbody></table>");
        return Figure(id, title, svg.ToMarkup(), legend.ToMarkup(), table.ToMarkup());
    }

    /// <summary>Horizontal bars, longest first as given, for a few named values.</summary>
    public static Markup Ranking(string id, string title, string unit, IReadOnlyList<Bar> bars)
    {
        // At least 1, so that a list of zeros does not divide by zero.
        var max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value));
        var html = new HtmlBuilder();
        html.Add($"<figure class=\"chart\" id=\"{id}\"><figcaption>{title}</figcaption><table class=\"ranking\"><thead><tr><th scope=\"col\">name</th><th scope=\"col\" class=\"num\">{unit}</th><th scope=\"col\"><span class=\"sr\">share</span></th></tr></thead><tbody>");
        foreach (var bar in bars)
        {
            // The share is relative to the longest bar, not to the sum: 40 beside a longest of 80
            // gives 50. The width is kept at 0.5 or more, so a tiny value still shows a sliver.
            var share = 100.0 * bar.Value / max;
            html.Add($"<tr><th scope=\"row\">{bar.Label}</th><td class=\"num\">{N(bar.Value)}</td><td class=\"meter\"><svg viewBox=\"0 0 100 10\" preserveAspectRatio=\"none\" aria-hidden=\"true\"><rect width=\"{F(Math.Max(share, 0.5))}\" height=\"10\" fill=\"{Palette[0]}\"/></svg></td></tr>");
        }

        html.Add($"</tbody></table></figure>");
        return html.ToMarkup();
    }

    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The caption's id must stay the given id plus "-title", because the SVG opened by Frame names
    /// it in aria-labelledby.
    /// </summary>
    private static Markup Figure(string id, string title, Markup svg, Markup legend, Markup table) => HtmlBuilder.Of(
        $"<figure class=\"chart\" id=\"{id}\"><figcaption id=\"{id}-title\">{title}</figcaption>{svg}{legend}<details><summary>Numbers</summary>{table}</details></figure>");

    /// <summary>
    /// Leaves the svg element open for the caller, who must add the closing tag after the bars.
    /// Five gridlines run from 0 to max. The whole-number division for their labels is exact as
    /// long as max is a multiple of 4, which NiceMax arranges.
    /// </summary>
    private static void Frame(HtmlBuilder svg, string id, string title, long max)
    {
        svg.Add($"<svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-labelledby=\"{id}-title\" preserveAspectRatio=\"xMidYMid meet\"><title>{title}</title>");
        for (var i = 0; i <= 4; i++)
        {
            var value = max * i / 4;
            var y = Height - Bottom - ((Height - Top - Bottom) * i / 4.0);
            svg.Add($"<line class=\"grid\" x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{F(y)}\" y2=\"{F(y)}\"/><text class=\"yl\" x=\"{Left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{Short(value)}</text>");
        }
    }

    private static string Colour(int index) => Palette[index % Palette.Length];

    /// <summary>
    /// Keeps the axis to at most 12 labels: 30 bars give 30 / 12 = 2.5, rounded up to every third
    /// label. Up to 12 bars are all labelled.
    /// </summary>
    private static int LabelStep(int count) => Math.Max(1, (int)Math.Ceiling(count / 12.0));

    private static string ShortDay(string day) => day.Length == 10 ? day[5..] : day;

    /// <summary>
    /// Rounds up to 1, 2, 2.5, 5 or 10 times a power of ten, then to a multiple of 4: 37 goes to 50
    /// and then 52, while 180 goes to 200 and stays. The result is at least 4, even for empty data,
    /// so the bars have a scale to divide by.
    /// </summary>
    private static long NiceMax(long max)
    {
        if (max <= 4)
        {
            return 4;
        }

        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var step in new[] { 1.0, 2.0, 2.5, 5.0, 10.0 })
        {
            if (step * magnitude >= max)
            {
                // Four gridlines of whole numbers.
                var nice = (long)(step * magnitude);
                return nice % 4 == 0 ? nice : nice + (4 - (nice % 4));
            }
        }

        return max;
    }

    /// <summary>
    /// Shortens axis labels to fit the left margin: 12500 becomes "12.5k", while 9999 is written in
    /// full.
    /// </summary>
    private static string Short(long value) => value switch
    {
        >= 10_000_000 => (value / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 10_000 => (value / 1_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    private static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
