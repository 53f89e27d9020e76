using System.Text;
using KVZ.Data;
using KVZ.Tool;

namespace Reliability.Tests.Support;

/// <summary>
/// Save files as the game writes them (a byte-order mark, then one compact object), for the starting
/// state of a configuration and for a game in progress that differs from it in every record.
/// </summary>
public static class Saves
{
    public static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public static byte[] Encode(object record) => [.. Bom, .. Encoding.UTF8.GetBytes(JsonMapper.ToJson(record))];

    public static string ConfigMember(string configText, string member)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(configText);
        return doc.RootElement.GetProperty(member).GetRawText();
    }

    public static User StartHero(string configText) => JsonMapper.ToObject<User>(ConfigMember(configText, "userInfo"));

    public static CheckpointList StartFloors(string configText) => JsonMapper.ToObject<CheckpointList>(ConfigMember(configText, "checkpointInfo"));

    /// <summary>
    /// A game in progress: richer hero, moved to another floor cell, and the first treasure of floor 1
    /// taken, so a reset to the starting state can always be told from the saved one.
    /// </summary>
    public static (User hero, CheckpointList floors) InProgress(string configText)
    {
        var hero = StartHero(configText);
        hero.money += 37;
        hero.hp -= 50;
        hero.yellowKey += 1;
        hero.strength -= 9;
        var floors = StartFloors(configText);
        var first = floors.data[0];
        int taken = first.gridInfo.FindIndex(c => c.type == 2);
        first.gridInfo[taken] = new GridItem { type = 1 };
        hero.posX = taken / 11 + 1;
        hero.posY = taken % 11 + 1;
        return (hero, floors);
    }

    /// <summary>Both save files of a game in progress on the shipped tower, as the game writes them.</summary>
    public static Dictionary<string, byte[]> GoodSaves()
    {
        var (hero, floors) = InProgress(ShippedFiles.Config);
        return new() { [UserData.FILENAME] = Encode(hero), [CheckpointData.FILENAME] = Encode(floors) };
    }
}
