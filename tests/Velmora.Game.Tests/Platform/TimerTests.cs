/*
 * Checks named timers on behaviours against the engine's virtual clock. A test gets an engine, an
 * element and a probe from Probe.Create, registers callbacks that record their calls, and then
 * advances time with RunFor. Timers fire on frames of a thirtieth of a second, so a recorded time
 * may lie up to one frame after the due time. Cancelling is tested both by name and for a whole
 * behaviour, with a second probe on the same element as the control.
 */
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class TimerTests
{
    [Fact]
    public void Invoke_calls_once_after_its_delay()
    {
        var (engine, _, probe) = Probe.Create();
        var calls = new List<double>();
        probe.Invoke("dealCards", () => calls.Add(engine.Time), 1f);

        Assert.True(probe.IsInvoking("dealCards"));
        engine.RunFor(0.95);
        Assert.Empty(calls);
        engine.RunFor(5);

        var at = Assert.Single(calls);
        // The callback runs on the first frame at or after one second, hence the allowance of one
        // frame plus a little for rounding.
        Assert.InRange(at, 1.0, 1.0 + 1.0 / 30 + 1e-6);
        Assert.False(probe.IsInvoking("dealCards"));
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_calls_after_the_delay_and_then_every_period()
    {
        var (engine, _, probe) = Probe.Create();
        var calls = new List<double>();
        probe.InvokeRepeating("notificationSearch", () => calls.Add(engine.Time), 0.5f, 2f);

        // The sixth call is due at 0.5 + 5 * 2 = 10.5, so stopping at 10.4 leaves five, and the
        // further 0.2 seconds brings it in.
        engine.RunFor(10.4);

        Assert.Equal(5, calls.Count); // 0.5, 2.5, 4.5, 6.5, 8.5
        engine.RunFor(0.2);
        Assert.Equal(6, calls.Count);
        // Each call is measured from the start and not from the call before it, so lateness that
        // added up from period to period would fail here.
        for (var i = 0; i < calls.Count; i++) Assert.InRange(calls[i], 0.5 + 2 * i, 0.5 + 2 * i + 1.0 / 30 + 1e-6);
        Assert.True(probe.IsInvoking("notificationSearch"));
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_operation_of_that_behaviour()
    {
        var (engine, element, probe) = Probe.Create();
        var other = element.AddBehaviour(new Probe());
        var calls = new List<string>();
        probe.InvokeRepeating("scoreUpdate", () => calls.Add("score"), 0, 1);
        probe.InvokeRepeating("notificationSearch", () => calls.Add("notes"), 0, 1);
        probe.Invoke("scoreUpdate", () => calls.Add("score-once"), 0.5f);
        other.InvokeRepeating("scoreUpdate", () => calls.Add("other-score"), 0, 1);

        // The name covers the repeating timer and the one-shot alike. The other probe's timer of
        // the same name must go on, firing at 0, 1 and 2 within the 2.5 seconds.
        probe.CancelInvoke("scoreUpdate");
        engine.RunFor(2.5);

        Assert.False(probe.IsInvoking("scoreUpdate"));
        Assert.True(probe.IsInvoking("notificationSearch"));
        Assert.True(other.IsInvoking("scoreUpdate"));
        Assert.Equal(3, calls.Count(c => c == "notes"));
        Assert.Equal(3, calls.Count(c => c == "other-score"));
        Assert.DoesNotContain("score", calls);
        Assert.DoesNotContain("score-once", calls);
    }

    [Fact]
    public void CancelInvoke_without_a_name_stops_every_timer_of_that_behaviour_only()
    {
        var (engine, element, probe) = Probe.Create();
        var other = element.AddBehaviour(new Probe());
        var calls = new List<string>();
        probe.InvokeRepeating("a", () => calls.Add("a"), 0, 1);
        probe.Invoke("b", () => calls.Add("b"), 1);
        other.InvokeRepeating("a", () => calls.Add("other"), 0, 1);

        probe.CancelInvoke();
        engine.RunFor(1.5);

        Assert.False(probe.IsInvoking());
        Assert.True(other.IsInvoking());
        // The other probe fires at 0 and 1 within the 1.5 seconds.
        Assert.Equal(["other", "other"], calls);
    }

    [Fact]
    public void A_timer_can_cancel_itself_or_another_timer_due_in_the_same_frame_and_a_failing_one_keeps_its_period()
    {
        var (engine, _, probe) = Probe.Create();
        var lines = new MemoryLogSink();
        engine.Log.AddSink(lines);
        var ticks = 0;
        var victim = 0;
        var failing = 0;
        // The callbacks run at 0, 1 and 2, and the third call cancels its own timer while it is
        // being run.
        probe.InvokeRepeating("self", () => { if (++ticks == 3) probe.CancelInvoke("self"); }, 0, 1);
        // Both this timer and the victim are due at 2, and this one is registered first. The
        // victim must therefore be dropped even though its time has already come.
        probe.InvokeRepeating("killer", () => probe.CancelInvoke("victim"), 2, 10);
        probe.Invoke("victim", () => victim++, 2);
        // The exception is logged and the timer stays registered, giving six calls at 0 to 5 and
        // six log lines.
        probe.InvokeRepeating("failing", () => { failing++; throw new InvalidOperationException("boom"); }, 0, 1);

        engine.RunFor(5.5);

        Assert.Equal(3, ticks);
        Assert.Equal(0, victim);
        Assert.Equal(6, failing);
        Assert.Equal(6, lines.Lines.Count(l => l.StartsWith("ERROR Timer failing of Probe failed")));
    }

    [Fact]
    public void Ten_minutes_of_game_time_run_on_the_virtual_clock_without_waiting()
    {
        var (engine, _, probe) = Probe.Create();
        var calls = 0;
        var updates = 0;
        probe.OnUpdate = (_, _) => updates++;
        probe.InvokeRepeating("poll", () => calls++, 1, 1);

        engine.RunFor(600);

        Assert.Equal(600, calls);
        Assert.InRange(engine.Time, 600, 600 + 1.0 / 30);
        // One update per frame is expected, and 600 seconds at 30 frames a second make 18,000
        // frames, give or take one for rounding.
        Assert.Equal(engine.Frame, updates);
        Assert.InRange(engine.Frame, 17999, 18001);
    }
}
