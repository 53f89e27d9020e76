using System.Text.Json.Serialization;
using KVZ.Data;

namespace KVZ.Tool
{
    // The shape of every record, list and array the game reads or writes (fields in declaration order,
    // how to make each), generated at build time from the declarations: JsonMapper walks these instead
    // of reflecting over types, so the same code runs natively compiled. The types they hold (Checkpoint,
    // GridItem, their lists, string[]) come along.
    [JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(User))]
    [JsonSerializable(typeof(CheckpointList))]
    [JsonSerializable(typeof(PendingBattleList))]
    [JsonSerializable(typeof(FloorArrival))]
    [JsonSerializable(typeof(RecordBook))]
    [JsonSerializable(typeof(Enemy[]))]
    [JsonSerializable(typeof(Treasure[]))]
    [JsonSerializable(typeof(Door[]))]
    [JsonSerializable(typeof(List<Enemy>))]
    [JsonSerializable(typeof(List<Treasure>))]
    [JsonSerializable(typeof(List<Door>))]
    [JsonSerializable(typeof(string[][]))]
    internal sealed partial class RecordShapes : JsonSerializerContext;
}
