using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln;

/// <summary>
/// Replaces a whole file so that it survives a crash or a power cut: the bytes go to a temporary
/// file beside it, which is flushed to the disk, renamed over the old file in one step, and then
/// the folder itself is flushed so that the rename is on the disk too. At every moment the file
/// holds either the old bytes or the new ones, never a mix.
/// </summary>
public static partial class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temp"/>, flushes it to the disk, renames it to
    /// <paramref name="path"/> and flushes <paramref name="folder"/> (the folder of both). A failure
    /// leaves the file at <paramref name="path"/> as it was, removes the temporary file where it can and
    /// goes on to the caller as an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// Callers pass the three paths ready made, so that a write builds no strings.
    /// </summary>
    public static void Replace(string path, string temp, string folder, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temp);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>
    /// Flushes a folder's entries (a rename, a new or deleted file) to the disk where the platform
    /// allows it; false when it could not. Windows commits a rename with the file system's own journal
    /// and offers no such call: there it does nothing and returns true.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        int fd = Native.open(folder, Native.O_RDONLY);
        if (fd < 0) return false;
        bool done = Native.fsync(fd) == 0;
        Native.close(fd);
        return done;
    }

    /// <summary>Deletes a file if there is one, ignoring every failure.</summary>
    public static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static partial class Native
    {
        /// <summary>Read only, the same value everywhere; a folder opens this way for its flush.</summary>
        public const int O_RDONLY = 0;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int close(int fd);
    }
}
