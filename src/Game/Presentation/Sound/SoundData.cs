/*
 * Loads the sound table on the first call of Get, keeps it in a static field for later callers,
 * and indexes its rows by sound name. Sound_Manager reads volumes and clip paths through that
 * index.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The sound table: each sound name's clip path and volume.</summary>
public class SoundData : DataAsset
{
    public const string PATH = "Data/SoundData.asset";

    public static SoundData? instance;

    public List<SoundInfo> listData = new();

    private Dictionary<string, SoundInfo>? _dicDat;

    public Dictionary<string, SoundInfo> dicDat
    {
        get
        {
            if (_dicDat == null)
            {
                Init();
            }
            return _dicDat!;
        }
    }

    public static SoundData Get()
    {
        if (instance == null)
        {
            instance = ResourceManager.instance.Load_Resource(PATH, typeof(SoundData)) as SoundData;
            if (instance == null)
            {
                // Throwing here means callers of Get can use the result without a null check.
                throw new InvalidOperationException($"The sound table '{PATH}' cannot be loaded.");
            }
            instance.Init();
        }
        return instance;
    }

    public void Init()
    {
        // Starting from an empty dictionary lets Init run again after listData changes. Names
        // match by exact case.
        _dicDat = new Dictionary<string, SoundInfo>(StringComparer.Ordinal);
        foreach (SoundInfo row in listData)
        {
            // A repeated name throws, so names must be unique in the table.
            _dicDat.Add(row.name, row);
        }
    }

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => instance = null;
}
