using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// The friend room's waiting sign: the code shown large while the creator is alone in the room, gone as
/// soon as the friend arrives and the match starts.
/// </summary>
public class UI_FriendWait : Behaviour
{
    public SceneObject? _oPanel;
    public Text? _tRoomCode;

    protected override void OnCreate()
    {
        RoomInfo? room = Net.CurrentRoom;
        if (_tRoomCode != null)
        {
            _tRoomCode.Value = room == null ? string.Empty : room.Name;
        }
        Show(InGameManager.Is_Waiting());
    }

    protected override void OnUpdate()
    {
        bool waiting = InGameManager.Is_Waiting();
        Show(waiting);
        if (!waiting)
        {
            // The wait never comes back once the match has started.
            Enabled = false;
        }
    }

    private void Show(bool b)
    {
        if (_oPanel != null && _oPanel.ActiveSelf != b)
        {
            _oPanel.SetActive(b);
        }
    }
}
