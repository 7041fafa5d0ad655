/*
 * Holds the popup rows as a list and indexes them by identifier; the first read of dicDat builds
 * the index through Init, and later reads reuse it.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The popup table: each identifier's template and placement root.</summary>
public class PopupPath : DataAsset
{
    public enum Parent
    {
        Width = 0,
        Height = 1,
        Max = 2,
    }

    public List<PopUpPath> listData = new();

    private Dictionary<PopUpState, PopUpPath>? _dicDat;

    public Dictionary<PopUpState, PopUpPath> dicDat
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
        _dicDat = new Dictionary<PopUpState, PopUpPath>();
        foreach (PopUpPath row in listData)
        {
            // Add throws on a repeated state, so an identifier may have one row at most.
            _dicDat.Add(row.state, row);
        }
    }
}
