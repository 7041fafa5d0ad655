namespace Cratefall.Engine;

/// <summary>Malformed or dangling content: the message names the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }

    public ContentException() { }

    public static ContentException At(string file, string? objectPath, string? field, string problem)
    {
        string where = file;
        if (!string.IsNullOrEmpty(objectPath)) { where += $", object '{objectPath}'"; }
        if (!string.IsNullOrEmpty(field)) { where += $", field '{field}'"; }
        return new ContentException($"{where}: {problem}");
    }
}
