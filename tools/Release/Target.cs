namespace Cratefall.Release;

/// <summary>One archive: a product built for one runtime.</summary>
internal sealed record Target(Product Product, string Runtime)
{
    public bool IsWindows => Runtime.StartsWith("win-", StringComparison.Ordinal);

    public bool IsMac => Runtime.StartsWith("osx-", StringComparison.Ordinal);

    /// <summary>"game-linux-x64", as --only names it.</summary>
    public string Id => $"{Product.Name}-{Runtime}";

    /// <summary>The archive's top folder, also its name without the extension.</summary>
    public string FolderName(string version) => $"{Product.ArchivePrefix}-{version}-{Runtime}";

    public string Extension => IsWindows ? ".zip" : ".tar.gz";

    public string ArchiveName(string version) => FolderName(version) + Extension;

    public string ExecutableName => Product.Executable + (IsWindows ? ".exe" : "");

    /// <summary>Path of the folder that holds the executable, inside the top folder.</summary>
    public string ProgramFolder => IsMac && Product.IsGame ? $"{MacAppBundle.BundleName}/Contents/MacOS" : "";

    /// <summary>File name of a native library as this runtime's loader looks for it.</summary>
    public string NativeFileName(string library) =>
        IsWindows ? library + ".dll"
        : IsMac ? "lib" + library + ".dylib"
        : "lib" + library + ".so";

    public BinaryKind ExpectedBinary => Runtime switch
    {
        "linux-x64" => BinaryKind.ElfX64,
        "linux-arm64" => BinaryKind.ElfArm64,
        "win-x64" => BinaryKind.PeX64,
        "osx-x64" => BinaryKind.MachOX64,
        "osx-arm64" => BinaryKind.MachOArm64,
        _ => throw new ArgumentException($"No binary format known for {Runtime}."),
    };
}
