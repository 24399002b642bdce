/*
 * Checks when routines run, wait and end on the engine's virtual clock. Each test creates an
 * engine with a Probe, starts iterator methods on it and moves time on with Tick or RunFor, so no
 * real waiting takes place. The steps record frames, times or names in captured variables, which
 * the test compares with the expected schedule. Together they cover frame waits, timed waits,
 * nesting, requests, stopping and failure.
 */
using System.Collections;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class RoutineTests
{
    [Fact]
    public void First_step_runs_at_once_and_null_waits_exactly_one_frame()
    {
        var (engine, _, probe) = Probe.Create();
        var frames = new List<long>();
        IEnumerable Steps()
        {
            frames.Add(engine.Frame);
            yield return null;
            frames.Add(engine.Frame);
            yield return null;
            frames.Add(engine.Frame);
        }

        var routine = probe.Run(Steps());
        // No Tick has happened yet, so the first step must have run inside the call that started
        // the routine.
        Assert.Equal([0L], frames);
        engine.Tick(0.1f);
        engine.Tick(0.1f);
        // The routine ends in the second tick; the third shows that nothing more is recorded.
        engine.Tick(0.1f);

        Assert.Equal([0L, 1L, 2L], frames);
        Assert.True(routine.Finished);
        Assert.Equal(0, engine.RoutineCount);
    }

    [Fact]
    public void WaitForSeconds_resumes_on_the_first_frame_the_time_has_passed()
    {
        var (engine, _, probe) = Probe.Create();
        // Starting at about one second shows that the wait counts from when it begins and not from
        // time zero.
        engine.RunFor(1);
        var started = engine.Time;
        double? resumed = null;
        IEnumerable Steps()
        {
            yield return new WaitForSeconds(2);
            resumed = engine.Time;
        }

        probe.Run(Steps());
        engine.RunFor(1.9);
        Assert.Null(resumed);
        engine.RunFor(1);

        Assert.NotNull(resumed);
        // A wait can overrun by up to one frame of 1/30 s; the 1e-6 allows for rounding.
        Assert.InRange(resumed.Value - started, 2, 2 + 1.0 / 30 + 1e-6);
    }

    [Fact]
    public void Nested_routines_run_inside_the_outer_one_and_it_goes_on_when_they_end()
    {
        var (engine, element, probe) = Probe.Create();
        var helper = element.AddBehaviour(new Probe());
        var log = new List<string>();
        IEnumerator Inner(string name, float wait)
        {
            log.Add(name + " begins");
            yield return new WaitForSeconds(wait);
            log.Add(name + " ends");
        }
        IEnumerable Outer()
        {
            log.Add("outer begins");
            yield return Inner("nested", 1);              // an enumerator: run as part of this routine
            log.Add("outer after nested");
            yield return helper.StartCoroutine(Inner("other", 2)); // a routine of another behaviour: waited for
            log.Add("outer ends");
        }

        var outer = probe.Run(Outer());
        Assert.Equal(["outer begins", "nested begins"], log);
        // The nested wait ends at about 1 s and the other routine's 2 s wait starts then, so the
        // outer one ends just after 3 s. The checks at 1.1, 2.6 and 3.6 s fall on either side of
        // those moments.
        engine.RunFor(1.1);
        Assert.Equal(["outer begins", "nested begins", "nested ends", "outer after nested", "other begins"], log);
        engine.RunFor(1.5);
        Assert.False(outer.Finished);
        engine.RunFor(1);

        Assert.Equal("outer ends", log[^1]);
        Assert.Contains("other ends", log);
        Assert.True(outer.Finished);
    }

    [Fact]
    public void A_routine_waits_for_its_request_and_resumes_in_the_frame_it_completes()
    {
        var (engine, _, probe) = Probe.Create();
        var request = new WebRequest("http://127.0.0.1/unused");
        long? resumedFrame = null;
        IEnumerable Steps()
        {
            yield return request;
            resumedFrame = engine.Frame;
        }
        probe.Run(Steps());
        // The test completes the request itself after one second, so the result depends on no
        // server.
        probe.Invoke("reply", () => request.Complete(RequestResult.Success, 200, "{}"u8.ToArray(), ""), 1);
        long? completedFrame = null;
        // Due at the same time as "reply", this notes the frame in which the request completes.
        probe.Invoke("note", () => completedFrame = engine.Frame, 1);

        engine.RunFor(0.9);
        Assert.Null(resumedFrame);
        engine.RunFor(0.5);

        Assert.NotNull(resumedFrame);
        // Equal frames mean that the routine resumes within the completing frame and not one
        // later.
        Assert.Equal(completedFrame, resumedFrame);
    }

    [Fact]
    public void Stopped_and_failing_routines_end_while_the_others_go_on()
    {
        var (engine, _, probe) = Probe.Create();
        var counts = new int[3];
        IEnumerable Count(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }
        IEnumerable Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var stopped = probe.Run(Count(0));
        probe.Run(Count(1));
        // It passes its yield in the first tick and throws there, so the exception must not escape
        // Tick or halt the other routines.
        var failing = probe.Run(Fails());
        engine.Tick(0.1f);
        probe.StopCoroutine(stopped);
        engine.Tick(0.1f);
        engine.Tick(0.1f);

        // Slot 0 counts once at the start and once in the first tick before it is stopped. Slot 1
        // counts at the start and in all three ticks, which makes 4.
        Assert.Equal(2, counts[0]);
        Assert.Equal(4, counts[1]);
        Assert.True(failing.Finished);
        probe.StopAllCoroutines();
        engine.Tick(0.1f);
        Assert.Equal(4, counts[1]);
        // Zero shows that the stopped and failed routines were removed as well, not just the one
        // ended by StopAllCoroutines.
        Assert.Equal(0, engine.RoutineCount);
    }
}
