namespace KvzTower.Engine;

/// <summary>
/// Pointer and keyboard input, queued by the host between frames and handled at the start of the
/// next frame. A click is a press and a release on the same button without dragging; a drag or the
/// wheel scrolls the list under the pointer.
/// </summary>
public sealed class InputState
{
    private const float DragThreshold = 24f;

    private readonly World world;
    private readonly Queue<(int kind, Vector2 p, float amount)> events = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> queuedKeys = new();
    private Button? pressed;
    private Vector2 pressPoint;
    private Vector2 lastPoint;
    private bool dragging;
    private ScrollView? dragScroll;

    internal InputState(World world) => this.world = world;

    /// <summary>Pointer position in canvas pixels (y up), or null when outside the canvas.</summary>
    public Vector2? PointerPosition { get; private set; }

    public void PointerDown(Vector2 p) => events.Enqueue((0, p, 0));
    public void PointerMove(Vector2 p) => events.Enqueue((1, p, 0));
    public void PointerUp(Vector2 p) => events.Enqueue((2, p, 0));
    /// <summary>Wheel movement at a point, in notches (positive scrolls toward later content).</summary>
    public void Wheel(Vector2 p, float notches) => events.Enqueue((3, p, notches));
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

    public void KeyPressed(Key k) => queuedKeys.Add(k);

    /// <summary>True during the frame in which the key was pressed.</summary>
    public bool GetKeyDown(Key k) => downThisFrame.Contains(k);

    internal void Process()
    {
        downThisFrame.Clear();
        foreach (var k in queuedKeys) downThisFrame.Add(k);
        queuedKeys.Clear();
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

    private static float Distance(Vector2 a, Vector2 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));
}
