namespace Cratefall.Graphics.Bench;

/// <summary>RESULTS.md holds one section per kind of run; a run replaces only its own.</summary>
internal static class ResultsFile
{
    private const string Title = "# Graphics benchmark";

    public static void WriteSection(string file, string name, string markdown)
    {
        string begin = $"<!-- {name} -->", end = $"<!-- /{name} -->";
        string text = File.Exists(file) ? File.ReadAllText(file) : Title + "\n";
        if (!text.Contains("<!-- ", StringComparison.Ordinal))
        {
            // An older file without sections: start afresh.
            text = Title + "\n";
        }
        string block = $"{begin}\n{markdown.TrimEnd()}\n{end}";
        int a = text.IndexOf(begin, StringComparison.Ordinal), b = text.IndexOf(end, StringComparison.Ordinal);
        text = a >= 0 && b > a
            ? text[..a] + block + text[(b + end.Length)..]
            : text.TrimEnd() + "\n\n" + block + "\n";
        File.WriteAllText(file, text);
    }
}
