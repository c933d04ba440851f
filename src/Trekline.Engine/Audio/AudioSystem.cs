namespace Trekline.Engine;

/// <summary>The world's sound: the device back-end, the library of named clips, a master volume.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }
    public float MasterVolume { get; set; } = 1f;

    public void AddClip(AudioClip clip) => clips[clip.Name] = clip;
    public AudioClip? GetClip(string name) => clips.TryGetValue(name, out AudioClip? c) ? c : null;
    public IEnumerable<string> ClipNames => clips.Keys;
}
