using System.Text.Json;

namespace Cratefall.Engine;

/// <summary>
/// Integers by string key, kept in "settings.json" of the data folder and written when saved.
/// A corrupt file is reported, kept aside and replaced by defaults; readable keys survive.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _file;

    public StoredSettings(string? dataDir)
    {
        if (dataDir is null)
        {
            return;
        }
        _file = Path.Combine(dataDir, "settings.json");
        Read();
    }

    public string? File => _file;

    private void Read()
    {
        if (_file is null || !System.IO.File.Exists(_file))
        {
            return;
        }
        bool damaged = false;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(_file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                damaged = true;
            }
            else
            {
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    {
                        _values[p.Name] = v;
                    }
                    else
                    {
                        damaged = true;
                        Log.Error($"Settings file '{_file}': key '{p.Name}' is not an integer; ignored.");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            damaged = true;
            Log.Error($"Settings file '{_file}' cannot be read ({e.Message}); using defaults.");
        }
        if (damaged)
        {
            KeepDamagedCopy();
        }
    }

    private void KeepDamagedCopy()
    {
        try
        {
            string aside = _file + ".damaged";
            System.IO.File.Copy(_file!, aside, overwrite: true);
            Log.Warning($"The damaged settings file was kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of the damaged settings file: {e.Message}");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Writes the file atomically (a temporary file renamed over the old one). False, with an error
    /// logged, when the data folder cannot be written; the values stay in memory for this run.
    /// </summary>
    public bool Save()
    {
        if (_file is null)
        {
            return true;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            string tmp = _file + ".tmp";
            try
            {
                System.IO.File.WriteAllBytes(tmp, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temp file this user cannot reopen (another user's, say) must not block saving for ever.
                tmp = _file + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
                System.IO.File.WriteAllBytes(tmp, bytes);
            }
            System.IO.File.Move(tmp, _file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved to '{_file}': {e.Message}");
            return false;
        }
    }
}
