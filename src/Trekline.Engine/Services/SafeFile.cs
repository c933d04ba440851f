using System.Runtime.InteropServices;
using System.Text;

namespace Trekline.Engine;

/// <summary>What a path names, looked at without opening it (so a FIFO or a device is never waited on).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, socket, character or block device.</summary>
    Special,
}

/// <summary>A path that can't be used as a file of the player's data (a directory, a FIFO, a device).</summary>
public sealed class UnusableFileException : Exception
{
    public UnusableFileException(string message) : base(message) { }
}

/// <summary>
/// Writing player files so that nothing is ever half written or lost: the new contents go to a
/// temporary file with a name of its own beside the target, which is flushed to disk, renamed over
/// the target, and the folder is flushed too. A symbolic link is written through to its target, and
/// anything that isn't a regular file is refused rather than replaced. <see cref="Lock"/> takes an
/// advisory lock beside the file so that several games can read, merge and write it in turn.
/// </summary>
public static class SafeFile
{
    /// <summary>The path that a write of <paramref name="path"/> lands on: the final target of a link, else the path.</summary>
    public static string Target(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            FileSystemInfo? target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target == null ? full : Path.GetFullPath(target.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return full; // a loop of links, or a folder we may not look into: what uses the path reports it
        }
    }

    /// <summary>What the path names, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (Native.statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                {
                    return Directory.Exists(path) || File.Exists(path) ? FileKind.Special : FileKind.Missing;
                }
                int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                return type switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    _ => FileKind.Special,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // an old C library: fall through to what the runtime can tell
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Throws <see cref="UnusableFileException"/> when the path names something other than a regular file or nothing.</summary>
    public static void RequireRegularOrMissing(string path, string what)
    {
        switch (KindOf(path))
        {
            case FileKind.Directory: throw new UnusableFileException($"{what} {path} is a directory, not a file");
            case FileKind.Special: throw new UnusableFileException($"{what} {path} is not a regular file (a device, FIFO or socket)");
        }
    }

    /// <summary>True when the file exists and this user may not write it.</summary>
    public static bool IsReadOnly(string path)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).IsReadOnly;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces the file's contents as one step: a crash at any moment leaves the old file or the new
    /// one, never a mix. Throws IOException or UnauthorizedAccessException when it can't be written,
    /// and <see cref="UnusableFileException"/> when the path isn't a regular file.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, null);

    /// <summary>As <see cref="WriteAllBytes"/>, with the contents written to the stream by <paramref name="write"/>.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, default, write);

    private static void Write(string path, ReadOnlySpan<byte> bytes, Action<Stream>? write)
    {
        string target = Target(path);
        RequireRegularOrMissing(target, "File");
        if (IsReadOnly(target)) throw new UnauthorizedAccessException($"{target} is read-only; it is left as it is");
        string folder = Path.GetDirectoryName(target) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            // CreateNew: never follows or reuses something planted under the temporary name.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                if (write != null) write(stream);
                else stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes, reading no more than that and
    /// one byte: an endless device or pipe is never read whole. Returns null when it holds more.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long maxBytes)
    {
        if (KindOf(path) == FileKind.Directory) throw new UnusableFileException($"{path} is a directory, not a file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes) return null; // a regular file says its size
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) return null;
        }
        return buffer.ToArray();
    }

    private const string TemporarySuffix = ".tmp";

    /// <summary>The search pattern of the temporary files that writes of the target make beside it.</summary>
    public static string TemporaryPattern(string target) => $".{Path.GetFileName(target)}.*{TemporarySuffix}";

    /// <summary>Makes a rename in the folder durable (a no-op where the system can't do it).</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = Native.open(folder, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Takes the advisory lock of a file (a "&lt;target&gt;.lock" file beside it, held open with no sharing),
    /// trying again until <paramref name="timeout"/> has passed. Returns null when another holder kept it
    /// that long. Throws IOException or UnauthorizedAccessException when the lock file can't be made.
    /// </summary>
    public static IDisposable? Lock(string path, TimeSpan timeout)
    {
        string lockPath = Target(path) + ".lock";
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        int wait = 1;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (IsHeldElsewhere(lockPath))
            {
                if (Environment.TickCount64 >= deadline) return null;
                Thread.Sleep(wait);
                wait = Math.Min(wait * 2, 20);
            }
        }
    }

    /// <summary>Whether an IOException while opening the lock file means it is held (it exists) rather than unmakeable.</summary>
    private static bool IsHeldElsewhere(string lockPath) => File.Exists(lockPath);

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    private static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        internal static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        internal static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
