using MessagePack;

namespace MyCode;

public partial class GameData
{
    /// <summary>
    /// "Saved.dat" on disk. A save writes a temporary file, flushes it to the disk, copies the current file to the
    /// last good copy and then renames the temporary file over the current one (an atomic replace), so a crash at
    /// any point leaves either the old or the new record in "Saved.dat". A file that cannot be read is moved aside
    /// and reported, never written over; the last good copy is read in its place.
    /// </summary>
    internal static class SavedFile
    {
        public const string kTempSuffix = ".tmp";
        public const string kBackupSuffix = ".bak";
        public const string kDamagedSuffix = ".damaged";

        /// <summary>The points of a save, in order, at which a test may stop it as a crash would.</summary>
        internal enum SaveStep
        {
            TempOpened,
            TempHalfWritten,
            TempFlushed,
            BackupWritten,
        }

        /// <summary>Called at every step of a save; a test throws from it to cut the save short.</summary>
        internal static Action<SaveStep>? sStepHook;

        public static string PathIn(string folder) => Path.Combine(folder, kSaveDataName);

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
            if (File.Exists(path))
                File.Copy(path, path + kBackupSuffix, overwrite: true);
            Step(SaveStep.BackupWritten);
            File.Move(temp, path, overwrite: true);
        }

        private static void Step(SaveStep step) => sStepHook?.Invoke(step);

        /// <summary>
        /// The record of "Saved.dat" in <paramref name="folder"/>, null when there is none or it holds nil. A
        /// damaged file is moved aside and the last good copy read instead (null when that fails too).
        /// </summary>
        /// <exception cref="IOException">A damaged file could not be moved aside; nothing was changed.</exception>
        public static SavedData? Load(string folder)
        {
            string path = PathIn(folder);
            if (!File.Exists(path))
                return null;
            if (TryRead(path, out SavedData? data, out string? problem))
                return data;
            MoveAside(path, problem!);
            string backup = path + kBackupSuffix;
            if (!File.Exists(backup))
                return null;
            if (TryRead(backup, out data, out problem))
            {
                Debug.LogError($"saved progress: read the last good copy \"{backup}\"");
                return data;
            }
            MoveAside(backup, problem!);
            return null;
        }

        private static bool TryRead(string path, out SavedData? data, out string? problem)
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                data = MessagePackSerializer.Deserialize<SavedData?>(bytes, MessagePackSerializer.DefaultOptions);
                problem = null;
                return true;
            }
            catch (Exception e) when (e is MessagePackSerializationException or IOException or UnauthorizedAccessException)
            {
                data = null;
                problem = e.Message;
                return false;
            }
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
