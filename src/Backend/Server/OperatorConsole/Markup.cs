namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>Markup the console made itself, written as it stands; every other value in a page is encoded.</summary>
internal readonly record struct Markup(string Value)
{
    public static Markup Empty { get; } = new("");

    public override string ToString() => Value;
}
