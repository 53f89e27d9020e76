#if SAVE_CRASHER
using KVZ.Data;
using KvzTower.Engine;

namespace Game.Tests.SaveCrasher;

/// <summary>
/// Rewrites "CheckpointInfo.json" in the given folder through the game's own save path, over and over,
/// until the process is killed. Every pass stamps all floors and cells with the pass number, so a
/// reader can tell a whole file from a mix of two. Prints "ready" once the first pass is on disk.
/// </summary>
public static class SaveCrasherProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SaveCrasher <persistent data folder>");
            return 2;
        }
        // Making the host starts the world that the game's save path writes through.
        _ = new HeadlessHost(new WorldOptions
        {
            PersistentDataPath = args[0],
            StreamingAssetsPath = args[0],
            ResourcesPath = args[0],
            EchoLogToStandardError = false,
            WriteLogFile = false,
        });
        var saves = new AccessObjects();
        var floors = new CheckpointList();
        for (int id = 1; id <= 6; id++)
        {
            var floor = new Checkpoint { id = id, startIndex = 104, endIndex = 16 };
            for (int i = 0; i < 121; i++) floor.gridInfo.Add(new GridItem { type = 1 });
            floors.data.Add(floor);
        }
        for (int pass = 1; ; pass++)
        {
            foreach (var floor in floors.data)
            {
                floor.name = "pass " + pass;
                floor.baseMap = pass;
                foreach (var cell in floor.gridInfo) cell.id = pass;
            }
            saves.SaveObjectToJsonFile(floors, CheckpointData.FILENAME);
            if (pass == 1) Console.Out.WriteLine("ready");
        }
    }
}
#endif
