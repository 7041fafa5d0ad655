using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The atlas table: atlas names to resource paths.</summary>
public class AtlasData : DataAsset
{
    public List<AtlasInfo> listData = new();

    private Dictionary<string, AtlasInfo>? _dicDat;

    public Dictionary<string, AtlasInfo> dicDat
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
        _dicDat = new Dictionary<string, AtlasInfo>(StringComparer.Ordinal);
        foreach (AtlasInfo row in listData)
        {
            _dicDat.Add(row.name, row);
        }
    }

    /// <summary>
    /// Content tool: appends a row for every atlas file below <paramref name="projectRoot"/>/Assets/Resources/Image
    /// that the table does not list yet. Existing rows are kept as they are.
    /// </summary>
    public void Fill_Auto(string projectRoot)
    {
        string folder = Path.Combine(projectRoot, Constant.RESOURCES_BUNDLE_PATH + "Image");
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*" + Constant.EXT_ATLAS, SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(projectRoot, file).Replace('\\', '/');
            string rowPath = relative.Replace(Constant.RESOURCES_BUNDLE_PATH, string.Empty, StringComparison.Ordinal);
            string last = rowPath.Split('/', '\\')[^1];
            int dot = last.IndexOf('.', StringComparison.Ordinal);
            string rowName = dot >= 0 ? last[..dot] : last;
            if (listData.Exists(r => r.name == rowName))
            {
                continue;
            }
            listData.Add(new AtlasInfo { name = rowName, path = rowPath });
        }
    }
}
