/*
 * Exercises one-shot sounds and looping clips on AudioSource, from queueing to the per-frame list
 * in World.Sounds. The first and last tests drain a source directly with TryTakeOneShot and run no
 * frame, because a stepped frame takes waiting shots itself. The middle test steps the host and
 * reads Clips and Shots after each frame.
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

        source.PlayOneShot("A");
        source.PlayOneShot("B", volumeScale: 0.5f);
        // The product of volume and scale is capped at 1: 0.5 * 4 would be 2, yet the shot is
        // expected at 1.
        source.PlayOneShot("C", volumeScale: 4f);
        var taken = new List<OneShot>();
        while (source.TryTakeOneShot(out var shot)) taken.Add(shot);

        Assert.Equal(new[] { new OneShot("A", 0.5f), new OneShot("B", 0.25f), new OneShot("C", 1f) }, taken);
        Assert.True(source.isPlaying); // the source's own clip is untouched
        Assert.Equal("Music", source.clipName);

        // Nobody takes them (no frame runs, or the source's object is inactive): only the latest wait.
        for (int i = 0; i < AudioSource.MaxWaitingShots + 10; i++) source.PlayOneShot("S" + i);
        var names = new List<string>();
        while (source.TryTakeOneShot(out var shot)) names.Add(shot.ClipName);
        // Ten more than the limit were queued, numbered from S0, so the ten oldest (S0 to S9) must
        // be gone and S10 comes out first.
        Assert.Equal(AudioSource.MaxWaitingShots, names.Count);
        Assert.Equal("S10", names[0]);
        Assert.Equal("S" + (AudioSource.MaxWaitingShots + 9), names[^1]);
    }

    [Fact]
    public void Each_frame_s_sound_list_holds_what_the_active_sources_play_and_each_one_shot_once()
    {
        using var t = TestWorld.Build().Start();
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        (music.clipName, music.volume) = ("Loop", 0.4f);
        var group = new SceneObject("Effects");
        var holder = new SceneObject("Source");
        holder.SetParent(group);
        var effects = holder.AddComponent<AudioSource>();
        var sounds = t.World.Sounds;

        t.Host.Step();
        Assert.Empty(sounds.Clips); // a source that was never started plays nothing
        music.Play();
        effects.PlayOneShot("A");
        effects.PlayOneShot("B", volumeScale: 0.5f);
        t.Host.Step();
        Assert.Equal([new SourceClip(music, "Loop", 0.4f, true)], sounds.Clips);
        // No volume was set on this source, so these numbers also pin its default of 0.6: 0.6 * 1
        // and 0.6 * 0.5.
        Assert.Equal([new OneShot("A", 0.6f), new OneShot("B", 0.3f)], sounds.Shots);
        t.Host.Step();
        Assert.Empty(sounds.Shots); // each one-shot is in one frame's list only
        Assert.Single(sounds.Clips); // the source's own clip goes on

        // The parent is switched off, not the source's own object, so activity has to be judged
        // through the ancestors.
        group.SetActive(false);
        effects.PlayOneShot("C");
        // Renaming the clip of a playing source must show in the next list without another Play.
        music.clipName = "Other";
        t.Host.Step(2);
        Assert.Empty(sounds.Shots); // it waits while its object is inactive
        Assert.Equal("Other", Assert.Single(sounds.Clips).ClipName);
        group.SetActive(true);
        t.Host.Step();
        Assert.Equal([new OneShot("C", 0.6f)], sounds.Shots);

        music.Stop();
        t.Host.Step();
        Assert.Empty(sounds.Clips);
        music.Play();
        // Play comes just before this, so the empty list below is due to the destruction and not
        // to the earlier Stop.
        SceneObject.Destroy(music.gameObject);
        t.Host.Step();
        Assert.Empty(sounds.Clips);
    }

    [Fact]
    public void A_copied_source_does_not_inherit_waiting_one_shots()
    {
        using var t = TestWorld.Build().Start();
        var original = new SceneObject("Sounds");
        original.AddComponent<AudioSource>().PlayOneShot("A");
        var copy = SceneObject.Instantiate(original);
        // The copy is checked first, then the original, which shows the shot was neither copied
        // nor moved.
        Assert.False(copy.GetComponent<AudioSource>()!.TryTakeOneShot(out _));
        Assert.True(original.GetComponent<AudioSource>()!.TryTakeOneShot(out _));
    }
}
