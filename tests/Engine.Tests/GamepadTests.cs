/*
 * Feeds button and stick states into a world's input and reads back, frame by frame, which keys
 * count as newly pressed. Input set between steps takes effect in the next step, so a test sets
 * the pad state, steps the host and only then asks for the key. FramesWith does this over a run of
 * frames and returns the frame numbers, which lets timing be compared as plain lists.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>Gamepad buttons and the stick become the keys the game reads, directions repeating while held.</summary>
public sealed class GamepadTests
{
    // The frames (from 0) in which the key was down, over a run of frames.
    private static List<int> FramesWith(TestWorld w, Key key, int frames, Action<int>? before = null)
    {
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // The callback runs ahead of the step, so input it gives for frame i is already
            // visible in frame i.
            before?.Invoke(i);
            w.Host.Step(1, TestWorld.Frame);
            if (w.World.Input.GetKeyDown(key)) seen.Add(i);
        }
        return seen;
    }

    [Fact]
    public void A_held_direction_presses_at_once_then_repeats_after_the_delay_until_let_go()
    {
        using var w = TestWorld.Build().Start();
        var input = w.World.Input;
        // Frame 7 falls at 0.35 s, so a frame here lasts 0.05 s and a repeat comes four frames
        // later; the next would be frame 19, past the 18 watched.
        input.PadDown(PadButton.Left);
        // Once at once, then at 0.35 s and every 0.2 s: frames 0, 7, 11, 15.
        Assert.Equal([0, 7, 11, 15], FramesWith(w, Key.Left, 18));
        input.PadUp(PadButton.Left);
        Assert.Empty(FramesWith(w, Key.Left, 20));
    }

    public static TheoryData<float, float, Key?> Sticks => new()
    {
        { 0.9f, 0.2f, Key.Right },
        { -0.3f, 0.8f, Key.Up },
        { 0.1f, -0.6f, Key.Down },
        { -0.7f, -0.6f, Key.Left },
        { 0.4f, -0.45f, null }, // inside the dead zone
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_leans_toward_its_stronger_axis(float x, float y, Key? expected)
    {
        using var w = TestWorld.Build().Start();
        w.World.Input.PadStick(x, y);
        w.Host.Step(1, TestWorld.Frame);
        // Asking for the four directions together also catches a diagonal that presses two keys:
        // (-0.7, -0.6) must give Left alone.
        var down = new[] { Key.Up, Key.Down, Key.Left, Key.Right }.Where(w.World.Input.GetKeyDown).ToArray();
        Assert.Equal(expected is Key k ? [k] : Array.Empty<Key>(), down);
    }

    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Start, Key.Start)]
    [InlineData(PadButton.Y, Key.H)]
    public void Buttons_press_their_key_once_per_press(PadButton button, Key key)
    {
        using var w = TestWorld.Build().Start();
        var input = w.World.Input;
        Assert.Equal([0, 10], FramesWith(w, key, 20, i =>
        {
            // The release at frame 5 is what makes the press at frame 10 count as a new one.
            if (i is 0 or 10) input.PadDown(button);
            if (i is 5 or 15) input.PadUp(button);
        }));
    }

    [Fact]
    public void A_d_pad_tap_shorter_than_a_frame_still_steps_once()
    {
        using var w = TestWorld.Build().Start();
        // Down and up both arrive before the first step, so the press has to be remembered until a
        // frame reads it.
        w.World.Input.PadDown(PadButton.Up);
        w.World.Input.PadUp(PadButton.Up);
        Assert.Equal([0], FramesWith(w, Key.Up, 10));
    }
}
