/*
 * Checks when coroutines resume, how they nest and what ends them. StartCoroutine runs the body at
 * once up to its first yield; after that, progress comes only from stepping the host, with the
 * frame length given by the test where waits matter. The tests record steps in lists, either
 * through Recorder or through local iterators, and compare the lists after known numbers of
 * frames.
 */
using System.Collections;
using KvzTower.Engine;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// A component to own the routines, since they are started on a component and end with its
    /// object. Its Steps list holds the clock time of each step and a final -1, which no clock time
    /// can equal, to mark a walk that ran to its end.
    /// </summary>
    private sealed class Recorder : SceneScript
    {
        public readonly List<double> Steps = new();
        public IEnumerator Walk(int steps, float wait)
        {
            for (int i = 0; i < steps; i++)
            {
                Steps.Add(World.Current.Clock.Time);
                yield return new WaitForSeconds(wait);
            }
            Steps.Add(-1); // finished
        }
    }

    /// <summary>
    /// Each wait is counted from the frame that resumed the last step. With 0.15 s frames the first
    /// wait ends at 0.3 s, and the next at 0.6 s, frame 4; if the spare 0.1 s carried over, it
    /// would end at 0.45 s, frame 3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 0, 2, 4 })]          // waits end exactly on frame boundaries
    [InlineData(0.15f, new[] { 0, 2, 4 })]         // 0.3 s passes the 0.2 s wait after two frames
    [InlineData(1f / 60f, new[] { 0, 12, 24 })]    // float frame times still take twelve frames
    [InlineData(0.25f, new[] { 0, 1, 2 })]         // a long frame ends a wait at once, no time carries over
    public void A_wait_of_a_fifth_of_a_second_resumes_on_the_first_frame_at_or_after_it(float dt, int[] expectedFrames)
    {
        using var t = TestWorld.Build().Start();
        var o = new SceneObject("walker");
        var r = o.AddComponent<Recorder>();
        var frames = new List<int>();
        int frame = 0;
        // The lambda reads the variable frame when a step happens, not now. The first step runs
        // inside this call, while frame is still 0.
        var routine = r.StartCoroutine(Counting(r.Walk(3, 0.2f), () => frames.Add(frame)));
        for (frame = 1; frame <= 60 && !routine.IsDone; frame++) t.Host.Step(1, dt);
        // Four entries are noted: three steps and the final resume in which Walk ends. Only the
        // first three are compared.
        Assert.Equal(expectedFrames, frames.Take(3).ToArray());
        Assert.True(routine.IsDone);
    }

    // Notes the frame of every step of an inner routine.
    private static IEnumerator Counting(IEnumerator inner, Action onStep)
    {
        while (true)
        {
            // Noted before MoveNext, so the resume that finishes the inner routine is counted as
            // well.
            onStep();
            if (!inner.MoveNext()) yield break;
            yield return inner.Current;
        }
    }

    [Fact]
    public void Wait_one_frame_wait_until_and_nested_routines_resume_in_order()
    {
        using var t = TestWorld.Build().Start();
        var s = new SceneObject("s").AddComponent<Recorder>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // A yielded iterator starts in the same frame, and its end resumes the outer body in
            // the same frame too. That is why "flag" comes with "inner" and "inner-done" with
            // "end".
            yield return Inner();
            log.Add("end");
        }
        s.StartCoroutine(Body());
        Assert.Equal(new[] { "start" }, log);
        t.Host.Step();
        Assert.Equal(new[] { "start", "frame" }, log);
        // Three frames pass with the flag still false, and the log must not grow.
        t.Host.Step(3);
        Assert.Equal(2, log.Count);
        flag = true;
        t.Host.Step();
        Assert.Equal(new[] { "start", "frame", "flag", "inner" }, log);
        t.Host.Step();
        Assert.Equal(new[] { "start", "frame", "flag", "inner", "inner-done", "end" }, log);
    }

    [Fact]
    public void A_routine_ends_quietly_when_its_object_is_destroyed_or_stopped_by_handle()
    {
        using var t = TestWorld.Build().Start();
        var o = new SceneObject("o");
        var s = o.AddComponent<Recorder>();
        var a = s.StartCoroutine(s.Walk(100, 0.1f));
        var other = new SceneObject("p").AddComponent<Recorder>();
        var b = other.StartCoroutine(other.Walk(100, 0.1f));
        t.Host.Step(3, 0.1f);
        // The two ways to end a routine side by side: a loses its owning object, while b is
        // stopped by handle and its object lives on.
        SceneObject.Destroy(o);
        other.StopCoroutine(b);
        int before = s.Steps.Count + other.Steps.Count;
        t.Host.Step(10, 0.1f);
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(before, s.Steps.Count + other.Steps.Count);
        Assert.DoesNotContain(t.Host.Log, l => l.Contains("Error"));
    }

    [Fact]
    public void An_error_in_a_step_is_logged_and_ends_only_that_routine()
    {
        using var t = TestWorld.Build().Start();
        t.ExpectError("boom");
        var s = new SceneObject("s").AddComponent<Recorder>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var bad = s.StartCoroutine(Bad());
        // Runs on the same component as the failing routine, so reaching -1 shows that the error
        // stopped neither the component nor its other routines.
        var good = s.StartCoroutine(s.Walk(3, 0.1f));
        t.Host.Step(10, 0.1f);
        Assert.True(bad.IsDone);
        Assert.Contains(-1.0, s.Steps);
        Assert.Contains(t.Host.Log, l => l.Contains("boom") && l.Contains("Recorder"));
    }
}
