using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using KVZ.Rules;
using KVZ.Tool;

namespace KVZ.Data
{
    /// <summary>A tower's configuration that cannot be played, with the reason in the player's words.</summary>
    public sealed class TowerFileException(string message) : Exception(message);

    /// <summary>
    /// A tower as a configuration file holds it (the shipped one, a generated one, or one of the
    /// player's own): its bytes and their fingerprint, which names the tower in a shared run, and the
    /// records the rules play it by. Nothing here touches a world, so a run can be checked without one.
    /// </summary>
    public sealed class TowerFile
    {
        private TowerFile(string name, byte[] bytes, JsonDocument document)
        {
            Name = name;
            Bytes = bytes;
            Document = document;
            Fingerprint = FingerprintOf(bytes);
            Hero = JsonMapper.ToObject<User>(LoadJsonFile.MemberText(document, "userInfo"));
            Floors = JsonMapper.ToObject<CheckpointList>(LoadJsonFile.MemberText(document, "checkpointInfo")).data;
            Enemies = Table(JsonMapper.ToObject<Enemy[]>(LoadJsonFile.MemberText(document, "enemyInfo")), e => e.id);
            Treasures = Table(JsonMapper.ToObject<Treasure[]>(LoadJsonFile.MemberText(document, "treasureInfo")), t => t.id);
            Doors = Table(JsonMapper.ToObject<Door[]>(LoadJsonFile.MemberText(document, "doorInfo")), d => d.id);
        }

        /// <summary>How the player knows the tower: "KVZ Tower", "the tower of 2027-01-02", "towers/mine.json".</summary>
        public string Name { get; }
        public byte[] Bytes { get; }
        /// <summary>The SHA-256 of the bytes, in hexadecimal: one changed byte is another tower.</summary>
        public string Fingerprint { get; }
        public JsonDocument Document { get; }
        public User Hero { get; }
        public List<Checkpoint> Floors { get; }
        public Dictionary<int, Enemy> Enemies { get; }
        public Dictionary<int, Treasure> Treasures { get; }
        public Dictionary<int, Door> Doors { get; }

        /// <summary>Its stairs up of the last floor end the climb.</summary>
        public int TopFloor => Floors.Count;

        /// <summary>The fingerprint shortened for the screen.</summary>
        public string ShortFingerprint => Fingerprint[..12];

        /// <exception cref="TowerFileException">The bytes are not a configuration the game can play, with why.</exception>
        public static TowerFile Read(string name, byte[] bytes)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(FileText(bytes), JsonMapper.ReadOptions);
            }
            catch (JsonException e)
            {
                throw new TowerFileException($"it is not valid JSON (it goes wrong at line {(e.LineNumber ?? 0) + 1})");
            }
            catch (DecoderFallbackException)
            {
                throw new TowerFileException("it is not text in UTF-8");
            }
            var problem = ConfigCheck.Problem(document);
            if (problem != null) throw new TowerFileException(problem);
            try
            {
                return new TowerFile(name, bytes, document);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                throw new TowerFileException(e.Message);
            }
        }

        public static string FingerprintOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

        /// <summary>The rules' tables of this tower.</summary>
        public TowerTables Tables() => new(Enemies, Treasures, Doors, Floors, TopFloor);

        /// <summary>A new game as the rules hold it before the first floor is built: the starting hero on floor 1.</summary>
        public TowerState NewGame() => TowerState.Of(Tables(), Hero, Floors, 1);

        private static string FileText(byte[] bytes)
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }

        private static Dictionary<int, T> Table<T>(T[] rows, Func<T, int> id)
        {
            var table = new Dictionary<int, T>();
            foreach (var row in rows) table.TryAdd(id(row), row);
            return table;
        }
    }
}
