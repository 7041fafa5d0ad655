using System.Text;

namespace Cratefall.Release.Tests;

/// <summary>The oldest system a build runs on is read from its native files.</summary>
public sealed class SystemFloorTests
{
    [Fact]
    public void Linux_needs_the_newest_glibc_version_any_library_names()
    {
        var file = new byte[256];
        "\u007fELF"u8.CopyTo(file);
        file[4] = 2;
        file[18] = 0x3E;
        Encoding.ASCII.GetBytes("GLIBC_2.2.5\0GLIBC_2.35\0GLIBC_2.4\0GLIBC_PRIVATE\0").CopyTo(file, 64);
        Assert.Equal(new Version(2, 35), SystemFloor.GlibcNeeded(file));

        // Text that only looks like a version need, in a file that is no library, says nothing.
        Assert.Null(SystemFloor.GlibcNeeded(Encoding.ASCII.GetBytes("GLIBC_2.99 in a note")));
    }

    [Theory]
    [InlineData(0x32u, 12, 0x000F0000u, 15, 0)]
    [InlineData(0x24u, 8, 0x000A0E00u, 10, 14)]
    public void MacOS_needs_the_minimum_version_of_the_build_version_command(uint command, int field, uint packed, int major, int minor)
    {
        var file = new byte[96];
        BitConverter.GetBytes(0xFEEDFACFu).CopyTo(file, 0);
        BitConverter.GetBytes(0x0100000Cu).CopyTo(file, 4);
        BitConverter.GetBytes(2u).CopyTo(file, 16);
        BitConverter.GetBytes(0x19u).CopyTo(file, 32);   // a segment first
        BitConverter.GetBytes(16u).CopyTo(file, 36);
        BitConverter.GetBytes(command).CopyTo(file, 48);
        BitConverter.GetBytes(24u).CopyTo(file, 52);
        BitConverter.GetBytes(packed).CopyTo(file, 48 + field);
        Assert.Equal(new Version(major, minor), SystemFloor.MacOSMinimum(file));
    }
}
