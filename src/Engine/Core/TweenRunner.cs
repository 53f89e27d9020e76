namespace KvzTower.Engine;

/// <summary>
/// Tweens run after the routines each frame. The standard ease starts fast and slows down at the end
/// (quadratic ease-out). A tween whose target object is destroyed stops quietly.
/// </summary>
public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> running = new();

    internal TweenRunner(World world) => this.world = world;

    public static float StandardEase(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>Tweens an image's fill amount from its present value to a target.</summary>
    public Tween FillAmount(Image image, float to, float duration)
    {
        var t = new Tween(() => image.fillAmount, v => image.fillAmount = v, to, duration) { Target = image.gameObject };
        running.Add(t);
        return t;
    }

    internal void Tick(float dt)
    {
        foreach (var t in running.ToArray())
        {
            if (t.IsComplete) continue;
            if (t.Target != null && t.Target.IsDestroyed) { t.IsComplete = true; continue; }
            if (!t.Begun) { t.From = t.Get(); t.Begun = true; }
            t.Elapsed += dt;
            float k = t.Duration <= 0 ? 1 : Math.Min(1, t.Elapsed / t.Duration);
            t.Set(t.From + (t.To - t.From) * StandardEase(k));
            if (k >= 1)
            {
                t.IsComplete = true;
                if (t.Completed != null) world.Guard(t.Completed, null, "tween completion");
            }
        }
        running.RemoveAll(t => t.IsComplete);
    }
}
