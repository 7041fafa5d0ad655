using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The small "Reconnecting…" notice over the match: shown while the connection to the room is lost and the
/// seat is being taken back; the match goes on under it.
/// </summary>
public class UI_Reconnecting : Behaviour
{
    public SceneObject? _oPanel;

    protected override void OnUpdate()
    {
        bool show = Net.IsReconnecting;
        if (_oPanel != null && _oPanel.ActiveSelf != show)
        {
            _oPanel.SetActive(show);
        }
    }
}
