using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Slot colours, the skin experience threshold and the texts of the device's language.</summary>
public class ClientData : DataAsset
{
    public const string PATH = "Data/ClientData.asset";

    /// <summary>One row of the text table.</summary>
    public class Global
    {
        public int id;
        public string kor = string.Empty;
        public string eng = string.Empty;
    }

    public static ClientData? instance;

    public Color32[] Colors = Array.Empty<Color32>();
    public int skinExp;
    public List<Global> translator = new();

    private Dictionary<int, string>? _translateDatas;

    public static ClientData Get()
    {
        if (instance == null)
        {
            instance = ResourceManager.instance.Load_Resource(PATH, typeof(ClientData)) as ClientData;
            if (instance == null)
            {
                throw new InvalidOperationException($"The client data '{PATH}' cannot be loaded.");
            }
            instance.Init();
        }
        return instance;
    }

    public void Init()
    {
        _translateDatas = new Dictionary<int, string>();
        bool korean = App.SystemLanguage == SystemLanguage.Korean;
        foreach (Global row in translator)
        {
            _translateDatas.Add(row.id, korean ? row.kor : row.eng);
        }
    }

    /// <summary>The text of <paramref name="id"/> in the device's language, or null when the table lacks it.</summary>
    public string? Get_Text(int id) =>
        _translateDatas != null && _translateDatas.TryGetValue(id, out string? text) ? text : null;

    /// <summary>Test hosts run several application lifetimes in one process.</summary>
    internal static void ResetForNewRun() => instance = null;
}
