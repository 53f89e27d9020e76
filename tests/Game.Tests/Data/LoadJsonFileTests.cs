/*
 * Tests LoadJsonFile, which reads a JSON file from the language folder over several frames and
 * hands out records from it. The Load helper starts a request, runs frames until it succeeds or
 * logs, and reports whether the callback came. The name "kvz" fills the configuration document and
 * other names fill the text table; a failure logs one line, sets lastError and never calls back.
 * GetObjectByKey and GetObjectsByKey then build records from the loaded document, so they need a
 * finished load.
 */
using System.Text;
using System.Text.Json;
using KVZ.Data;
using KVZ.Tool;

namespace Game.Tests.Data;

public sealed class LoadJsonFileTests : IDisposable
{
    private readonly TestWorld game = TestWorld.Build().SmallTower().Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Starts a load and runs frames until it has called back or logged; false when it never called
    /// back. A few more frames then show that nothing else follows.
    /// </summary>
    private bool Load(string fileName)
    {
        int calls = 0;
        // Only lines beyond this count end the wait, so earlier log entries are not mistaken for a
        // failure of this load.
        int logged = game.Log.Count;
        LoadJsonFile.Instance.InitJsonStr(fileName, () => calls++);
        Assert.Equal(0, calls); // the read is asynchronous: nothing is called back before a frame has run
        // A failed load never calls back, so waiting for the callback alone would run to the limit
        // each time.
        game.Host.RunUntil(() => calls > 0 || game.Log.Count > logged, 5f);
        game.Host.Step(10);
        // The extra frames would expose a second callback as a count of 2.
        Assert.InRange(calls, 0, 1);
        return calls == 1;
    }

    [Fact]
    public void Kvz_fills_the_configuration_document_only()
    {
        Assert.True(Load("kvz"));
        var loader = LoadJsonFile.Instance;
        Assert.NotNull(loader.jsonData);
        // The two documents have separate holders, and loading one must not touch the other.
        Assert.Null(loader.JsonData_text);
        Assert.Equal("zh-cn", loader.language);
        Assert.Equal("LoadJsonFile", loader.gameObject.name);
        Assert.True(loader.gameObject.KeepAcrossScenes);
    }

    /// <summary>
    /// The name is compared with its letter case: "KVZ" and "Kvz" count as text tables, not as the
    /// configuration.
    /// </summary>
    [Theory]
    [InlineData("KVZ")]
    [InlineData("Kvz")]
    [InlineData("text")]
    public void Any_other_name_fills_the_text_table_only(string fileName)
    {
        game.WriteConfig("""{"hello":"Hello","count":12}""", fileName);
        Assert.True(Load(fileName));
        var loader = LoadJsonFile.Instance;
        Assert.Null(loader.jsonData);
        Assert.NotNull(loader.JsonData_text);
        Assert.Equal("Hello", loader.GetStrByKey("hello"));
        // The number 12 in the table is returned as the text "12", so a text table may hold plain
        // numbers.
        Assert.Equal("12", loader.GetStrByKey("count"));
    }

    [Fact]
    public void A_missing_file_logs_the_request_error_once_and_never_calls_back()
    {
        game.Host.World.Log.ClearCapture();
        Assert.False(Load("nothing"));
        var line = Assert.Single(game.Log);
        Assert.Contains("nothing.json", line);
        Assert.Contains("does not exist", line);
        Assert.Equal(line, LoadJsonFile.lastError); // what the loading screen shows
        Assert.Null(LoadJsonFile.Instance.jsonData);
        Assert.Null(LoadJsonFile.Instance.JsonData_text);
    }

    /// <summary>
    /// Each row pairs unusable content with a text the log line must hold: the file name, or the
    /// reason when the encoding is at fault.
    /// </summary>
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { Encoding.UTF8.GetBytes("""{"userInfo":{"id":1,"""), "kvz.json" },
        { new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D }, "not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Content_that_cannot_be_parsed_logs_one_line_naming_the_file_and_never_calls_back(byte[] content, string expected)
    {
        File.WriteAllBytes(Path.Combine(game.Streaming, "zh-cn", "kvz.json"), content);
        game.Host.World.Log.ClearCapture();
        Assert.False(Load("kvz"));
        var line = Assert.Single(game.Log);
        Assert.Contains("kvz.json", line);
        Assert.Contains(expected, line);
        // Content that fails to parse must leave no half-read document behind.
        Assert.Null(LoadJsonFile.Instance.jsonData);
        Assert.Equal(line, LoadJsonFile.lastError);

        // A good file loaded afterwards must clear lastError, or the loading screen would go on
        // showing the old failure.
        game.WriteConfig(TowerConfig.Small().ToJson());
        Assert.True(Load("kvz"));
        Assert.Null(LoadJsonFile.lastError);
    }

