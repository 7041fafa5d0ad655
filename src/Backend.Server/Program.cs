using Cratefall.Backend.Server.Commands;

return await BackendCommandLine.Build(Console.Out, Console.Error).Parse(args).InvokeAsync();
