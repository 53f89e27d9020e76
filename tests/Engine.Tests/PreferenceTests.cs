/*
 * Checks how preferences and save files behave on disk across restarts, damage and interrupted
 * writes. The preference tests write through the static PlayerPrefs, then read back after
 * Relaunch, after a change of save folder, or straight from the file. Tests that need a file in
 * place beforehand use Create, plant it, and only then call Start, since the world reads and
 * tidies its folder while starting. The file store tests cover the layer below: writing through a
 * temporary file and clearing leftovers.
 */
using KvzTower.Engine;

namespace Engine.Tests;

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_restart_and_unknown_keys_read_their_default()
    {
        using var t = TestWorld.Build().Start();
        PlayerPrefs.SetInt("CurrentCheckpoint", 4);
        PlayerPrefs.SetInt("IsNextLevel", -1);
        Assert.Equal(7, PlayerPrefs.GetInt("never", 7));

        t.Relaunch();
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentCheckpoint", 1));
        // The stored -1 differs from the default 0, so a lost value would show.
        Assert.Equal(-1, PlayerPrefs.GetInt("IsNextLevel", 0));
        Assert.Equal(1, PlayerPrefs.GetInt("MaxCheckpoint", 1));
        // Finished writes leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(t.Persistent, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_folder_of_saves_keeps_its_own_preferences_and_reads_the_others_from_the_data_folder()
    {
        using var t = TestWorld.Build().Start();
        PlayerPrefs.SetInt("CurrentCheckpoint", 4);
        PlayerPrefs.SetInt("CurrentUserID", 2);
        // A snapshot of the main file, to prove later that writes made under the other folder do
        // not touch it.
        var main = File.ReadAllBytes(t.SavePath(PreferenceStore.FileName));
        var other = Path.Combine(t.Persistent, "other");

        // The listed keys belong to the folder alone. CurrentCheckpoint therefore reads its
        // default 1 and not the main file's 4, while the unlisted CurrentUserID still falls
        // through to the main file's 2.
        t.World.UseSaveFolder(other, ["CurrentCheckpoint"]);
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentCheckpoint", 1));
        Assert.Equal(2, PlayerPrefs.GetInt("CurrentUserID", 1));
        PlayerPrefs.SetInt("CurrentCheckpoint", 3);
        PlayerPrefs.SetInt("CurrentUserID", 1);
        Assert.Equal(main, File.ReadAllBytes(t.SavePath(PreferenceStore.FileName)));
        // Writes go to the folder's own file even for a key that is not listed.
        Assert.Equal("{\"CurrentCheckpoint\":3,\"CurrentUserID\":1}", File.ReadAllText(Path.Combine(other, PreferenceStore.FileName)));

        // Null goes back to the data folder, whose values are still 4 and 2.
        t.World.UseSaveFolder(null);
        Assert.Equal((4, 2), (PlayerPrefs.GetInt("CurrentCheckpoint"), PlayerPrefs.GetInt("CurrentUserID")));
        t.World.UseSaveFolder(other, ["CurrentCheckpoint"]);
        // CurrentUserID was written in this folder, so its 1 now wins over the main file's 2.
        Assert.Equal((3, 1), (PlayerPrefs.GetInt("CurrentCheckpoint"), PlayerPrefs.GetInt("CurrentUserID")));
    }

    [Theory]
    [InlineData("{\"CurrentCheckpoint\":")]   // cut short by a crash of an older version
    [InlineData("[1,2,3]")]
    [InlineData("\u00ff\u00fe garbage")]
    public void A_damaged_file_is_set_aside_and_the_defaults_apply(string content)
    {
        using var t = TestWorld.Build().Create();
        File.WriteAllText(t.SavePath(PreferenceStore.FileName), content);
        t.Start();
        Assert.Equal(1, PlayerPrefs.GetInt("CurrentCheckpoint", 1));
        Assert.Single(Directory.GetFiles(t.Persistent, "prefs.json.damaged-*"));
        Assert.Contains(t.Log, l => l.Contains("set aside"));
        // Setting the damaged file aside must leave the store usable: a new value is written and
        // survives a relaunch.
        PlayerPrefs.SetInt("CurrentCheckpoint", 2);
        Assert.Equal(2, t.Relaunch().World.Prefs.GetInt("CurrentCheckpoint"));
    }

    [Fact]
    public void A_batch_reaches_the_file_in_one_write_when_its_outermost_scope_ends()
    {
        using var t = TestWorld.Build().Start();
        var writes = new List<string>();
        t.World.FileWritten += path => writes.Add(File.ReadAllText(path));
        using (PlayerPrefs.Batch())
        {
            PlayerPrefs.SetInt("CurrentCheckpoint", 3);
            // The end of this inner scope writes nothing, as the outer one is still open.
            using (PlayerPrefs.Batch()) PlayerPrefs.SetInt("IsNextLevel", 1);
            PlayerPrefs.SetInt("MaxCheckpoint", 3);
            Assert.Empty(writes);
            // Reads inside a batch see values that are not yet in the file.
            Assert.Equal(1, PlayerPrefs.GetInt("IsNextLevel"));
        }
        Assert.Equal(["{\"CurrentCheckpoint\":3,\"IsNextLevel\":1,\"MaxCheckpoint\":3}"], writes);
        using (PlayerPrefs.Batch()) PlayerPrefs.SetInt("MaxCheckpoint", 3); // nothing changed, nothing written
        PlayerPrefs.SetInt("IsNextLevel", 0);                                // outside a batch: at once
        // One write from the first batch and one from the plain SetInt; setting MaxCheckpoint to
        // the 3 it already held added none.
        Assert.Equal(2, writes.Count);
        Assert.Equal(0, t.Relaunch().World.Prefs.GetInt("IsNextLevel", 5));
    }

    [Fact]
    public void A_bad_entry_costs_only_itself()
    {
        using var t = TestWorld.Build().Create();
        // Only a fits an int: b has a fraction and d is beyond 2,147,483,647. Both read as 0, the
        // default, without costing a its 3.
        File.WriteAllText(t.SavePath(PreferenceStore.FileName), "{\"a\":3,\"b\":1.5,\"c\":\"x\",\"d\":99999999999}");
        t.Start();
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        Assert.Equal(0, PlayerPrefs.GetInt("b"));
        Assert.Equal(0, PlayerPrefs.GetInt("d"));
    }
}

