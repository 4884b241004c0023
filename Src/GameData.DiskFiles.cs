using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace MyCode;

public partial class GameData
{
    /// <summary>
    /// What the saved file needs of the file system beyond .NET's file API: whether a name is a regular file
    /// (opening a FIFO blocks, reading a device may never end) and flushing a folder's entries to the disk, so
    /// that a rename survives a power cut.
    /// </summary>
    internal static partial class DiskFiles
    {
        public enum Kind
        {
            Missing,
            Regular,
            /// <summary>A folder, a FIFO, a device or a socket (links followed).</summary>
            Other,
        }

        private const int kAtCurrentFolder = -100;
        private const uint kStatxType = 1;
        private const int kStatxSize = 256;
        private const int kStatxModeOffset = 28;
        private const int kTypeMask = 0xF000;
        private const int kRegularType = 0x8000;
        private const int kReadOnly = 0;

        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int fd);

        /// <summary>What <paramref name="path"/> names, following links; nothing is opened.</summary>
        public static Kind KindOf(string path)
        {
            if (!OperatingSystem.IsLinux())
                return File.Exists(path) ? Kind.Regular : Directory.Exists(path) ? Kind.Other : Kind.Missing;
            // statx has one layout on every Linux architecture, unlike stat.
            byte[] buffer = new byte[kStatxSize];
            if (Statx(kAtCurrentFolder, path, 0, kStatxType, buffer) != 0)
            {
                // A dangling link, or a name that is gone: nothing to read there.
                return File.Exists(path) || Directory.Exists(path) ? Kind.Other : Kind.Missing;
            }
            int mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(kStatxModeOffset));
            return (mode & kTypeMask) == kRegularType ? Kind.Regular : Kind.Other;
        }

        /// <summary>
        /// Replaces <paramref name="path"/> with <paramref name="bytes"/> through a flushed temporary file
        /// (<paramref name="temp"/>) and a rename, so that a crash leaves the old or the new contents whole.
        /// </summary>
        public static void ReplaceDurably(string path, string temp, ReadOnlySpan<byte> bytes)
        {
            using (FileStream file = new(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }

        /// <summary>Flushes the entries of <paramref name="folder"/> (a rename into it) to the disk.</summary>
        /// <exception cref="IOException">The folder could not be flushed.</exception>
        public static void SyncFolder(string folder)
        {
            if (!OperatingSystem.IsLinux())
                return;
            int fd = Open(folder, kReadOnly);
            if (fd < 0)
                throw new IOException($"cannot open the folder \"{folder}\" to flush it (error {Marshal.GetLastPInvokeError()})");
            try
            {
                if (Fsync(fd) != 0)
                    throw new IOException($"cannot flush the folder \"{folder}\" (error {Marshal.GetLastPInvokeError()})");
            }
            finally
            {
                Close(fd);
            }
        }
    }
}
