using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CityPatrol.Engine.Storage;

/// <summary>The file steps of a durable replace; a seam so tests can see the order of writes, renames and flushes.</summary>
internal interface IStoreFiles
{
    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteFlushed(string path, byte[] bytes);

    /// <summary>Renames in one step, replacing the target.</summary>
    void Rename(string from, string to);

    /// <summary>Makes the folder's entries (the renames into it) durable.</summary>
    void FlushFolder(string folder);
}

/// <summary>The real file steps, and the Unix calls .NET does not offer: folder flush and a non-blocking open.</summary>
internal sealed partial class DurableFiles : IStoreFiles
{
    public static readonly DurableFiles Instance = new();

    public void WriteFlushed(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public void FlushFolder(string folder)
    {
        // Windows keeps renames in its journal and cannot open a folder for flushing.
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, ReadOnly | CloseOnExec);
        if (fd < 0) throw new IOException($"can't open the folder {folder} to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"can't flush the folder {folder}: {Marshal.GetLastPInvokeErrorMessage()}");
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null with the reason. Anything
    /// else (a pipe, a device) is refused without waiting: opening a pipe would block until a writer came.
    /// </summary>
    public static byte[]? ReadRegularFile(string path, long maxBytes, out string? problem)
    {
        problem = null;
        // Where the kind can be asked without opening, a device or pipe is never opened at all.
        if (IsSomethingElseThanAFile(path))
        {
            problem = "it is not a regular file";
            return null;
        }
        using FileStream stream = OpenForReadingWithoutWaiting(path);
        if (!stream.CanSeek)
        {
            problem = "it is not a regular file";
            return null;
        }
        if (stream.Length > maxBytes)
        {
            problem = $"it is {stream.Length / (1024 * 1024)} MB, larger than {maxBytes / (1024 * 1024)} MB";
            return null;
        }
        using var buffer = new MemoryStream((int)stream.Length);
        // Read up to one byte past the limit: the length told may be wrong (a device) or the file may grow.
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / (1024 * 1024)} MB";
                return null;
            }
        }
        return buffer.ToArray();
    }

    private static FileStream OpenForReadingWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int fd = open(path, ReadOnly | CloseOnExec | (OperatingSystem.IsMacOS() ? 0x4 : 0x800));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = $"can't open {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            // EACCES and EPERM are refusals; ENOENT and the rest are ordinary file errors.
            if (errno is 1 or 13) throw new UnauthorizedAccessException(message);
            if (errno == 2) throw new FileNotFoundException(message, path);
            throw new IOException(message);
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    /// <summary>True when the path names something other than a regular file or folder (Linux: asked with statx).</summary>
    private static unsafe bool IsSomethingElseThanAFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // struct statx has one layout on every Linux architecture; stx_mode is the 16 bits at byte 28.
        byte* buffer = stackalloc byte[256];
        if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return false; // missing or refused: the open says which
        int type = *(ushort*)(buffer + 28) & 0xF000;
        return type is not (0x8000 or 0x4000);
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private const int ReadOnly = 0;

    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
