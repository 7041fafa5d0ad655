/*
 * Generates the text files that go beside a server's program: configuration, systemd unit,
 * container build file and readme. ReleaseBuilder writes the returned strings to disk; nothing
 * here touches files. Names, paths and suggested settings come from ServerPackage, while the
 * option list comes from the server's own help. The unit starts the server with the configuration
 * file, whereas the container passes the suggested settings directly as arguments.
 */
using System.Text;

namespace Cratefall.Release;

/// <summary>The example configuration file, systemd unit and container build file of a server archive.</summary>
internal static class ServerExamples
{
    /// <summary>
    /// The configuration file is a response file: the server reads it with @FILE, one option per line as
    /// on the command line, so it needs no parser of its own and can set every option there is.
    /// </summary>
    public static string Config(ServerPackage server, string version, IReadOnlyList<CommandLineOption> options)
    {
        // The loop further down walks the help's options, so a suggestion missing there would
        // vanish from the file without notice; this stops the build instead.
        foreach ((string option, _, _) in server.Suggested)
        {
            if (!options.Any(o => o.Name == option))
            {
                throw new InvalidOperationException(
                    $"The {server.Title}'s example sets {option}, which its --help no longer lists.");
            }
        }
        var text = new StringBuilder();
        // The blank last line inside the literal ends the header with a newline, which the
        // following appends count on.
        text.Append($"""
            # Settings of the Cratefall {server.Title} {version}.
            #
            # The service starts {server.Product.Executable} @{server.ConfigPath}, which reads this file as if
            # its lines were typed on the command line: one option per line, lines that start with # are
            # ignored, a value with spaces goes in double quotes. An option set here cannot be given again on
            # that command line. Remove the # before an option to set it; a commented option shows its default.

            """);
        // Only the note's first line gets its "# " here, so a note of several lines must bring the
        // mark for the others itself, as the backend's does.
        if (server.ConfigNote is { } note)
        {
            text.Append($"#\n# {note}\n");
        }
        foreach (CommandLineOption o in options)
        {
            text.Append('\n');
            text.Append($"# {o.Description}");
            if (o.Choices.Count > 0)
            {
                text.Append($" One of: {string.Join(", ", o.Choices)}.");
            }
            text.Append('\n');
            (string Option, string Value, string Why)? suggested = server.Suggested.FirstOrDefault(s => s.Option == o.Name);
            // FirstOrDefault on tuples yields a tuple of nulls, not null, when nothing matches;
            // that is why the pattern tests Option.
            if (suggested is { Option: not null } s)
            {
                text.Append($"# Set here to {s.Why}; the default is {o.Default ?? "none"}.\n");
                text.Append($"{o.Name} {Quote(s.Value)}\n");
            }
            else if (o.Value is null)
            {
                // The option takes no value, so its name alone makes a complete line.
                text.Append($"#{o.Name}\n");
            }
            else
            {
                // Shows the default if help states one, else the value's placeholder: a default of
                // 8 gives "#--name 8", and no default with placeholder N gives "#--name N".
                text.Append($"#{o.Name} {(o.Default is { } d ? Quote(d) : o.Value)}\n");
            }
        }
        return text.ToString();
    }