    [Fact]
    public void The_language_folder_is_part_of_the_path()
    {
        Directory.CreateDirectory(Path.Combine(game.Streaming, "en"));
        File.WriteAllText(Path.Combine(game.Streaming, "en", "kvz.json"), """{"userInfo":{"name":"English"}}""");
        // The language must be set before the request, because the folder is part of the path that
        // is read.
        LoadJsonFile.Instance.SetLanguage("en");
        Assert.True(Load("kvz"));
        Assert.Equal("English", LoadJsonFile.Instance.GetObjectByKey<User>("userInfo").name);
    }

    [Fact]
    public void A_byte_order_mark_before_the_document_is_accepted()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("""{"userInfo":{"hp":77}}""")).ToArray();
        File.WriteAllBytes(Path.Combine(game.Streaming, "zh-cn", "kvz.json"), bytes);
        Assert.True(Load("kvz"));
        Assert.Equal(77, LoadJsonFile.Instance.GetObjectByKey<User>("userInfo").hp);
    }

    [Fact]
    public void Every_request_builds_a_new_record_and_the_document_never_changes()
    {
        game.LoadConfig();
        var loader = LoadJsonFile.Instance;
        var a = loader.GetObjectByKey<User>("userInfo");
        var b = loader.GetObjectByKey<User>("userInfo");
        Assert.NotSame(a, b);
        // Changes one copy to show that neither the other copy nor the document shares its fields.
        a.hp += 500;
        Assert.Equal(TowerConfig.Small().userInfo.hp, b.hp);
        Assert.Equal(TowerConfig.Small().userInfo.hp, loader.GetObjectByKey<User>("userInfo").hp);

        var floors1 = loader.GetObjectByKey<CheckpointList>("checkpointInfo");
        floors1.data[0].gridInfo[0].type = 99;
        // The same check at depth: the 99 written into a nested cell must not show up in a list
        // requested later.
        Assert.Equal(1, loader.GetObjectByKey<CheckpointList>("checkpointInfo").data[0].gridInfo[0].type);
        Assert.Equal(3, floors1.data.Count);
        // A floor is 11 by 11 cells, which gives 121 entries.
        Assert.All(floors1.data, f => Assert.Equal(121, f.gridInfo.Count));
    }

    [Fact]
    public void Table_rows_come_as_an_array_in_configuration_order()
    {
        var config = TowerConfig.Small();
        // Leaves the member present but without rows, which must give an empty array and not an
        // error.
        config.doorInfo.Clear();
        game.WriteConfig(config.ToJson());
        game.LoadConfig();
        var enemies = LoadJsonFile.Instance.GetObjectsByKey<Enemy>("enemyInfo");
        Assert.Equal(new[] { 3001, 3002 }, enemies.Select(e => e.id));
        Assert.Equal("Green slime", enemies[0].name);
        Assert.Empty(LoadJsonFile.Instance.GetObjectsByKey<Door>("doorInfo"));
    }

    [Fact]
    public void Record_requests_fail_before_the_load_for_a_missing_member_and_for_a_root_that_is_not_an_object()
    {
        Assert.Throws<InvalidOperationException>(() => LoadJsonFile.Instance.GetObjectByKey<User>("userInfo"));

        game.LoadConfig();
        Assert.Throws<KeyNotFoundException>(() => LoadJsonFile.Instance.GetObjectByKey<User>("heroInfo"));
        // Member names keep their letter case, so "UserInfo" is as absent as "heroInfo".
        Assert.Throws<KeyNotFoundException>(() => LoadJsonFile.Instance.GetObjectByKey<User>("UserInfo"));

        game.WriteConfig("[1,2,3]");
        // An array is valid JSON, so the load itself succeeds; the failure comes only when a
        // member is requested from it.
        Assert.True(Load("kvz"));
        Assert.ThrowsAny<JsonException>(() => LoadJsonFile.Instance.GetObjectByKey<User>("userInfo"));
    }
}
