using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>
/// Reads and writes the player's skin document users/{uid}/Skin/Quorvel. Every write is a merge of its
/// own fields (or an atomic increment), so the operations never overwrite one another's fields.
/// </summary>
internal sealed class SkinStore
{
    public const string COLLECTION = "Skin";
    public const string DOCUMENT = "Quorvel";

    private readonly BackendClient _db;

    public SkinStore(BackendClient db, string userId)
    {
        _db = db;
        Path = DocumentPath.ForUser(userId, COLLECTION, DOCUMENT).Text;
    }

    public string Path { get; }

    public void AddSkin(Skin_Type type)
    {
        if (type < 0 || type >= Skin_Type.Max)
        {
            Log.Warning($"AddSkin of {(int)type} ignored: it is no skin.");
            return;
        }
        BackendTasks.Observe(_db.MergeAsync(Path, new Dictionary<string, FieldValue>
        {
            [SkinRecord.Get_SkinField(type)] = true,
            [SkinRecord.FIELD_EXP] = 0,
        }), "AddSkin");
    }

    public void EquipSkin(Skin_Type type) =>
        BackendTasks.Observe(_db.MergeAsync(Path, new Dictionary<string, FieldValue> { [SkinRecord.FIELD_EQUIP] = (long)type }), "EquipSkin");

    /// <summary>An atomic increment on the server: close updates add up and a failed read cannot lose a match's experience.</summary>
    public void AddSkinExp(int exp) => BackendTasks.Observe(_db.IncrementAsync(Path, SkinRecord.FIELD_EXP, exp), "AddSkinExp");

    /// <summary>Calls back on the caller's thread; a failed read is logged and never calls back.</summary>
    public void GetSkin(Action<Dictionary<Skin_Type, bool>?, int, int> callBack) =>
        _db.GetDocument(Path, doc =>
        {
            SkinRecord record = SkinRecord.From(doc);
            callBack(record.Skins, record.Equip, record.Exp);
        }, error => Log.Warning($"The skin record could not be read: {error.Message}"));
}
