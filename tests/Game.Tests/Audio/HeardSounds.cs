using KvzTower.Engine;

namespace Game.Tests.Audio;

/// <summary>
/// The sound effects the game asks for, in order: read from every frame's sound list once the frame is
/// presented, as the window host plays them (the headless host presents a frame as soon as it has run).
/// </summary>
public sealed class HeardSounds : IDisposable
{
    private readonly World world;

    public List<OneShot> Shots { get; } = new();

    public IEnumerable<string> Clips => Shots.Select(s => s.ClipName);

    public HeardSounds(World world)
    {
        this.world = world;
        world.FramePresented += Take;
    }

    public int Count(string clip) => Shots.Count(s => s.ClipName == clip);

    private void Take() => Shots.AddRange(world.Sounds.Shots);

    public void Dispose() => world.FramePresented -= Take;
}
