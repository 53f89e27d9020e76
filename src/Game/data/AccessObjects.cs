using System.Text.Json;
using KVZ.Tool;
using KvzTower.Engine;

namespace KVZ.Data
{
    /// <summary>Base of the save-file holders: whole-file reads and writes in the persistent data folder.</summary>
    public class AccessObjects
    {
        public virtual void Init()
        {
        }

        /// <summary>
        /// Writes the record as one compact object after a byte-order mark. The engine writes a temporary
        /// file and renames it over the old one, so a crash leaves the old or the new save, never half.
        /// A write that fails (a full disk, a read-only folder) does not stop the change: the engine
        /// keeps the save and writes it again with the next change, and the game's notice says so.
        /// </summary>
        public void SaveObjectToJsonFile(object obj, string fileName)
        {
            World.Current.Writes.Write(SavePath(fileName), JsonMapper.ToPooledUtf8(obj, byteOrderMark: true));
        }

        /// <summary>
        /// A new record read from the save file, or null when there is none or it is empty. A file that
        /// exists but cannot be read is moved aside (never overwritten) and also gives null, so the game
        /// starts that record afresh instead of stopping on the loading screen.
        /// </summary>
        public T? LoadObjectFormJsonField<T>(string fileName) where T : class => LoadObjectFormJsonField<T>(fileName, null);

        /// <summary>
        /// As above; <paramref name="check"/> names what is out of range in a record that did parse (or
        /// returns null when it is usable), and such a file counts as damaged too.
        /// </summary>
        public T? LoadObjectFormJsonField<T>(string fileName, Func<T, string?>? check) where T : class
        {
            var path = SavePath(fileName);
            // A save that could not be written yet is newer than the file (a restart reads it back at once).
            // An empty one stands for none, as an empty file does.
            if (World.Current.Writes.Waiting(path) is { } newest) return newest.Length == 0 ? null : JsonMapper.ToObject<T>(FileStore.DecodeUtf8(newest, path));
            bool isFolder = Directory.Exists(path);
            if (!isFolder && !File.Exists(path)) return null;
            try
            {
                if (isFolder) throw new IOException("a folder stands where the file should be");
                var text = FileStore.ReadAllText(path);
                if (text.Length == 0) return null;
                var record = JsonMapper.ToObject<T>(text);
                var problem = check?.Invoke(record);
                if (problem != null) throw new InvalidDataException(problem);
                return record;
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                SetAsideDamaged(path, fileName, e.Message);
                return null;
            }
        }

        public static string SavePath(string fileName) => KVZ.Manager.PlayedTower.Current.SaveFolder + "/" + fileName;

        private static void SetAsideDamaged(string path, string fileName, string reason)
        {
            string aside;
            try
            {
                aside = FileStore.SetAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keeping the player's file matters more than starting: stop rather than overwrite it.
                throw new IOException($"Save file {path} could not be read ({reason}) and could not be set aside ({e.Message})", e);
            }
            Log.Warning($"Save file {path} could not be read ({reason}); it was set aside as {aside} and started again from the beginning.");
            UserInfo.Instance.damagedSaveNotices.Add(
                $"Your saved game file {fileName} could not be read; it was set aside as {Path.GetFileName(aside)} and that part of your game was started again from the beginning.");
        }
    }
}
