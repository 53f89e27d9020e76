using KVZ.View;
using KvzTower.Engine;

namespace Window.Tests;

/// <summary>The title loop the host plays: its length, loudness and seam.</summary>
public sealed class TitleMusicTests
{
    private static readonly AudioClip Clip = Make();

    private static AudioClip Make()
    {
        TitleMusic.Register();
        return AudioClips.Get("TitleLoop") ?? throw new InvalidOperationException("TitleLoop is not registered");
    }

    [Fact]
    public void IsAShortLoopWithHeadroom()
    {
        Assert.Equal("TitleLoop", Clip.Name);
        Assert.InRange(Clip.Seconds, 8f, 16f);
        Assert.All(Clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = Clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.499f);
    }

    [Fact]
    public void LoopsWithoutAClick()
    {
        var s = Clip.Samples;
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
        // Across the seam the wave moves no more than it does between neighbouring samples inside the loop.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt(s.Length * 99 / 100);
        Assert.True(seam <= typical, $"seam step {seam}, 99th percentile step {typical}");
    }

    [Fact]
    public void PlaysThroughout()
    {
        // Every half second of the loop carries sound: no dead stretch in the middle.
        int window = Clip.SampleRate / 2;
        for (int start = 0; start + window <= Clip.Samples.Length; start += window)
        {
            double rms = Math.Sqrt(Clip.Samples.Skip(start).Take(window).Average(v => (double)v * v));
            Assert.True(rms > 0.02, $"quiet from {start / (float)Clip.SampleRate:0.0} s: rms {rms:0.000}");
        }
    }
}
