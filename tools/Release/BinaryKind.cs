namespace Cratefall.Release;

/// <summary>The executable formats and processors the releases are built for.</summary>
internal enum BinaryKind
{
    Unknown,
    ElfX64,
    ElfArm64,
    PeX64,
    MachOX64,
    MachOArm64,
}