    public static string SystemdUnit(ServerPackage server, string version)
    {
        // Starts with a line break and ends without one, because it is inserted straight after
        // "RestartSec=2s"; a server that keeps no data adds nothing there.
        string state = server.StateDirectory is { } dir
            ? $"""

              # Created for the service's user; keep it out of the install folder, which upgrades replace.
              StateDirectory={dir}
              StateDirectoryMode=0750
              WorkingDirectory=/var/lib/{dir}
              """
            : "";
        // ProtectSystem=strict makes the file system read-only for the service, so a server that
        // keeps data depends on the StateDirectory lines to get a writable folder. Wants pulls the
        // network target in and After makes the unit wait for it; both are needed. The "<arch>" in
        // the install steps is left for the reader to fill in.
        return $"""
            # Example systemd unit of the Cratefall {server.Title} {version}.
            # Install (as root), with this archive unpacked under /opt/cratefall:
            #   useradd --system --no-create-home --shell /usr/sbin/nologin cratefall
            #   ln -sfn /opt/cratefall/{server.Product.ArchivePrefix}-{version}-<arch> {server.InstallLink}
            #   install -D -m 644 {server.InstallLink}/examples/{server.ConfigName} {server.ConfigPath}
            #   install -m 644 {server.InstallLink}/examples/{server.UnitName} /etc/systemd/system/
            #   systemctl daemon-reload && systemctl enable --now {server.UnitName}
            # Logs: journalctl -u {server.UnitName}

            [Unit]
            Description=Cratefall {server.Title}
            Wants=network-online.target
            After=network-online.target

            [Service]
            Type=exec
            User=cratefall
            Group=cratefall
            ExecStart={server.InstallLink}/{server.Product.Executable} @{server.ConfigPath}
            # SIGTERM stops the server the way Ctrl+C does: players are told why before it exits.
            TimeoutStopSec=15
            Restart=on-failure
            RestartSec=2s{state}
            NoNewPrivileges=yes
            ProtectSystem=strict
            ProtectHome=yes
            PrivateTmp=yes
            PrivateDevices=yes
            ProtectKernelTunables=yes
            ProtectKernelModules=yes
            ProtectControlGroups=yes
            LimitNOFILE=65536

            [Install]
            WantedBy=multi-user.target

            """;
    }

    /// <summary>
    /// A container build file for the unpacked archive. The self-contained server needs only the C library
    /// and ICU from the base image.
    /// </summary>
    public static string Containerfile(ServerPackage server, string version)
    {
        // Sits before USER because creating the folder and changing its owner need root, and
        // before VOLUME because later build steps may not change a declared volume. Its closing
        // newline lets USER follow directly, also when the text is empty.
        string data = server.StateDirectory is { } dir
            ? $"""
              RUN mkdir -p /var/lib/{dir} && chown cratefall:cratefall /var/lib/{dir}
              VOLUME /var/lib/{dir}

              """
            : "";
        string args = string.Join(", ", server.Suggested.SelectMany(s => new[] { $"\"{s.Option}\"", $"\"{s.Value}\"" }));
        // The ICU package name belongs to the Debian release in FROM, so change the two together.
        // With this form of ENTRYPOINT, arguments after the image name are appended to the
        // suggested ones.
        return $"""
            # Container image of the Cratefall {server.Title} {version}; build it in the unpacked archive's folder:
            #   docker build -f examples/Containerfile -t cratefall-{server.ShortName}:{version} .
            # (podman build takes the same arguments.) Further options go after the image name on `run`.
            FROM debian:bookworm-slim
            RUN apt-get update && apt-get install -y --no-install-recommends libicu72 ca-certificates \
                && rm -rf /var/lib/apt/lists/* \
                && useradd --system --no-create-home --shell /usr/sbin/nologin cratefall
            COPY . /opt/cratefall/{server.ShortName}
            {data}USER cratefall
            EXPOSE {server.ExposedPort}
            ENTRYPOINT ["/opt/cratefall/{server.ShortName}/{server.Product.Executable}", {args}]

            """;
    }

    /// <summary>
    /// The runtime must start with "linux-", since the prefix is cut by length: "linux-arm64" shows
    /// as "arm64". Without a known floor the text names glibc with no version.
    /// </summary>
    public static string Readme(ServerPackage server, Target target, string version, string? floor) => $"""
        Cratefall {server.Title} {version} for Linux ({target.Runtime["linux-".Length..]})

        Self-contained: needs no .NET installation, only {floor ?? "glibc"} or later and ICU (libicu).

        Try it:        ./{server.Product.Executable} --help
        As a service:  examples/{server.UnitName} (install steps at its top) with the settings in
                       examples/{server.ConfigName}, which lists every option of this version.
        In a container: examples/Containerfile.

        Licences: licenses/.

        """;

    /// <summary>
    /// Wraps a value in double quotes when it holds a space, because the response file would
    /// otherwise split it into several arguments; "a b" becomes one quoted value.
    /// </summary>
    private static string Quote(string value) => value.Contains(' ', StringComparison.Ordinal) ? $"\"{value}\"" : value;
}
