using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Shows the friend room's code in the match; hidden in quick matches.</summary>
public class UI_FriendCode : Behaviour
{
    public Text? _tRoomCode;

    protected override void OnCreate()
    {
        if (Global._gameType != Game_Type.Friend)
        {
            SceneObject.SetActive(false);
            return;
        }
        RoomInfo? room = Net.CurrentRoom;
        _tRoomCode!.Value = room == null ? string.Empty : room.Name;
    }
}
