using System.Collections;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The live ranking: the three longest survivors and, below them, the local participant when not among them.</summary>
public class InGameRank : Behaviour
{
    public const int TOP = 3;
    public const int OWN_ROW = 3;

    public List<InGameRankElement> _listElement = new();

    private readonly List<RankRecord> _records = new();
    private static readonly Comparison<RankRecord> ByTimeDescending = (a, b) => b.Survive.CompareTo(a.Survive);

    protected override void OnCreate()
    {
        foreach (InGameRankElement row in _listElement)
        {
            row.SetActivate(false);
        }
    }

    protected override void OnStart() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        while (true)
        {
            SetRank();
            yield return Constant.Get_WaitForSeconds(1f);
        }
    }

    public void SetRank()
    {
        Participant? me = Net.LocalPlayer;
        int my = me != null ? PlayerProps.SlotOf(me) : -1;
        _records.Clear();
        // Read in place once a second: Net.PlayerList would make a new array every time.
        int players = Net.PlayerCount;
        for (int k = 0; k < players; k++)
        {
            Participant p = Net.GetPlayer(k);
            int s = PlayerProps.SurviveOf(p.CustomProperties);
            // A record without a valid slot cannot be coloured; skipping it keeps the refresh routine alive.
            int idx = s > 0 ? PlayerProps.SlotOf(p) : -1;
            if (idx < 0)
            {
                continue;
            }
            _records.Add(new RankRecord(idx, s));
        }
        Show(_records, my);
    }

    /// <summary>Fills the rows from <paramref name="records"/> (sorted here) for the local slot <paramref name="my"/>.</summary>
    public void Show(List<RankRecord> records, int my)
    {
        records.Sort(ByTimeDescending);
        bool mineShown = false;
        for (int k = 0; k < TOP; k++)
        {
            InGameRankElement row = _listElement[k];
            if (k < records.Count)
            {
                row.SetActivate(true);
                row.Set_Record(records[k]);
                mineShown |= records[k].Idx == my;
            }
            else
            {
                row.SetActivate(false);
            }
        }
        int own = -1;
        for (int k = 0; k < records.Count && own < 0; k++)
        {
            if (records[k].Idx == my)
            {
                own = k;
            }
        }
        InGameRankElement ownRow = _listElement[OWN_ROW];
        ownRow.Set_Record(own >= 0 ? records[own] : default);
        // Without a record of its own the local participant has nothing to show: no 0-second row in slot 0's colour.
        ownRow.SetActivate(records.Count > TOP && !mineShown && own >= 0);
    }
}
