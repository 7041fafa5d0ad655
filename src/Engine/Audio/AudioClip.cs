namespace Cratefall.Engine;

/// <summary>A sound file (WAV or OGG). The audio backend decodes it on first play.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip without a file behind it (generated sound, tests).</summary>
    public AudioClip(string name, float length, bool stream = false)
    {
        File = string.Empty;
        Name = name;
        Length = length;
        Stream = stream;
    }

    internal AudioClip(string file, float length)
    {
        File = file;
        Length = length;
        Name = Path.GetFileNameWithoutExtension(file);
    }

    public string File { get; }

    /// <summary>Seconds, when known from the header (0 otherwise).</summary>
    public float Length { get; }

    /// <summary>Owned by the audio backend.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Long clips (music) the backend streams from disk instead of decoding whole.</summary>
    public bool Stream { get; set; }

    /// <summary>True once decoding failed; the clip then stays silent.</summary>
    public bool Broken { get; set; }

    internal static AudioClip FromFile(string file)
    {
        float length = 0;
        try
        {
            if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                length = WavLength(file);
            }
        }
        catch (IOException) { }
        return new AudioClip(file, length);
    }

    private static float WavLength(string file)
    {
        using var br = new BinaryReader(System.IO.File.OpenRead(file));
        if (new string(br.ReadChars(4)) != "RIFF") { return 0; }
        br.ReadInt32();
        if (new string(br.ReadChars(4)) != "WAVE") { return 0; }
        int byteRate = 0;
        while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
        {
            string id = new(br.ReadChars(4));
            int size = br.ReadInt32();
            if (id == "fmt ")
            {
                br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                byteRate = br.ReadInt32();
                br.BaseStream.Position += size - 12;
            }
            else if (id == "data")
            {
                return byteRate > 0 ? (float)size / byteRate : 0;
            }
            else
            {
                br.BaseStream.Position += size + (size & 1);
            }
        }
        return 0;
    }
}
