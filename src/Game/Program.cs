/*
 * Parses the arguments, runs GameBoot.Run through the command line, and returns its exit code.
 */
using System.CommandLine;
using Cratefall.Game;

return GameCommandLine.Build(GameBoot.Run).Parse(args).Invoke();
