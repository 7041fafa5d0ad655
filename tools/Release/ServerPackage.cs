namespace Cratefall.Release;

/// <summary>How one server is run as a service: the names, folders and settings its examples use.</summary>
/// <param name="ShortName">Names the unit (cratefall-NAME), the configuration file and the install link.</param>
/// <param name="Suggested">Settings the example sets instead of leaving them at their defaults, with the reason.</param>
/// <param name="StateDirectory">Folder under /var/lib that systemd creates for the service's data, if it keeps any.</param>
internal sealed record ServerPackage(
    Product Product,
    string Title,
    string ShortName,
    IReadOnlyList<(string Option, string Value, string Why)> Suggested,
    string? StateDirectory,
    string ExposedPort,
    string? ConfigNote = null)
{
    public static readonly ServerPackage Rooms = new(
        Product.RoomServer, "room server", "rooms",
        [("--bind", "0.0.0.0", "answer players on every address of this machine")],
        StateDirectory: null,
        ExposedPort: "7777/udp");

    public static readonly ServerPackage Backend = new(
        Product.Backend, "backend", "backend",
        [
            ("--urls", "http://0.0.0.0:5080", "answer players on every address of this machine"),
            ("--data-dir", "/var/lib/cratefall-backend", "use the folder systemd keeps for the service (StateDirectory)"),
            ("--create", "true", "make the database on the service's first start, in the folder systemd made for it"),
        ],
        StateDirectory: "cratefall-backend",
        ExposedPort: "5080/tcp",
        ConfigNote: "The operator commands read the same file; as the service's user, for example:\n"
            + "#   sudo -u cratefall /opt/cratefall/backend/Cratefall.Backend.Server @/etc/cratefall/backend.conf config list");

    public static ServerPackage For(Product product) =>
        product == Product.RoomServer ? Rooms
        : product == Product.Backend ? Backend
        : throw new ArgumentException($"{product.Name} is not a server.");

    public string UnitName => $"cratefall-{ShortName}.service";

    public string ConfigName => $"{ShortName}.conf";

    public string ConfigPath => $"/etc/cratefall/{ConfigName}";

    /// <summary>A link to the unpacked version in use, so an upgrade is unpack, relink, restart.</summary>
    public string InstallLink => $"/opt/cratefall/{ShortName}";
}
