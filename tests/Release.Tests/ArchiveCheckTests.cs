/*
 * Builds small fake release folders in a temporary directory, packs them with ArchiveWriter, reads
 * them back with ArchiveReader and looks at the problems ArchiveCheck reports. CheckBackend makes
 * this round trip for the backend tests and lets a test damage the folder or withhold the
 * executable bit; the game test lays out its own folder around a Mach-O stub. The binaries are
 * 64-byte headers, enough for the check to tell their platform. The checksum test uses short text
 * files in place of archives. Paths hang under _root, which Dispose removes.
 */
namespace Cratefall.Release.Tests;

/// <summary>
/// A written archive is read back and checked: the program and native libraries for the target's own
/// platform, executable where it must be, and the files that belong beside them.
/// </summary>
public sealed class ArchiveCheckTests : IDisposable
{
    private static readonly DateTimeOffset Stamp = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases that write the same
    /// archive name do not meet in one folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cratefall-archive-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static byte[] Elf(ushort machine)
    {
        // Fills just the fields that tell the platform: the magic, class 2 (64-bit) at byte 4 and
        // the machine at bytes 18 and 19. The other bytes stay zero.
        var b = new byte[64];
        "\u007fELF"u8.CopyTo(b);
        b[4] = 2;
        BitConverter.GetBytes(machine).CopyTo(b, 18);
        return b;
    }

    private static byte[] MachO(uint cpu, bool signed)
    {
        // A 64-bit Mach-O header is 32 bytes long, so the single load command announced at byte 16
        // starts at byte 32, with its size of 16 at byte 36. Command 0x1D is a code signature and
        // 0x19 a segment, so the unsigned stub still has one command to walk past.
        var b = new byte[64];
        BitConverter.GetBytes(0xFEEDFACFu).CopyTo(b, 0);
        BitConverter.GetBytes(cpu).CopyTo(b, 4);
        BitConverter.GetBytes(1u).CopyTo(b, 16);
        BitConverter.GetBytes(signed ? 0x1Du : 0x19u).CopyTo(b, 32);
        BitConverter.GetBytes(16u).CopyTo(b, 36);
        return b;
    }

    private static readonly byte[] ElfArm64 = Elf(0xB7);
    private static readonly byte[] ElfX64 = Elf(0x3E);

    /// <summary>Lays out a backend archive for linux-arm64, lets <paramref name="spoil"/> change it, packs and checks it.</summary>
    private List<string> CheckBackend(Action<string>? spoil = null, bool executable = true)
    {
        var target = new Target(Product.Backend, "linux-arm64");
        string top = target.FolderName("1.0.0");
        string folder = Path.Combine(_root, top);
        Directory.CreateDirectory(Path.Combine(folder, "examples"));
        Directory.CreateDirectory(Path.Combine(folder, Licenses.FolderName));
        File.WriteAllBytes(Path.Combine(folder, "Cratefall.Backend.Server"), ElfArm64);
        File.WriteAllBytes(Path.Combine(folder, "libe_sqlite3.so"), ElfArm64);
        File.WriteAllText(Path.Combine(folder, "examples", "cratefall-backend.service"), "[Unit]\n");
        File.WriteAllText(Path.Combine(folder, "examples", "backend.conf"), "# settings\n");
        File.WriteAllText(Path.Combine(folder, "examples", "Containerfile"), "FROM x\n");
        File.WriteAllText(Path.Combine(folder, Licenses.FolderName, "THIRD-PARTY.txt"), "list\n");
        // The change comes after the layout and before packing, so it reaches the check only
        // through the written archive.
        spoil?.Invoke(folder);

        string archive = Path.Combine(_root, target.ArchiveName("1.0.0"));
        // Entry names use forward slashes on any host, so this one is joined by hand. With a
        // backslash from Path.Combine the comparison below would match nothing and the program
        // would lose its executable bit.
        string exe = top + "/Cratefall.Backend.Server";
        ArchiveWriter.Write(_root, top, archive, Stamp, name => executable && name == exe);
        return ArchiveCheck.Check(target, "1.0.0", ArchiveReader.Read(archive)).Problems;
    }

    [Fact]
    public void A_complete_archive_passes_and_keeps_the_executable_bit_and_one_time_stamp()
    {
        Assert.Empty(CheckBackend());
        string archive = Path.Combine(_root, "Cratefall-Backend-1.0.0-linux-arm64.tar.gz");
        List<ArchiveEntry> entries = ArchiveReader.Read(archive);
        Assert.True(entries.Single(e => e.Name.EndsWith("/Cratefall.Backend.Server", StringComparison.Ordinal)).IsExecutable);
        Assert.False(entries.Single(e => e.Name.EndsWith("/backend.conf", StringComparison.Ordinal)).IsExecutable);

        // The same files give the same bytes.
        byte[] first = File.ReadAllBytes(archive);
        // The second call rewrites the same files in the same root, which renews their
        // modification times on disk. Equal bytes therefore need the fixed Stamp in the entries,
        // not the times of the files.
        Assert.Empty(CheckBackend());
        Assert.Equal(first, File.ReadAllBytes(archive));
    }

