/*
 * Hands the arguments and console writers to BackendCommandLine; its result becomes the process
 * exit code.
 */
using Cratefall.Backend.Server.Commands;

return await BackendCommandLine.RunAsync(args, Console.Out, Console.Error);
