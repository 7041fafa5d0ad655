/*
 * Names the outcomes of ConsoleCommand.Parse, on which ProxyConsole.Execute switches.
 */
namespace Cratefall.NetConditions.Cli;

internal enum ConsoleCommandKind
{
    Empty,
    Invalid,
    Set,
    Blackout,
    Clear,
    Status,
    Help,
    Quit,
}
