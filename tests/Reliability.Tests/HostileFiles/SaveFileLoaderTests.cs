using CsCheck;
using KVZ.Data;
using KVZ.Tool;
using Reliability.Tests.Support;

namespace Reliability.Tests.HostileFiles;

/// <summary>
/// Damaged save files handed straight to the progress store, as boot hands them: many generated cases
/// for each file, each ending either in the file read whole or set aside, never in an escaped error or a
/// save written from half of it.
/// </summary>
public sealed class SaveFileLoaderTests
{
    private static readonly string Config = ShippedFiles.Config;

    [Theory]
    [InlineData(UserData.FILENAME)]
    [InlineData(CheckpointData.FILENAME)]
    public void A_damaged_save_is_read_whole_or_set_aside(string fileName)
    {
        var good = Saves.GoodSaves();
        int setAside = 0, readWhole = 0;
        new Mutations(good[fileName]).Any.Sample(hostile =>
        {
            if (Load(fileName, hostile, good)) Interlocked.Increment(ref setAside);
            else Interlocked.Increment(ref readWhole);
        }, iter: 400);
        // Both ways must have been met, or the damage generated is too mild or too crude to tell.
        Assert.True(setAside > 20 && readWhole > 20, $"{setAside} files set aside, {readWhole} read whole");
    }

    private static bool Load(string fileName, HostileFile hostile, Dictionary<string, byte[]> good)
    {
        using var tower = TestWorld.Build().Shipped().Seed(7).Create();
        tower.Start();
        tower.LoadConfig();
        foreach (var (name, bytes) in good) File.WriteAllBytes(tower.SavePath(name), bytes);
        hostile.WriteTo(tower.SavePath(fileName));
        tower.Host.World.Log.ClearCapture();

        try { UserInfo.Instance.Init(); }
        catch (Exception e) { Assert.Fail($"the progress store did not start: {e.GetType().Name}: {e.Message}"); }

        bool setAside = SaveOutcome.Check(tower, fileName, hostile, good, Config);
        Assert.Empty(tower.Errors);
        return setAside;
    }
}
