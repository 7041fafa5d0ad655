namespace Cratefall.ContentGen.Output;

/// <summary>
/// The bundled font is not generated: it is NanumSquareRoundB from Debian's fonts-nanum (SIL OFL 1.1).
/// When the package is installed the font and its licence are copied; otherwise the committed copies stay.
/// </summary>
public static class FontAssets
{
    public const string FontFile = "NanumSquareRoundB.ttf";
    private const string SystemFont = "/usr/share/fonts/truetype/nanum/" + FontFile;
    private const string Copyright = "/usr/share/doc/fonts-nanum/copyright";

    /// <summary>
    /// Both are required, so the font is not refreshed without its licence text.
    /// </summary>
    public static bool Available => File.Exists(SystemFont) && File.Exists(Copyright);

    public static void Add(OutputSet o)
    {
        o.AddText($"{RepoPaths.Font}/README.md", Readme);
        if (!Available)
        {
            Console.WriteLine("fonts-nanum not installed: keeping the committed font copy");
            return;
        }
        o.Add($"{RepoPaths.Font}/{FontFile}", File.ReadAllBytes(SystemFont));
        o.AddText($"{RepoPaths.Font}/OFL.txt", LicenceText(File.ReadAllLines(Copyright)));
    }

    /// <summary>The OFL block of the Debian copyright file, unfolded from its indented format.</summary>
    public static string LicenceText(string[] lines)
    {
        var sb = new System.Text.StringBuilder();
        bool inBlock = false;
        foreach (var line in lines)
        {
            // The heading itself is left out and the text starts on the following line. Without
            // such a heading the result is an empty string.
            if (line.StartsWith("License: OFL-1.1", StringComparison.Ordinal))
            {
                inBlock = true;
                continue;
            }
            if (!inBlock)
            {
                continue;
            }
            // Continuation lines begin with a space, so the first line that does not, an empty one
            // included, ends the block.
            if (!line.StartsWith(' '))
            {
                break;
            }
            // Only the one marker space goes, which keeps deeper indentation. A lone dot stands
            // for a blank line in this format.
            var body = line[1..].TrimEnd();
            sb.Append(body == "." ? string.Empty : body).Append('\n');
        }
        return sb.ToString();
    }

    private const string Readme = """
        # Font

        `NanumSquareRoundB.ttf` is NanumSquareRound Bold by NAVER Corporation, taken unchanged from
        Debian's `fonts-nanum` package (`/usr/share/fonts/truetype/nanum/`). It covers Hangul and
        Latin, and its rounded bold face suits the game's friendly look.

        Licence: SIL Open Font License 1.1, see `OFL.txt` (copied from
        `/usr/share/doc/fonts-nanum/copyright`). The font may be bundled with the game; it may not be
        sold by itself, and a modified version may not use the reserved font names.

        `tools/ContentGen` copies both files again when `fonts-nanum` is installed and keeps the
        committed copies when it is not.

        """;
}
