using MessagePack;

namespace MyCode;

public partial class GameData
{
    /// <summary>
    /// "Saved.dat" on disk. A save writes a temporary file and flushes it to the disk, replaces the last good copy
    /// with the current file the same way (only when it holds a real saved game), renames the temporary file over
    /// the current one (an atomic replace) and flushes the folder, so a crash at any point leaves either the old or
    /// the new record in "Saved.dat" and a whole record in the copy. Only regular files are opened. A file that cannot be read is moved aside and
    /// reported, never written over; the last good copy is read in its place.
    /// </summary>
    internal static class SavedFile
    {
        public const string kTempSuffix = ".tmp";
        public const string kBackupSuffix = ".bak";
        public const string kDamagedSuffix = ".damaged";

        /// <summary>A saved record is a few hundred bytes; a file far larger is not one.</summary>
        public const int kMaxFileBytes = 1 << 20;

        /// <summary>The points of a save, in order, at which a test may stop it as a crash would.</summary>
        internal enum SaveStep
        {
            TempOpened,
            TempHalfWritten,
            TempFlushed,
            BackupWritten,
        }

        /// <summary>The record a load found (null: none, start a new game) and whether it came from the last good copy.</summary>
        internal readonly record struct Loaded(SavedData? Data, bool FromBackup);

        /// <summary>Called at every step of a save; a test throws from it to cut the save short.</summary>
        internal static Action<SaveStep>? sStepHook;

        public static string PathIn(string folder) => Path.Combine(folder, kSaveDataName);

        /// <exception cref="IOException">The file system refused a step; "Saved.dat" is as it was.</exception>
        /// <exception cref="UnauthorizedAccessException">The folder or a file may not be written; "Saved.dat" is as it was.</exception>
        public static void Save(string folder, SavedData data)
        {
            string path = PathIn(folder);
            string temp = path + kTempSuffix;
            byte[] bytes = MessagePackSerializer.Serialize(data, MessagePackSerializer.DefaultOptions);
            using (FileStream file = new(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Step(SaveStep.TempOpened);
                int half = bytes.Length / 2;
                file.Write(bytes, 0, half);
                Step(SaveStep.TempHalfWritten);
                file.Write(bytes, half, bytes.Length - half);
                file.Flush(flushToDisk: true);
            }
            Step(SaveStep.TempFlushed);
            // A nil, damaged or foreign file must never replace the last good copy.
            if (ReadGood(path, SavedData.Limits.Default) is { } current)
                DiskFiles.ReplaceDurably(path + kBackupSuffix, path + kBackupSuffix + kTempSuffix, current);
            Step(SaveStep.BackupWritten);
            File.Move(temp, path, overwrite: true);
            DiskFiles.SyncFolder(folder);
        }

        private static void Step(SaveStep step) => sStepHook?.Invoke(step);

        /// <summary>
        /// The record of "Saved.dat" in <paramref name="folder"/>. A file holding nil gives none (a new game). A
        /// damaged file is moved aside, a name that is not a regular file is left in place, and either is reported;
        /// the last good copy is read instead, as it is when "Saved.dat" is missing. None when no copy is readable.
        /// </summary>
        /// <exception cref="IOException">A damaged file could not be moved aside; nothing was changed.</exception>
        public static Loaded Load(string folder, in SavedData.Limits limits)
        {
            string path = PathIn(folder);
            switch (DiskFiles.KindOf(path))
            {
                case DiskFiles.Kind.Regular:
                    if (TryRead(path, limits, out SavedData? data, out string? problem))
                        return new Loaded(data, false);
                    MoveAside(path, problem!);
                    break;
                case DiskFiles.Kind.Other:
                    Debug.LogError($"saved progress \"{path}\" is not a regular file: left in place");
                    break;
            }
            return LoadBackup(path + kBackupSuffix, limits);
        }

        private static Loaded LoadBackup(string backup, in SavedData.Limits limits)
        {
            switch (DiskFiles.KindOf(backup))
            {
                case DiskFiles.Kind.Regular:
                    if (TryRead(backup, limits, out SavedData? data, out string? problem))
                    {
                        if (data is null)
                            return new Loaded(null, false);
                        Debug.LogError($"saved progress: read the last good copy \"{backup}\"");
                        return new Loaded(data, true);
                    }
                    MoveAside(backup, problem!);
                    break;
                case DiskFiles.Kind.Other:
                    Debug.LogError($"saved progress copy \"{backup}\" is not a regular file: left in place");
                    break;
            }
            return new Loaded(null, false);
        }

        /// <summary>The bytes of <paramref name="path"/> when it is a regular file holding a real saved game, else null.</summary>
        private static byte[]? ReadGood(string path, in SavedData.Limits limits)
        {
            if (DiskFiles.KindOf(path) != DiskFiles.Kind.Regular)
                return null;
            try
            {
                byte[] bytes = ReadBounded(path);
                return SavedData.Parse(bytes, limits, []) is null ? null : bytes;
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                return null;
            }
        }

        private static bool TryRead(string path, in SavedData.Limits limits, out SavedData? data, out string? problem)
        {
            List<string> repairs = [];
            try
            {
                data = SavedData.Parse(ReadBounded(path), limits, repairs);
                problem = null;
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                data = null;
                problem = e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message;
                return false;
            }
            if (repairs.Count > 0)
                Debug.LogError($"saved progress \"{path}\" repaired: {string.Join("; ", repairs)}");
            return true;
        }

        private static bool IsReadFailure(Exception e) =>
            e is MessagePackSerializationException or InvalidDataException or IOException or UnauthorizedAccessException;

        private static byte[] ReadBounded(string path)
        {
            using FileStream file = new(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > kMaxFileBytes)
                throw new InvalidDataException($"{file.Length} bytes, more than a saved record can hold");
            byte[] bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }

        private static void MoveAside(string path, string problem)
        {
            string aside = $"{path}{kDamagedSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int n = 2; File.Exists(aside); n++)
                aside = $"{path}{kDamagedSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
            File.Move(path, aside);
            Debug.LogError($"saved progress \"{path}\" cannot be read ({problem}); moved aside to \"{aside}\"");
        }
    }
}
