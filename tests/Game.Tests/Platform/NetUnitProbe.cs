/*
 * Records what the network view knows while OnCreate runs, and turns each remote call it runs into
 * a line of text in Calls. Tests wait on the static Created list, read the AtCreate fields, and
 * compare Calls with the expected text.
 */
using System.Numerics;
using Cratefall.Engine;

namespace Cratefall.Game.Tests.Platform;

/// <summary>A networked test object: notes what its view said at creation and every remote call it ran.</summary>
public sealed class NetUnitProbe : NetUnitBase
{
    public static readonly List<NetUnitProbe> Created = new();

    public bool MineAtCreate;
    public int OwnerAtCreate;
    public Dictionary<string, int> OwnerPropertiesAtCreate = new();
    public object?[]? DataAtCreate;
    public string? SceneAtCreate;
    public bool RoomObjectAtCreate;

    public NetworkView View => GetComponent<NetworkView>()!;

    protected override void OnCreate()
    {
        NetworkView view = View;
        MineAtCreate = view.IsMine;
        // An object without an owner is noted as 0.
        OwnerAtCreate = view.Owner?.ActorNumber ?? 0;
        // Copied, so that later property changes cannot alter what was seen at creation.
        OwnerPropertiesAtCreate = view.Owner is { } o ? new Dictionary<string, int>(o.CustomProperties) : new();
        DataAtCreate = view.InstantiationData;
        RoomObjectAtCreate = view.IsRoomObject;
        SceneAtCreate = SceneLoader.ActiveScene?.Name;
        // Added last, so a probe found in the list has its fields filled.
        Created.Add(this);
    }

    [Remote] public void Int(int v) => Calls.Add($"Int:{v}");
    [Remote] public void Float(float v) => Calls.Add($"Float:{v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    [Remote] public void Bool(bool v) => Calls.Add($"Bool:{v}");
    [Remote] public void Text(string v) => Calls.Add($"Text:{v}");
    [Remote] public void Facing(Dir v) => Calls.Add($"Facing:{v}");
    [Remote] public void Vec2(Vector2 v) => Calls.Add($"Vec2:{v.X},{v.Y}");
    [Remote] public void Vec3(Vector3 v) => Calls.Add($"Vec3:{v.X},{v.Y},{v.Z}");
    [Remote] public void Many(int a, Dir d, string s) => Calls.Add($"Many:{a},{d},{s}");

    /// <summary>
    /// Carries no attribute, so an entry from it would mean that dispatch ran an unmarked method.
    /// </summary>
    public void NotRemote(int v) => Calls.Add($"NotRemote:{v}");
}