public class FileStoreTests
{
    [Fact]
    public void A_new_world_clears_temporaries_that_killed_writes_left_and_keeps_the_saves()
    {
        using var t = TestWorld.Build().Create();
        File.WriteAllText(t.SavePath("UserInfo.json"), "{}");
        // Temporaries are named after the save and the writing process's id; this one carries the
        // id of some other process.
        File.WriteAllText(t.SavePath(".UserInfo.json.999999.tmp"), "{\"half");
        t.Start();
        Assert.Equal(new[] { "UserInfo.json" }, Directory.GetFiles(t.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_makes_a_missing_folder_and_takes_over_a_temporary_name_left_by_a_killed_write()
    {
        using var t = TestWorld.Build().Create();
        var folder = Path.Combine(t.Root, "removed");
        var save = Path.Combine(folder, "UserInfo.json");
        FileStore.WriteAllBytes(save, "{\"hp\":1}"u8.ToArray());
        Assert.Equal("{\"hp\":1}", File.ReadAllText(save));

        // This process's own temporary name, taken by a write that never finished.
        File.WriteAllText(Path.Combine(folder, ".UserInfo.json." + Environment.ProcessId + ".tmp"), "{\"half");
        // The process reuses the same temporary name for each write to this save, so a leftover
        // must be overwritten and not block the write.
        FileStore.WriteAllBytes(save, "{\"hp\":2}"u8.ToArray());
        Assert.Equal("{\"hp\":2}", File.ReadAllText(save));
        Assert.Equal(["UserInfo.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
