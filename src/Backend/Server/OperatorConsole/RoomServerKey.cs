using System.Security.Cryptography;
using System.Text;
using Cratefall.Backend.Client;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// The shared secret with which room servers report their state: a file readable by its owner only,
/// made with a random key when missing. Room servers are given the same file (or a copy).
/// </summary>
public sealed class RoomServerKey
{
    public const string DefaultFileName = "room-server.key";

    private readonly byte[] _hash;

    private RoomServerKey(string path, string key, bool created)
    {
        FilePath = path;
        Key = key;
        Created = created;
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    public string FilePath { get; }

    /// <summary>The key, for a room server in this process.</summary>
    public string Key { get; }

    /// <summary>Whether this start made the file.</summary>
    public bool Created { get; }

    /// <exception cref="IOException">The file cannot be read or made.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read or made.</exception>
    /// <exception cref="ArgumentException">The file holds too short a key.</exception>
    public static RoomServerKey Open(string path)
    {
        path = Path.GetFullPath(path);
        var text = PrivateFile.Read(path)?.Trim();
        if (text is null)
        {
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            PrivateFile.Write(path, key + "\n");
            return new RoomServerKey(path, key, created: true);
        }

        if (text.Length < 16)
        {
            throw new ArgumentException($"The room-server key in {path} is shorter than 16 characters; put a longer random key there, or delete the file to have one made.");
        }

        return new RoomServerKey(path, text, created: false);
    }

    public bool Matches(string? key) =>
        key is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key.Trim())), _hash);
}
