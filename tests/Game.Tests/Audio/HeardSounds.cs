using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Audio;

/// <summary>
/// The sound effects the game asks for, in order: taken from its sound source after every frame, as
/// the window host takes them to play (the headless host presents a frame as soon as it has run).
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

    private void Take()
    {
        var source = GameAudio.Instance.Source;
        while (source.TryTakeOneShot(out var shot)) Shots.Add(shot);
    }

    public void Dispose() => world.FramePresented -= Take;
}
