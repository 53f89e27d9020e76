/*
 * Checks the queue of one-shot sounds that an AudioSource holds until something takes them with
 * TryTakeOneShot. PlayOneShot only adds to the queue, and taking returns the oldest first until it
 * reports false. The queue is bounded, belongs to one source and is separate from the source's own
 * clip.
 */
using KvzTower.Engine;

namespace Engine.Tests;

public class AudioSourceTests
{
    [Fact]
    public void One_shots_wait_in_order_at_the_sources_volume_until_taken_and_a_backlog_keeps_the_latest()
    {
        using var t = TestWorld.Build().Start();
        var source = new SceneObject("Sounds").AddComponent<AudioSource>();
        source.volume = 0.5f;
        source.clipName = "Music";
        source.Play();

        // Each shot's volume is the source's times its scale, capped at 1: 0.5 x 1 = 0.5, 0.5 x
        // 0.5 = 0.25, and 0.5 x 4 = 2 becomes 1.
        source.PlayOneShot("A");
        source.PlayOneShot("B", volumeScale: 0.5f);
        source.PlayOneShot("C", volumeScale: 4f);
        var taken = new List<OneShot>();
        while (source.TryTakeOneShot(out var shot)) taken.Add(shot);

        Assert.Equal(new[] { new OneShot("A", 0.5f), new OneShot("B", 0.25f), new OneShot("C", 1f) }, taken);
        Assert.True(source.isPlaying); // the source's own clip is untouched
        Assert.Equal("Music", source.clipName);

        // Nobody takes them (a headless run): only the latest wait, none from long ago.
        for (int i = 0; i < AudioSource.MaxWaitingShots + 10; i++) source.PlayOneShot("S" + i);
        var names = new List<string>();
        while (source.TryTakeOneShot(out var shot)) names.Add(shot.ClipName);
        Assert.Equal(AudioSource.MaxWaitingShots, names.Count);
        // Ten more than the limit were queued, so the ten oldest, S0 to S9, were dropped.
        Assert.Equal("S10", names[0]);
        Assert.Equal("S" + (AudioSource.MaxWaitingShots + 9), names[^1]);
    }

    [Fact]
    public void A_copied_source_does_not_inherit_waiting_one_shots()
    {
        using var t = TestWorld.Build().Start();
        var original = new SceneObject("Sounds");
        original.AddComponent<AudioSource>().PlayOneShot("A");
        var copy = SceneObject.Instantiate(original);
        Assert.False(copy.GetComponent<AudioSource>()!.TryTakeOneShot(out _));
        // The original still has its shot, so copying neither shares the queue nor empties it.
        Assert.True(original.GetComponent<AudioSource>()!.TryTakeOneShot(out _));
    }
}
