namespace Platform.Audio;

/// <summary>A packaged sound: its name and bytes. Nothing decodes or plays it; sources record what they were asked.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, byte[] data)
    {
        Name = name ?? string.Empty;
        Data = data ?? Array.Empty<byte>();
    }

    public string Name { get; }

    public byte[] Data { get; }

    public override string ToString() => Name;
}
