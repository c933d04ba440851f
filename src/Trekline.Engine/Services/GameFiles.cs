namespace Trekline.Engine;

/// <summary>Small files of the game's own (tables of results) kept beside its preferences.</summary>
public interface IGameFiles
{
    /// <summary>The file's bytes, or null when there is none.</summary>
    byte[]? Read(string name);

    /// <summary>Writes the whole file or nothing.</summary>
    void Write(string name, byte[] bytes);

    /// <summary>Keeps an unreadable file under another name so it is not written over; returns that name, or null.</summary>
    string? SetAside(string name);

    /// <summary>
    /// Takes the file's lock, so that another game running at the same time reads, merges and
    /// writes it in turn; null when it stayed held by another for the whole wait.
    /// </summary>
    IDisposable? Lock(string name);
}

/// <summary>Files in a folder on disk, written safely (<see cref="SafeFile"/>).</summary>
public sealed class FolderGameFiles(string folder) : IGameFiles
{
    public string Folder { get; } = folder;

    private string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>The largest file read; a larger one reads as unreadable.</summary>
    public const long MaxBytes = 4L << 20;

    public byte[]? Read(string name)
    {
        string path = PathOf(name);
        switch (SafeFile.KindOf(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            default: throw new IOException($"{path} is not a regular file");
        }
        if (new FileInfo(path).Length > MaxBytes) throw new IOException($"{path} is larger than {MaxBytes} bytes");
        return File.ReadAllBytes(path);
    }

    public void Write(string name, byte[] bytes) => SafeFile.WriteAllBytes(PathOf(name), bytes);

    public IDisposable? Lock(string name)
    {
        Directory.CreateDirectory(Folder);
        return SafeFile.Lock(PathOf(name), TimeSpan.FromSeconds(2));
    }

    public string? SetAside(string name)
    {
        string path = PathOf(name);
        if (!File.Exists(path)) return null;
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(path, aside);
        return aside;
    }
}

/// <summary>
/// Files read from a folder that can't be written (the player was told once, by the preferences):
/// what the game writes is kept in memory for the session, and nothing on disk is moved or replaced.
/// </summary>
public sealed class ReadOnlyGameFiles(IGameFiles disk) : IGameFiles
{
    private readonly MemoryGameFiles written = new();

    public byte[]? Read(string name) => written.Read(name) ?? disk.Read(name);

    public void Write(string name, byte[] bytes) => written.Write(name, bytes);

    public string? SetAside(string name) => null;

    public IDisposable? Lock(string name) => written.Lock(name);
}

/// <summary>Files kept in memory only: tests, replays and demos, which store nothing.</summary>
public sealed class MemoryGameFiles : IGameFiles
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => files;

    public byte[]? Read(string name) => files.TryGetValue(name, out byte[]? b) ? b : null;

    public void Write(string name, byte[] bytes) => files[name] = (byte[])bytes.Clone();

    public string? SetAside(string name) => files.Remove(name) ? name + ".unreadable" : null;

    public IDisposable? Lock(string name) => new Released();

    private sealed class Released : IDisposable
    {
        public void Dispose() { }
    }
}
