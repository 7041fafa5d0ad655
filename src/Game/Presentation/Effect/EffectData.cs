/*
 * Turns the row list into a lookup by effect name, built on the first read of dicDat and then
 * kept; later changes to listData show only after another Init.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The effect table: each effect name's template and parent layer.</summary>
public class EffectData : DataAsset
{
    public List<EffectInfo> listData;

    private Dictionary<string, EffectInfo>? _dicDat;

    public EffectData()
    {
        listData = new List<EffectInfo>();
    }

    public Dictionary<string, EffectInfo> dicDat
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

    public void Init()
    {
        _dicDat = new Dictionary<string, EffectInfo>(StringComparer.Ordinal);
        foreach (EffectInfo row in listData)
        {
            // Names must be unique, compared with case: Add throws on a repeat.
            _dicDat.Add(row.name, row);
        }
    }
}
