/*
 * Turns the lines after "Options:" in a --help text into CommandLineOption records. Options
 * gathers one signature and its description at a time and passes them to Add, which splits off the
 * value and the default.
 */
using System.Text.RegularExpressions;

namespace Cratefall.Release;

/// <summary>
/// Reads the options section of a command's --help. The example configuration files are written from it
/// at package time, so an option added to a server reaches its example without anyone listing it twice.
/// </summary>
internal static partial class HelpText
{
    private static readonly HashSet<string> Builtin = new(StringComparer.Ordinal) { "--help", "--version" };

    public static List<CommandLineOption> Options(string help)
    {
        var options = new List<CommandLineOption>();
        bool inOptions = false;
        string? signature = null;
        string description = "";
        foreach (string raw in help.ReplaceLineEndings("\n").Split('\n'))
        {
            string line = raw.TrimEnd();
            if (!inOptions)
            {
                inOptions = line == "Options:";
                continue;
            }
            // The first blank or unindented line ends the section, so later sections are not read
            // as options.
            if (line.Length == 0 || !char.IsWhiteSpace(line[0]))
            {
                break;
            }
            string text = line.TrimStart();
            if (text.StartsWith('-'))
            {
                // The option before this one is complete only now, as its description may have
                // wrapped. At the first option the signature is still null and Add returns at
                // once.
                Add(options, signature, description);
                Match m = ColumnGap().Match(text);
                signature = m.Success ? text[..m.Index] : text;
                description = m.Success ? text[(m.Index + m.Length)..] : "";
            }
            else if (signature is not null)
            {
                // A description wrapped onto the next line.
                description = description.Length == 0 ? text : description + " " + text;
            }
        }
        Add(options, signature, description);
        return options;
    }

    private static void Add(List<CommandLineOption> options, string? signature, string description)
    {
        if (signature is null)
        {
            return;
        }
        // Starts behind the last comma and its space, to find the space before the value and not
        // the one between aliases. In "-p, --port <port>" the comma is at 2, the search starts at
        // 4 and finds 10, giving the value "<port>".
        int space = signature.IndexOf(' ', signature.LastIndexOf(',') + 2);
        string names = space < 0 ? signature : signature[..space];
        string? value = space < 0 ? null : signature[(space + 1)..].Trim();
        string name = names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .OrderByDescending(n => n.Length).First();
        if (Builtin.Contains(name))
        {
            return;
        }
        string? fallback = null;
        // Works on the joined description, since the pattern is tied to its end: "Port to use.
        // [default: 7777]" gives the default "7777" and leaves "Port to use."
        Match d = DefaultNote().Match(description);
        if (d.Success)
        {
            fallback = d.Groups[1].Value;
            description = description[..d.Index].TrimEnd();
        }
        options.Add(new CommandLineOption(name, string.IsNullOrEmpty(value) ? null : value, description, fallback));
    }

    [GeneratedRegex(" {2,}")]
    private static partial Regex ColumnGap();

    [GeneratedRegex(@"\s*\[default: (.*)\]$")]
    private static partial Regex DefaultNote();
}
