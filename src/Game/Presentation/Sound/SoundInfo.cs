namespace Cratefall.Game;

/// <summary>One row of the sound table.</summary>
public class SoundInfo
{
    public string name = string.Empty;
    public string path = string.Empty;
    public float volume = 1f;
}
