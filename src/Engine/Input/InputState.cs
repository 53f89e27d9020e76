namespace KvzTower.Engine;

/// <summary>
/// Pointer, keyboard and gamepad input, queued by the host between frames and handled at the start of
/// the next frame. A click is a press and a release on the same button without dragging; a drag or the
/// wheel scrolls the list under the pointer. Gamepad buttons become keys: the D-pad and the left stick
/// the arrows (repeated while held), A Enter, B Escape, Y H, Start <see cref="Key.Start"/>. Keys are
/// actions: once the pointer's events are handled, each key of the frame goes to <see cref="KeyTarget"/>,
/// one at a time in the order pressed; nothing asks afterwards which keys are down. A full-screen ad on
/// screen takes Escape and Enter first: they close it as its close button does.
/// </summary>
public sealed class InputState
{
    private const float DragThreshold = 24f;
    /// <summary>A held direction repeats after this long, then once every <see cref="RepeatSeconds"/>.</summary>
    public const float RepeatDelay = 0.35f;
    public const float RepeatSeconds = 0.2f;
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickDeadZone = 0.5f;

    private readonly World world;
    private readonly Queue<(int kind, Vector2 p, float amount)> events = new();
    // Short lists, a key at most once each: the order pressed is the order handed on.
    private readonly List<Key> downThisFrame = new();
    private readonly List<Key> queuedKeys = new();
    private Button? pressed;
    private Vector2 pressPoint;
    private Vector2 lastPoint;
    private bool dragging;
    private ScrollView? dragScroll;
    private readonly HashSet<PadButton> padHeld = new();
    private readonly HashSet<PadButton> padPressed = new();
    private Vector2 stick;
    private Key? heldDirection;
    private float heldFor;

    internal InputState(World world) => this.world = world;

    /// <summary>Pointer position in canvas pixels (y up), or null when outside the canvas.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Counts the player's presses, clicks, wheel turns and keys: what a screen waiting for an idle player watches.</summary>
    public int Activity { get; private set; }

    public void PointerDown(Vector2 p)
    {
        Activity++;
        events.Enqueue((0, p, 0));
    }
    public void PointerMove(Vector2 p) => events.Enqueue((1, p, 0));
    public void PointerUp(Vector2 p) => events.Enqueue((2, p, 0));
    /// <summary>Wheel movement at a point, in notches (positive scrolls toward later content).</summary>
    public void Wheel(Vector2 p, float notches)
    {
        Activity++;
        events.Enqueue((3, p, notches));
    }
    public void Tap(Vector2 p) { PointerDown(p); PointerUp(p); }

    /// <summary>
    /// Taps the middle of what is drawn of an object, inside its clip, through the normal tap path (so
    /// whatever lies in front keeps the tap); false when nothing of it is drawn.
    /// </summary>
    public bool Tap(SceneObject target)
    {
        if (UiWalker.VisibleCenter(world, target) is not Vector2 p) return false;
        Tap(p);
        return true;
    }

    /// <summary>
    /// Presses an object now, as a tap on the middle of what is drawn of it would (so whatever lies in
    /// front takes it, and the pointer stands there); false when nothing of it is drawn. What keys press
    /// buttons with: the press lands in the frame of the key.
    /// </summary>
    public bool Press(SceneObject target)
    {
        if (UiWalker.VisibleCenter(world, target) is not Vector2 p) return false;
        PointerPosition = p;
        var hit = UiWalker.HitTest(world, p);
        if (hit != null && hit.gameObject.activeInHierarchy) hit.Click();
        return true;
    }

    public void KeyPressed(Key k)
    {
        Activity++;
        AddOnce(queuedKeys, k);
    }

    /// <summary>Where each key of a frame goes (the game's windows); without one, keys are dropped.</summary>
    public Action<Key>? KeyTarget { get; set; }

    /// <summary>Whether the key was among this frame's keys; for the engine's own checks.</summary>
    internal bool GetKeyDown(Key k) => downThisFrame.Contains(k);

    public void PadDown(PadButton b)
    {
        if (padHeld.Add(b)) padPressed.Add(b);
    }

    public void PadUp(PadButton b) => padHeld.Remove(b);

    /// <summary>The left stick, each axis -1 to 1, y up.</summary>
    public void PadStick(float x, float y) => stick = new Vector2(x, y);

