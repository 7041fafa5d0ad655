/*
 * Checks the path from a server's help text to its example configuration. HelpText.Options turns
 * the printed options into CommandLineOption values, and ServerExamples.Config writes them out
 * together with the settings a ServerPackage suggests. The result is then fed to a
 * System.CommandLine parser as a response file, so its quoting and comments are tested by a real
 * reader. The tests share the Help constant, whose column layout is part of what is parsed.
 */
using System.CommandLine;

namespace Cratefall.Release.Tests;

/// <summary>The example configuration files are written from the servers' --help.</summary>
public sealed class HelpTextTests
{
    // The shape System.CommandLine prints, with an alias, a switch, a wrapped description and a command.
    private const string Help = """
        Description:
          Cratefall test server

        Usage:
          Cratefall.Test.Server [command] [options]

        Options:
          -p, --port <port>                                                  UDP port to listen on [default: 7777]
          --data-dir <data-dir>                                              Folder of the database, created
                                                                             if missing. [default: backend data]
          --log-level <Critical|Debug|Error|Information|None|Trace|Warning>  Lowest log level written [default: Information]
          --metrics                                                          Serve /metrics
          --secret-file <secret-file>                                        File that holds the operator secret
          -?, -h, --help                                                     Show help and usage information
          --version                                                          Show version information

        Commands:
          config  Remote configuration values.
        """;

    [Fact]
    public void Options_are_read_with_value_default_choices_and_wrapped_description_but_not_help_version_or_commands()
    {
        List<CommandLineOption> options = HelpText.Options(Help);

        // The long name stands for the option even where an alias is printed first, as with -p and
        // --port.
        Assert.Equal(["--port", "--data-dir", "--log-level", "--metrics", "--secret-file"], options.Select(o => o.Name));
        Assert.Equal(new CommandLineOption("--port", "<port>", "UDP port to listen on", "7777"), options[0]);
        // The two description lines are joined by one space, and the default is cut out of the
        // text: "created" and "if missing. [default: backend data]" end as "created if missing."
        // with "backend data" apart.
        Assert.Equal(new CommandLineOption("--data-dir", "<data-dir>", "Folder of the database, created if missing.", "backend data"), options[1]);
        // The choices come from splitting the value placeholder at its bars, in the printed order.
        Assert.Equal(["Critical", "Debug", "Error", "Information", "None", "Trace", "Warning"], options[2].Choices);
        // A switch has no placeholder, so both its value and its default are null.
        Assert.Equal(new CommandLineOption("--metrics", null, "Serve /metrics", null), options[3]);
        Assert.Null(options[4].Default);
    }

    [Fact]
    public void The_example_configuration_sets_what_it_suggests_and_reads_back_as_a_response_file()
    {
        List<CommandLineOption> options = HelpText.Options(Help);
        // Copies the real backend package and replaces only its suggestions, so the test does not
        // depend on what the package suggests. The value holds a space on purpose, to force
        // quoting.
        var server = ServerPackage.Backend with
        {
            Suggested = [("--data-dir", "/var/lib/cratefall data", "keep the data apart")],
        };
        string config = ServerExamples.Config(server, "1.2.3", options);

        // Every option is there, only the suggested one set; a default with spaces stays one value.
        Assert.Contains("\n--data-dir \"/var/lib/cratefall data\"\n", config, StringComparison.Ordinal);
        // The line breaks on both sides pin the whole line. An option that is not suggested is
        // commented out with its default, a switch stands alone, and an option without a default
        // shows its placeholder.
        Assert.Contains("\n#--port 7777\n", config, StringComparison.Ordinal);
        Assert.Contains("\n#--metrics\n", config, StringComparison.Ordinal);
        Assert.Contains("\n#--secret-file <secret-file>\n", config, StringComparison.Ordinal);
        Assert.Contains("One of: Critical, Debug, Error, Information, None, Trace, Warning.", config, StringComparison.Ordinal);

        // The server's own parser reads the file: comments skipped, the quoted value whole.
        string file = Path.Combine(Path.GetTempPath(), $"cratefall-config-{Guid.NewGuid():N}.conf");
        File.WriteAllText(file, config);
        try
        {
            var dataDir = new Option<string>("--data-dir");
            var port = new Option<int>("--port") { DefaultValueFactory = _ => 7777 };
            // The root declares the five options of the help text, because a setting it does not
            // know would turn up in parsed.Errors.
            var root = new RootCommand { dataDir, port, new Option<string>("--log-level"), new Option<bool>("--metrics"), new Option<string>("--secret-file") };
            // A leading @ makes System.CommandLine read its arguments from the file.
            ParseResult parsed = root.Parse([$"@{file}"]);
            Assert.Empty(parsed.Errors);
            Assert.Equal("/var/lib/cratefall data", parsed.GetValue(dataDir));
            // The --port line is commented out, so this value comes from DefaultValueFactory.
            Assert.Equal(7777, parsed.GetValue(port));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_suggested_setting_for_an_option_the_server_no_longer_has_stops_the_release()
    {
        var server = ServerPackage.Rooms with { Suggested = [("--listen", "0.0.0.0", "answer everyone")] };
        // The help text has no --listen, and Config throws instead of dropping the setting, with
        // the option's name in the message.
        var e = Assert.Throws<InvalidOperationException>(() => ServerExamples.Config(server, "1.0.0", HelpText.Options(Help)));
        Assert.Contains("--listen", e.Message, StringComparison.Ordinal);
    }
}
