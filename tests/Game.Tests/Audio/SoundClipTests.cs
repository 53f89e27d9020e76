/*
 * Checks the generated clips by measuring their samples, so faults in the sound show up without
 * anyone listening. Loops and effects are fed to the theories by name and made anew for each case.
 * Two helpers do most of the measuring: Rms stands for loudness and ZeroCrossingsPerSecond for
 * pitch. Fingerprint applies both to equal stretches of a clip, so that effects can be compared in
 * pairs.
 */
using KVZ;
using KVZ.View;
using KvzTower.Engine;

namespace Game.Tests.Audio;

/// <summary>The clips the game makes in code: the two music loops and the sound effects.</summary>
public sealed class SoundClipTests
{
    public static TheoryData<string> Loops => new() { TitleMusic.ClipName, TowerMusic.ClipName };

    public static TheoryData<string> Effects => new(SoundClips.Names);

    /// <summary>
    /// Any name other than the title's yields the tower loop, so a third loop added to Loops needs
    /// its own case here or the tower would be tested twice.
    /// </summary>
    private static AudioClip Loop(string name) => name == TitleMusic.ClipName ? TitleMusic.Make() : TowerMusic.Make();

    /// <summary>
    /// Root mean square: samples 0.3 and -0.4 give the root of 0.25 / 2, about 0.354. Squares are
    /// summed as double to keep precision over long clips, and an empty span gives 0 instead of
    /// dividing by zero.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void Every_clip_the_game_plays_is_registered_when_the_game_starts()
    {
        using var game = TestWorld.Build().SmallTower().Start();
        new GameBoot().Register(game.World);
        // Get may return null for an unregistered name; the conditional access turns that into a
        // failed comparison that names the clip.
        foreach (var name in SoundClips.Names.Append(TitleMusic.ClipName).Append(TowerMusic.ClipName))
            Assert.Equal(name, AudioClips.Get(name)?.Name);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_short_finite_and_leaves_headroom_for_effects(string name)
    {
        var clip = Loop(name);
        Assert.InRange(clip.Seconds, 8f, 30f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The upper bound keeps the peak below half of full scale; the lower one catches a loop
        // that is practically silent.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.2f, 0.499f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_meets_its_own_start_without_a_click(string name)
    {
        var s = Loop(name).Samples;
        // Both ends have to be close to zero, since playback jumps from the last sample straight
        // to the first.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
        // Across the seam the wave moves no more than it does between neighbouring samples inside the loop.
        float seam = MathF.Abs(s[0] - s[^1]);
        // Sorts the steps between neighbouring samples and takes the one 99 percent of the way up.
        // With 1,000 samples there are 999 steps and index 990 is used, so the eight largest, such
        // as sharp note attacks, do not loosen the limit.
        float typical = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt(s.Length * 99 / 100);
        Assert.True(seam <= typical, $"seam step {seam}, 99th percentile step {typical}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_plays_throughout(string name)
    {
        var clip = Loop(name);
        // Half a second of samples. Windows do not overlap, and a shorter remainder is left out: a
        // loop of 8.3 s is checked in 16 windows up to 8.0 s.
        int window = clip.SampleRate / 2;
        for (int start = 0; start + window <= clip.Samples.Length; start += window)
        {
            double rms = Rms(clip.Samples.AsSpan(start, window));
            Assert.True(rms > 0.02, $"quiet from {start / (float)clip.SampleRate:0.0} s: rms {rms:0.000}");
        }
    }

    [Fact]
    public void The_tower_loop_is_calmer_than_the_title_loop()
    {
        var title = TitleMusic.Make();
        var tower = TowerMusic.Make();
        // Calmer means two things here: at least a fifth quieter overall, and fewer zero crossings
        // a second, so lower or less bright.
        Assert.True(Rms(tower.Samples) < Rms(title.Samples) * 0.8, $"tower rms {Rms(tower.Samples):0.000}, title {Rms(title.Samples):0.000}");
        Assert.True(ZeroCrossingsPerSecond(tower.Samples, tower.SampleRate) < ZeroCrossingsPerSecond(title.Samples, title.SampleRate));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_is_short_audible_unclipped_and_starts_and_ends_at_silence(string name)
    {
        var clip = SoundClips.Make(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Seconds, 0.05f, 2f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // Two effects at once over the loudest music stay inside full scale.
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.25f, 0.55f);
        Assert.True(Rms(clip.Samples) > 0.04, $"rms {Rms(clip.Samples):0.000}");
        // An effect can start and stop at any point in the music, so a first or last sample away
        // from zero would be heard as a click.
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void A_step_is_over_before_the_next_one_may_start()
    {
        // Ties the clip to the gap that GameAudio keeps between sounds: lengthening the step
        // effect beyond it would make quick steps overlap.
        Assert.True(SoundClips.Make(SoundClips.Step).Seconds <= GameAudio.MinimumGap);
    }

    [Fact]
    public void No_two_effects_sound_alike()
    {
        var prints = SoundClips.Names.ToDictionary(n => n, n => Fingerprint.Of(SoundClips.Make(n)));
        // The ordinal comparison keeps each pair once and drops a clip paired with itself: three
        // names give nine combinations, of which three remain. The joined names make a failure say
        // which effects clash.
        var alike = (from a in prints from b in prints
                     where string.CompareOrdinal(a.Key, b.Key) < 0 && a.Value.IsLike(b.Value)
                     select a.Key + " ~ " + b.Key).ToList();
        Assert.Empty(alike);
    }

    /// <summary>
    /// Counts sign changes, with zero taken as positive, so 0.1, 0, 0.1 has none and -0.1, 0 has
    /// one. A pure tone crosses twice per cycle: 440 Hz measures about 880.
    /// </summary>
    private static double ZeroCrossingsPerSecond(ReadOnlySpan<float> s, int sampleRate)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return s.Length == 0 ? 0 : n * (double)sampleRate / s.Length;
    }

    /// <summary>
    /// How a clip goes, coarsely: its length, and over eight equal stretches its loudness (relative to
    /// its loudest stretch) and its brightness (zero crossings a second, a stand-in for pitch). Clips
    /// alike in all of these would be heard as one sound.
    /// </summary>
    private sealed record Fingerprint(float Seconds, double[] Loudness, double[] Brightness)
    {
        private const int Stretches = 8;

        public static Fingerprint Of(AudioClip clip)
        {
            // Whole-number division, so up to seven samples at the end of the clip belong to no
            // stretch.
            int length = clip.Samples.Length / Stretches;
            var rms = new double[Stretches];
            var zcr = new double[Stretches];
            for (int i = 0; i < Stretches; i++)
            {
                var part = clip.Samples.AsSpan(i * length, length);
                rms[i] = Rms(part);
                zcr[i] = ZeroCrossingsPerSecond(part, clip.SampleRate);
            }
            double loudest = rms.Max();
            // Loudness is divided by the loudest stretch, so two clips that differ only in volume
            // still count as alike.
            return new Fingerprint(clip.Seconds, rms.Select(r => r / loudest).ToArray(), zcr);
        }

        /// <summary>
        /// Record equality would compare the two arrays by reference, so likeness is worked out
        /// here. One difference in length, or in a single stretch, is enough to tell two clips
        /// apart.
        /// </summary>
        public bool IsLike(Fingerprint o)
        {
            // The tolerance is 15 percent of the longer clip: 0.20 s and 0.24 s differ by 0.04,
            // more than 0.036, and are told apart by length alone.
            if (Math.Abs(Seconds - o.Seconds) > 0.15 * Math.Max(Seconds, o.Seconds)) return false;
            for (int i = 0; i < Stretches; i++)
            {
                if (Math.Abs(Loudness[i] - o.Loudness[i]) > 0.25) return false;
                // The tolerance follows the brighter stretch: 800 and 1,000 differ by 200, within
                // 250, and are alike, while 700 and 1,000 are not. If both are zero there is
                // nothing to compare.
                double bright = Math.Max(Brightness[i], o.Brightness[i]);
                if (bright > 0 && Math.Abs(Brightness[i] - o.Brightness[i]) > 0.25 * bright) return false;
            }
            return true;
        }
    }
}
