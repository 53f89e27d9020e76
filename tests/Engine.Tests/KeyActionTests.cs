/*
 * Drives taps, keys and presses through a test world holding a live panel, and checks what reaches
 * the key target or a button, and when. Both tests begin with Build, which starts the world and
 * puts a copy of the panel template in it. The first test queues input and reads the result after
 * Host.Step, since keys and taps are handed out as a frame runs. The second counts clicks right
 * after Press, before any step, because a press acts at once.
 */
using KvzTower.Engine;

namespace Engine.Tests;

/// <summary>Keys as actions: the engine hands each key of a frame on, and a key presses a button at once.</summary>
public sealed class KeyActionTests
{
    private const string Panel = """
    {
      "name": "Panel", "canvas": {},
      "children": [
        { "name": "Ok", "anchor": "center", "size": [300, 120], "image": {}, "button": {},
          "children": [ { "name": "Label", "anchor": "stretch", "text": { "text": "OK", "align": "MiddleCenter" } } ] },
        { "name": "Hidden", "anchor": "center", "active": false, "pos": [0, 400], "size": [300, 120], "image": {}, "button": {} },
        { "name": "Mask", "anchor": "stretch", "active": false, "image": { "color": "#00000001" } }
      ]
    }
    """;

    /// <summary>
    /// The template must be registered before LoadTemplate asks for it. The caller owns the
    /// returned world and disposes it.
    /// </summary>
    private static (TestWorld t, SceneObject root) Build()
    {
        var t = TestWorld.Build().Start();
        t.AddTemplate("UI/Panel", Panel);
        return (t, SceneObject.Instantiate(Resources.LoadTemplate("UI/Panel")!));
    }

    [Fact]
    public void Each_key_goes_to_the_target_once_in_the_order_pressed_after_the_frame_s_taps_and_a_failing_one_costs_only_itself()
    {
        var (t, root) = Build();
        using var _ = t;
        t.ExpectError("a broken key");
        var seen = new List<string>();
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => seen.Add("tap"));
        var input = t.World.Input;
        input.KeyPressed(Key.M);
        t.Host.Step(); // no target yet: the key is dropped, not kept for later
        // The throw happens while the argument of Add is being evaluated, so Tab leaves no entry
        // in the list.
        input.KeyTarget = k => seen.Add(k == Key.Tab ? throw new InvalidOperationException("a broken key") : k.ToString());

        input.KeyPressed(Key.B);
        input.KeyPressed(Key.Tab);
        input.KeyPressed(Key.M);
        input.KeyPressed(Key.B);
        input.PadDown(PadButton.A);
        Assert.True(input.Tap(root.Find("Ok")!));
        t.Host.Step();
        // The second B of the frame is merged into the first, Tab threw, and pad button A arrives
        // as Enter: five key and pad inputs give three entries behind the tap.
        Assert.Equal(["tap", "B", "M", "Enter"], seen);
        Assert.Single(t.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("the Tab key", StringComparison.Ordinal));

        t.Host.Step(3);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_press_clicks_at_once_what_a_tap_there_would_so_a_blocker_in_front_keeps_it()
    {
        var (t, root) = Build();
        using var _ = t;
        int clicks = 0;
        root.Find("Ok")!.GetComponent<Button>()!.AddListener(() => clicks++);
        var input = t.World.Input;

        Assert.True(input.Press(root.Find("Ok/Label")!)); // the label catches no taps: its button does
        Assert.Equal(1, clicks);
        Assert.Equal(t.Host.CenterOf("Panel(Clone)/Ok"), input.PointerPosition);

        root.Find("Mask")!.SetActive(true);
        // A true result does not mean the button was clicked: the mask in front took this press,
        // and the count stays at 1.
        Assert.True(input.Press(root.Find("Ok")!));
        Assert.Equal(1, clicks);

        // An inactive object refuses the press, and the two further frames show that no click
        // arrives late.
        Assert.False(input.Press(root.Find("Hidden")!));
        t.Host.Step(2);
        Assert.Equal(1, clicks);
    }
}
