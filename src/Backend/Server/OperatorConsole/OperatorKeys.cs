using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cratefall.Backend.Client;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// The operators' keys, one per operator name, in <see cref="FileName"/> of the data folder (readable
/// by its owner only). Only SHA-256 hashes are kept: a key is shown once, when it is made. Keys are 256
/// random bits, so a plain hash is as good as a slow one. The file is read again when it changes, so a
/// key replaced by the operator command stops working in a running server at once.
/// </summary>
public sealed partial class OperatorKeys
{
    public const string FileName = "operator-keys.json";

    /// <summary>The operator the first start makes a key for.</summary>
    public const string FirstOperator = "admin";

    public const string NameRule = "an operator name is 1 to 32 characters of A-Z, a-z, 0-9, '_', '.' and '-'.";

    private const string KeyPrefix = "cfop_";
    private static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(1);

    private readonly string _path;
    private readonly Lock _lock = new();
    private Dictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    private DateTime _fileTime;
    private long _fileLength = -1;
    private long _checkedAt;

    public OperatorKeys(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _path = Path.Combine(Path.GetFullPath(folder), FileName);
    }

    public string FilePath => _path;

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Makes the first operator's key when there is no key file yet; answers that key, or null when the file exists.</summary>
    public string? CreateFirstKeyIfMissing()
    {
        lock (_lock)
        {
            if (File.Exists(_path))
            {
                return null;
            }

            return ReplaceLocked(FirstOperator);
        }
    }

    /// <summary>Makes a new key for <paramref name="name"/> (a new operator, or a replacement whose old key stops working) and answers it.</summary>
    /// <exception cref="ArgumentException">The name is not acceptable.</exception>
    public string Replace(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"Invalid operator name \"{name}\": {NameRule}");
        }

        lock (_lock)
        {
            return ReplaceLocked(name);
        }
    }

    /// <summary>Removes an operator; answers false when there was none of that name.</summary>
    public bool Remove(string name)
    {
        lock (_lock)
        {
            var hashes = Load();
            if (!hashes.Remove(name))
            {
                return false;
            }

            Save(hashes);
            return true;
        }
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
            {
                return [.. Current().Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>The operator the key belongs to, or null.</summary>
    public string? Authenticate(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 200)
        {
            return null;
        }

        var hash = Hash(key.Trim());
        lock (_lock)
        {
            string? match = null;
            foreach (var (name, stored) in Current())
            {
                // Every entry is compared, so the time taken says nothing about which one matched.
                if (CryptographicOperations.FixedTimeEquals(hash, stored))
                {
                    match = name;
                }
            }

            return match;
        }
    }

    /// <summary>Whether <paramref name="name"/>'s key is still the one whose hash is <paramref name="hash"/>.</summary>
    internal bool StillHolds(string name, byte[] hash)
    {
        lock (_lock)
        {
            return Current().TryGetValue(name, out var stored) && CryptographicOperations.FixedTimeEquals(stored, hash);
        }
    }

    internal byte[]? HashOf(string name)
    {
        lock (_lock)
        {
            return Current().TryGetValue(name, out var stored) ? stored : null;
        }
    }

    internal static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    private string ReplaceLocked(string name)
    {
        var hashes = Load();
        var key = KeyPrefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        hashes[name] = Hash(key);
        Save(hashes);
        return key;
    }

    // The file as last read, read again when it may have changed (at most once a second).
    private Dictionary<string, byte[]> Current()
    {
        var now = Environment.TickCount64;
        if (_fileLength >= 0 && now - _checkedAt < RecheckAfter.TotalMilliseconds)
        {
            return _hashes;
        }

        _checkedAt = now;
        var info = new FileInfo(_path);
        var length = info.Exists ? info.Length : -2;
        if (length != _fileLength || (info.Exists && info.LastWriteTimeUtc != _fileTime))
        {
            _hashes = Load();
            _fileLength = length;
            _fileTime = info.Exists ? info.LastWriteTimeUtc : default;
        }

        return _hashes;
    }

    private Dictionary<string, byte[]> Load()
    {
        var hashes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string? text;
        try
        {
            text = PrivateFile.Read(_path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Unreadable: nobody signs in rather than anybody.
            return hashes;
        }

        if (text is null)
        {
            return hashes;
        }

        try
        {
            using var json = JsonDocument.Parse(text);
            foreach (var entry in json.RootElement.GetProperty("operators").EnumerateArray())
            {
                var name = entry.GetProperty("name").GetString();
                var hash = Convert.FromBase64String(entry.GetProperty("sha256").GetString() ?? "");
                if (IsValidName(name) && hash.Length == SHA256.HashSizeInBytes)
                {
                    hashes[name!] = hash;
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged file lets nobody in; the operator command writes a good one.
            hashes.Clear();
        }

        return hashes;
    }

    private void Save(Dictionary<string, byte[]> hashes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("operators");
            foreach (var (name, hash) in hashes.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteString("sha256", Convert.ToBase64String(hash));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        PrivateFile.Write(_path, Encoding.UTF8.GetString(buffer.ToArray()) + "\n");
        _hashes = hashes;
        var info = new FileInfo(_path);
        _fileLength = info.Length;
        _fileTime = info.LastWriteTimeUtc;
        _checkedAt = Environment.TickCount64;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,32}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
