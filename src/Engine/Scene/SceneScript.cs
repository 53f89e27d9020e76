using System.Collections;

namespace KvzTower.Engine;

/// <summary>
/// Base of every script on a scene object. The world calls <see cref="Awake"/> when the script first
/// becomes active, <see cref="Start"/> before its first update, then <see cref="Update"/> every frame
/// and <see cref="FixedUpdate"/> every fixed step while it is active, and <see cref="OnDestroy"/> when
/// its object goes away.
/// </summary>
public abstract class SceneScript : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyedCalled;

    public bool enabled { get; set; } = true;

    /// <summary>True while the script's object is in the scene, active and not destroyed.</summary>
    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this script; its first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    /// <summary>Stops a routine this script started; another script's routine is left running.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) World.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Current.Routines.StopAllOf(this);

    protected override void ResetAfterClone()
    {
        awoken = started = enabledCalled = destroyedCalled = false;
    }
}
