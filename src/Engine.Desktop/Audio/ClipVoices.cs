namespace Cratefall.Engine.Desktop;

/// <summary>The native handles one clip owns: decoded sounds (the first plus its aliases) or open music streams.</summary>
internal sealed class ClipVoices
{
    public List<int> Sounds { get; } = new();

    public List<int> Streams { get; } = new();
}
