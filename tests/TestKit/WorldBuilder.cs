namespace KvzTower.TestKit;

/// <summary>
/// What a <see cref="TestWorld"/> starts with. Nothing is there unless asked for: an empty world has
/// no configuration, no ad unit file and no resources of its own.
/// <code>
/// using var game = TestWorld.Build().SmallTower().ShippedResources().Start();
/// using var tower = TestWorld.Build().Shipped().Seed(7).Create(); // files put in place, then tower.Boot()
/// using var fx = TestWorld.Build().SmallTower().ShippedResources().WithProgress().OnFloor().Start();
/// </code>
/// </summary>
public sealed class WorldBuilder
{
    internal int SeedValue { get; private set; } = 1;
    internal string? TowerJson { get; private set; }
    internal string? AdUnitJson { get; private set; }
    internal bool CopyShippedStreamingAssets { get; private set; }
    internal bool UseShippedResources { get; private set; }
    internal string InstallFolder { get; private set; } = "";
    internal bool WriteLogFile { get; private set; }
    internal bool EchoLog { get; private set; }
    internal bool VerboseLog { get; private set; }
    private readonly List<Action<TestWorld>> afterStart = new();

    internal WorldBuilder() { }

    public WorldBuilder Seed(int seed)
    {
        SeedValue = seed;
        return this;
    }

    /// <summary>The three-floor <see cref="TowerConfig.Small"/> as kvz.json, changed first if asked.</summary>
    public WorldBuilder SmallTower(Action<TowerConfig>? change = null)
    {
        var config = TowerConfig.Small();
        change?.Invoke(config);
        return Tower(config);
    }

    public WorldBuilder Tower(TowerConfig config) => Tower(config.ToJson());

    /// <summary>Any text as kvz.json, usable or not.</summary>
    public WorldBuilder Tower(string json)
    {
        TowerJson = json;
        return this;
    }

    /// <summary>
    /// The game as it ships: a private copy of its streaming assets (the tower and the ad unit file),
    /// so a test may damage them, and its resources.
    /// </summary>
    public WorldBuilder Shipped()
    {
        CopyShippedStreamingAssets = true;
        return ShippedResources();
    }

    /// <summary>The shipped pictures and window templates, read where they were built.</summary>
    public WorldBuilder ShippedResources()
    {
        UseShippedResources = true;
        return this;
    }

    /// <summary>Any text as AdIDText/AndroidAdID.json; null for none.</summary>
    public WorldBuilder AdUnits(string? json)
    {
        AdUnitJson = json;
        return this;
    }

    /// <summary>Puts the game's folders in a folder under the world's root (a path with spaces, a deep one).</summary>
    public WorldBuilder InstallIn(string relativeFolder)
    {
        InstallFolder = relativeFolder;
        return this;
    }

    /// <summary>The world writes engine.log in its persistent folder, as the window does.</summary>
    public WorldBuilder LogFile()
    {
        WriteLogFile = true;
        return this;
    }

    /// <summary>The world echoes its log to standard error: warnings and errors, or every line when verbose.</summary>
    public WorldBuilder EchoLogToStandardError(bool verbose = false)
    {
        EchoLog = true;
        VerboseLog = verbose;
        return this;
    }

    /// <summary>
    /// Once started, advertising starts on the world's ad unit file (the shipped one unless another
    /// was given) and waits for its completion; with instant loads the slots' first loads arrive too.
    /// </summary>
    public WorldBuilder WithAds(bool instantLoads = true)
    {
        AdUnitJson ??= File.ReadAllText(ShippedFiles.AdUnitPath);
        afterStart.Add(w => w.StartAds(instantLoads: instantLoads));
        return this;
    }

    /// <summary>Once started, the configuration, the progress store and the pictures are loaded, and the how-to-play lines count as seen.</summary>
    public WorldBuilder WithProgress()
    {
        afterStart.Add(w => w.ReadyProgress());
        return this;
    }

    /// <summary>Once started, the title scene's "Music" audio source is there.</summary>
    public WorldBuilder WithMusic()
    {
        afterStart.Add(w => w.AddMusic());
        return this;
    }

    /// <summary>Once started, the floor screen opens on the floor and hero set given.</summary>
    public WorldBuilder OnFloor(int floor = 1, int hero = 1)
    {
        afterStart.Add(w => w.OpenFloor(floor, hero));
        return this;
    }

    /// <summary>
    /// The folders, with no world running yet: put files in place, then start or boot it. The steps
    /// after a start (ads, progress, music, floor) are only run by <see cref="Start"/>.
    /// </summary>
    public TestWorld Create() => new(this);

    /// <summary>A world on the folders without any scene, for driving the engine or a loader directly.</summary>
    public TestWorld Start()
    {
        var world = Create();
        try
        {
            world.Start();
            foreach (var step in afterStart) step(world);
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return world;
    }
}