    internal void Process(float deltaTime)
    {
        downThisFrame.Clear();
        downThisFrame.AddRange(queuedKeys);
        queuedKeys.Clear();
        ProcessPad(deltaTime);
        ProcessPointer();
        for (int i = 0; i < downThisFrame.Count; i++)
        {
            var key = downThisFrame[i];
            if (Ads.AdRuntime.TakeKey(world, key) || KeyTarget is not { } target) continue;
            world.Guard(() => target(key), null, $"the {key} key");
        }
    }

    private void ProcessPointer()
    {
        if (events.Count == 0) return;
        var nodes = UiWalker.Collect(world);
        while (events.Count > 0)
        {
            var (kind, p, amount) = events.Dequeue();
            PointerPosition = p;
            switch (kind)
            {
                case 0:
                    pressed = UiWalker.HitTest(nodes, p);
                    if (pressed != null) pressed.IsPressed = true;
                    pressPoint = lastPoint = p;
                    dragging = false;
                    dragScroll = UiWalker.ScrollAt(nodes, p);
                    break;
                case 1:
                    if (dragScroll != null && (dragging || Distance(p, pressPoint) > DragThreshold))
                    {
                        dragging = true;
                        dragScroll.ScrollBy(p.y - lastPoint.y);
                    }
                    lastPoint = p;
                    break;
                case 2:
                    var hit = UiWalker.HitTest(nodes, p);
                    var button = pressed;
                    if (button != null) button.IsPressed = false;
                    pressed = null;
                    dragScroll = null;
                    if (!dragging && button != null && hit == button && button.gameObject.activeInHierarchy)
                    {
                        button.Click();
                        nodes = UiWalker.Collect(world); // a tap may open or close windows
                    }
                    dragging = false;
                    break;
                case 3:
                    UiWalker.ScrollAt(nodes, p)?.ScrollBy(amount * 60f);
                    break;
            }
        }
    }

    private void ProcessPad(float deltaTime)
    {
        foreach (var b in padPressed)
        {
            switch (b)
            {
                case PadButton.A: AddOnce(downThisFrame, Key.Enter); break;
                case PadButton.B: AddOnce(downThisFrame, Key.Escape); break;
                case PadButton.Start: AddOnce(downThisFrame, Key.Start); break;
                // The game's hint key: the floor screen asks for a hint on H.
                case PadButton.Y: AddOnce(downThisFrame, Key.H); break;
                case PadButton.X: AddOnce(downThisFrame, Key.Undo); break;
            }
        }
        var direction = PadDirection();
        // A tap of the D-pad shorter than a frame still counts once.
        foreach (var b in padPressed)
            if (direction == null && DirectionOf(b) is Key k) direction = k;
        padPressed.Clear();
        if (direction != heldDirection)
        {
            heldDirection = direction;
            heldFor = 0;
            if (direction is Key first) AddOnce(downThisFrame, first);
            return;
        }
        if (direction is not Key held) return;
        float before = heldFor;
        heldFor += deltaTime;
        if (heldFor >= RepeatDelay && RepeatsBetween(before, heldFor) > 0) AddOnce(downThisFrame, held);
    }

    // Repeat times are RepeatDelay, RepeatDelay + RepeatSeconds, ...: does one fall in (from, to]?
    private static int RepeatsBetween(float from, float to)
    {
        static int Count(float t) => t < RepeatDelay ? 0 : 1 + (int)MathF.Floor((t - RepeatDelay) / RepeatSeconds + 1e-4f);
        return Count(to) - Count(from);
    }

    private Key? PadDirection()
    {
        foreach (var b in padHeld)
            if (DirectionOf(b) is Key k) return k;
        if (MathF.Abs(stick.x) < StickDeadZone && MathF.Abs(stick.y) < StickDeadZone) return null;
        return MathF.Abs(stick.x) > MathF.Abs(stick.y)
            ? stick.x > 0 ? Key.Right : Key.Left
            : stick.y > 0 ? Key.Up : Key.Down;
    }

    private static Key? DirectionOf(PadButton b) => b switch
    {
        PadButton.Up => Key.Up,
        PadButton.Down => Key.Down,
        PadButton.Left => Key.Left,
        PadButton.Right => Key.Right,
        _ => null,
    };

    private static void AddOnce(List<Key> keys, Key k)
    {
        if (!keys.Contains(k)) keys.Add(k);
    }

    private static float Distance(Vector2 a, Vector2 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));
}
