/*
 * Keeps each routine as a stack of enumerators and moves it from one yielded value to the next.
 * Start checks the owner, lists the routine and runs its first step through Advance; Tick later
 * asks IsReady about the yielded value and calls Advance again. IsDone is the shared end mark, and
 * finished entries leave the list in Stop, StopAllOf or Tick.
 */
using System.Collections;

namespace KvzTower.Engine;

/// <summary>
/// Resumes routines once per frame, after the scripts' updates. A routine ends quietly when its owner
/// is destroyed or deactivated; an error inside a step is logged and ends that routine only.
/// </summary>
public sealed class RoutineRunner
{
    // Frame lengths are floats; a wait of 0.2 s over twelve frames of 1/60 s must not need a thirteenth.
    private const float TimeTolerance = 1e-5f;

    private readonly World world;
    private readonly List<Routine> running = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Routine Start(SceneScript owner, IEnumerator body)
    {
        if (!owner.IsAttached || !owner.gameObject.activeInHierarchy || owner.gameObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on inactive or destroyed '{owner.GetType().Name}'");
        var r = new Routine(owner, body);
        running.Add(r);
        // The first step runs inside Start, so the returned routine may already be done.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        running.Remove(r);
    }

    internal void StopAllOf(SceneScript owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsDone = true;
        running.RemoveAll(r => r.IsDone);
    }

    internal void Tick(float dt)
    {
        var frame = world.Clock.FrameCount;
        // Steps may start or stop routines, so the loop walks a copy. The LastStepFrame test keeps
        // a routine started earlier in this frame from stepping twice.
        foreach (var r in running.ToArray())
        {
            if (r.IsDone || r.LastStepFrame == frame) continue;
            if (r.Owner.gameObject.IsDestroyed) { r.IsDone = true; continue; }
            if (IsReady(r, dt)) Advance(r);
        }
        running.RemoveAll(r => r.IsDone);
    }

    private bool IsReady(Routine r, float dt)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds w:
                r.Elapsed += dt;
                return r.Elapsed >= w.Seconds - TimeTolerance;
            case WaitUntil u:
                try { return u.Condition(); }
                catch (Exception e)
                {
                    world.Log.Exception(e, $"routine of {r.Owner.GetType().Name}");
                    r.IsDone = true;
                    return false;
                }
            // A Routine is itself an IWaitable, so yielding one waits for its end.
            case IWaitable wt:
                return wt.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        r.LastStepFrame = world.Clock.FrameCount;
        r.Waiting = null;
        r.Elapsed = 0;
        // Nested enumerators cost no frame: a yielded one is pushed and entered at once, and when
        // it ends its caller resumes in the same pass. Yielding anything else, null included, ends
        // the step.
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Exception(e, $"routine of {r.Owner.GetType().Name}");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Waiting = top.Current;
            return;
        }
    }
}
