using System.Text;
using KVZ.Data;
using KVZ.Tool;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// Floor saves that are valid JSON but describe no tower the game can play: no floors, floors of the
/// wrong size, floors under the wrong numbers, cells naming what the tables lack. Each must be set aside like any damaged file, so the
/// player is never left with a floor screen that cannot be built.
/// </summary>
public sealed class HandEditedFloorsTests
{
    private static readonly string Config = ShippedFiles.Config;

    public static TheoryData<string, string> Floors()
    {
        var data = new TheoryData<string, string>
        {
            { "no member", "{}" },
            { "no floors", "{\"data\":[]}" },
            { "floors null", "{\"data\":null}" },
            { "one empty floor", "{\"data\":[{}]}" },
        };
        var start = Saves.StartFloors(Config);
        // Drops the last floor by building a new list, so the floors that remain are themselves
        // unchanged and only their number is wrong.
        data.Add("a floor missing", JsonMapper.ToJson(new CheckpointList { data = start.data.Take(start.data.Count - 1).ToList() }));
        data.Add("a cell missing", Edit(f => f.data[2].gridInfo.RemoveAt(60)));
        data.Add("a cell too many", Edit(f => f.data[0].gridInfo.Add(new GridItem { type = 1 })));
        data.Add("no cells", Edit(f => f.data[4].gridInfo.Clear()));
        // A floor has 121 cells, indexed 0 to 120, so 121 is the first index past the end.
        data.Add("arrival cell off the floor", Edit(f => f.data[1].startIndex = 121));
        data.Add("arrival cell negative", Edit(f => f.data[3].endIndex = -1));
        // Contents the tables lack, beside the hero's cell and further up.
        data.Add("an enemy the tables lack", Edit(f => f.data[0].gridInfo[Beside()] = new GridItem { type = 3, id = 99999 }));
        data.Add("a treasure the tables lack", Edit(f => f.data[0].gridInfo[Beside()] = new GridItem { type = 2, id = 2999 }));
        data.Add("a door the tables lack", Edit(f => f.data[3].gridInfo[60] = new GridItem { type = 4, id = 4999 }));
        data.Add("an enemy without pictures", Edit(f => f.data[5].gridInfo[60] = new GridItem { type = 3, id = 3016 }));
        // The unknown id sits in hideID on a cell of type 0, so a check of the visible id alone
        // would miss it.
        data.Add("a hidden enemy the tables lack", Edit(f => f.data[2].gridInfo[0] = new GridItem { type = 0, id = 6, hideID = 3999 }));
        return data;
    }

    /// <summary>
    /// Cell contents stay valid here; only the match between a floor's id and its position in the
    /// list is broken. Reversing moves each id along with its floor.
    /// </summary>
    public static TheoryData<string, string> MisnumberedFloors() => new()
    {
        { "two floors numbered 3", Edit(f => f.data[1].id = 3) },
        { "floors numbered from 0", Edit(f => { for (int i = 0; i < f.data.Count; i++) f.data[i].id = i; }) },
        { "floors in reverse", Edit(f => f.data.Reverse()) },
    };

    /// <summary>
    /// Cells are stored row by row, 11 to a row, with posX as the row and both coordinates counted
    /// from 1. A hero at (6, 5) has index 58, and this returns 59.
    /// </summary>
    private static int Beside()
    {
        var hero = Saves.InProgress(Config).hero;
        return (hero.posX - 1) * 11 + hero.posY; // the cell right of the hero's
    }

    private static string Edit(Action<CheckpointList> change)
    {
        var floors = Saves.InProgress(Config).floors;
        change(floors);
        return JsonMapper.ToJson(floors);
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_floor_save_the_game_cannot_play_is_set_aside(string what, string json) => SetAside(what, json);

    [Theory]
    [MemberData(nameof(MisnumberedFloors))]
    public void A_floor_save_with_misnumbered_floors_is_set_aside(string what, string json) => SetAside(what, json);

    private static void SetAside(string what, string json)
    {
        var (hero, floors) = Saves.InProgress(Config);
        var good = new Dictionary<string, byte[]> { [UserData.FILENAME] = Saves.Encode(hero), [CheckpointData.FILENAME] = Saves.Encode(floors) };
        var hostile = new HostileFile(what, [.. Saves.Bom, .. Encoding.UTF8.GetBytes(json)]);
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        foreach (var (name, bytes) in good) File.WriteAllBytes(tower.SavePath(name), bytes);
        // Must come after the loop, which has just written a good floor save to this same path.
        hostile.WriteTo(tower.SavePath(CheckpointData.FILENAME));
        tower.Boot();

        Assert.True(tower.RunToTitle(), $"boot stopped on the loading screen: '{tower.LoadingLines}'");
        Assert.True(SaveOutcome.Check(tower, CheckpointData.FILENAME, hostile, good, Config), $"{what}: the file was taken as it was");
        FloorPlay.EnterTower(tower);
        FloorPlay.AssertEveryFloorShows(tower, floors.data.Count);
        Assert.Empty(tower.Errors);
    }
}
