using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Signs in, checks the version and reports analytics. The start-up counter gates the logo scene.</summary>
public partial class BackendManager : Singleton_Awake<BackendManager>
{
    /// <summary>2 while neither the sign-in nor the version check has passed, 1 after one, 0 when both have (or before start-up).</summary>
    public static int isBackendInitialized;
}
