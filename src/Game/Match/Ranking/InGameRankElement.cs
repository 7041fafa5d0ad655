using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>One row of the ranking: the slot's colour and the survival time.</summary>
public class InGameRankElement : BaseComponent
{
    public Graphic? _image;
    public Text? _tRecord;
    public int _idx;

    // Labels "0s" … are made once per value and reused, so refreshing the panel allocates nothing in steady state.
    private static readonly Dictionary<int, string> Labels = new();

    public void Set_Record(RankRecord record)
    {
        _idx = record.Idx;
        if (_image != null)
        {
            _image.Color = ClientData.Get().Colors[record.Idx];
        }
        if (_tRecord != null)
        {
            _tRecord.Value = Label(record.Survive);
        }
    }

    public static string Label(int seconds)
    {
        if (!Labels.TryGetValue(seconds, out string? text))
        {
            text = string.Create(CultureInfo.InvariantCulture, $"{seconds}s"); // only the label itself: no boxed number
            Labels.Add(seconds, text);
        }
        return text;
    }
}