    /// <summary>
    /// The first value must match a case in the switch of the test below. A key without a case
    /// leaves the folder whole, so the check finds no problem and the test fails.
    /// </summary>
    public static TheoryData<string, string> Spoilers() => new()
    {
        { "no-native", "native e_sqlite3 is missing" },
        { "x64-native", "libe_sqlite3.so is ElfX64, not ElfArm64" },
        { "x64-program", "Cratefall.Backend.Server is ElfX64, not ElfArm64" },
        { "no-unit", "systemd unit is missing" },
        { "no-config", "configuration is missing" },
        { "no-licences", "licence list is missing" },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void Each_missing_or_foreign_part_is_named(string spoiler, string problem)
    {
        List<string> problems = CheckBackend(folder =>
        {
            switch (spoiler)
            {
                case "no-native": File.Delete(Path.Combine(folder, "libe_sqlite3.so")); break;
                case "x64-native": File.WriteAllBytes(Path.Combine(folder, "libe_sqlite3.so"), ElfX64); break;
                case "x64-program": File.WriteAllBytes(Path.Combine(folder, "Cratefall.Backend.Server"), ElfX64); break;
                case "no-unit": File.Delete(Path.Combine(folder, "examples", "cratefall-backend.service")); break;
                case "no-config": File.Delete(Path.Combine(folder, "examples", "backend.conf")); break;
                case "no-licences": File.Delete(Path.Combine(folder, Licenses.FolderName, "THIRD-PARTY.txt")); break;
            }
        });
        // Looks for the expected text within the list, so a spoiler may cause further problems
        // without failing the test.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_program_without_its_executable_bit_is_named()
    {
        Assert.Contains(CheckBackend(executable: false), p => p.Contains("is not executable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0x0100000Cu, true, true)]
    [InlineData(0x0100000Cu, false, false)]
    [InlineData(0x01000007u, false, true)]
    public void An_unsigned_apple_silicon_game_is_refused(uint cpu, bool signed, bool passes)
    {
        // The target follows the CPU type, so the stub always suits its platform and the signature
        // is the one thing that varies: arm64 needs it, x64 passes without.
        var target = new Target(Product.Game, cpu == 0x0100000Cu ? "osx-arm64" : "osx-x64");
        string top = target.FolderName("1.0.0");
        string program = Path.Combine(_root, top, target.ProgramFolder);
        Directory.CreateDirectory(program);
        File.WriteAllBytes(Path.Combine(program, "Cratefall"), MachO(cpu, signed));
        string archive = Path.Combine(_root, target.ArchiveName("1.0.0"));
        ArchiveWriter.Write(_root, top, archive, Stamp, name => name.EndsWith("/Cratefall", StringComparison.Ordinal));

        List<string> problems = ArchiveCheck.Check(target, "1.0.0", ArchiveReader.Read(archive)).Problems;

        // Only the program is laid out, so the list is searched for the signature text and not
        // required to be empty.
        Assert.Equal(!passes, problems.Any(p => p.Contains("no code signature", StringComparison.Ordinal)));
        // Guards the result above: the program must have been found and recognised as the right
        // kind, or a missing signature message would prove nothing.
        Assert.DoesNotContain(problems, p => p.Contains("program:", StringComparison.Ordinal) || p.Contains(" is MachO", StringComparison.Ordinal));
    }

    [Fact]
    public void Checksums_name_a_changed_or_missing_archive()
    {
        File.WriteAllText(Path.Combine(_root, "Cratefall-1.0.0-linux-x64.tar.gz"), "game");
        File.WriteAllText(Path.Combine(_root, "Cratefall-1.0.0-win-x64.zip"), "game");
        // The names go in with the zip first, yet Verify returns linux before win below: the order
        // is by name, not by argument.
        Checksums.Write(_root, ["Cratefall-1.0.0-win-x64.zip", "Cratefall-1.0.0-linux-x64.tar.gz"]);
        Assert.Empty(Checksums.Verify(_root).Problems);

        File.AppendAllText(Path.Combine(_root, "Cratefall-1.0.0-linux-x64.tar.gz"), "!");
        File.Delete(Path.Combine(_root, "Cratefall-1.0.0-win-x64.zip"));
        (List<string> names, List<string> problems) = Checksums.Verify(_root);

        // The deleted archive is still among the names, since they come from the checksum list and
        // not from the folder.
        Assert.Equal(["Cratefall-1.0.0-linux-x64.tar.gz", "Cratefall-1.0.0-win-x64.zip"], names);
        Assert.Equal(["Cratefall-1.0.0-linux-x64.tar.gz does not match its checksum.", "Cratefall-1.0.0-win-x64.zip is listed in SHA256SUMS but missing."], problems);
    }
}
