/*
 * Checks when destruction, start calls, timers and routines take effect within the engine's steps,
 * and how lookup by name or tag follows scenes as they load, unload and change. Most tests get an
 * engine, a host element and a Probe from Probe.Create, and use the probe's OnStart and OnUpdate
 * hooks to run code in the middle of a step. Tick runs one step and RunFor covers a span of time.
 * Destroying inside a step waits until that step ends, while destroying between steps acts at
 * once.
 */
using System.Collections;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void Destruction_during_a_step_takes_effect_at_its_end_and_the_element_is_findable_until_then()
    {
        var (engine, host, probe) = Probe.Create();
        var card = host.Add(new Element("ace_of_spades"));
        var image = card.Add(new Element("cardImage"));
        var onCard = card.AddBehaviour(new Probe());
        var seenDuringStep = new List<object?>();
        probe.OnUpdate = (_, _) =>
        {
            // The card is destroyed in the second step only, so it has already lived through one
            // full step.
            if (engine.Frame != 2) return;
            engine.Destroy(card);
            // These four entries are taken right after the Destroy call. They show the card and
            // its child still findable, not marked as destroyed and still attached to the host.
            seenDuringStep.Add(engine.Find("ace_of_spades"));
            seenDuringStep.Add(engine.Find("cardImage"));
            seenDuringStep.Add(card.IsDestroyed);
            seenDuringStep.Add(host.Children.Count);
        };
        // With steps of 0.1 s, a delay of 0.15 s runs out in the second step, the same one that
        // destroys the card.
        onCard.Invoke("late", () => seenDuringStep.Add("timer ran in the step"), 0.15f); // due in frame 2

        engine.Tick(0.1f);
        engine.Tick(0.1f);

        // The timer entry comes last: it ran after the Destroy call, so a behaviour's timers stay
        // alive to the end of the step.
        Assert.Equal([card, image, false, 1, "timer ran in the step"], seenDuringStep);
        Assert.True(card.IsDestroyed);
        Assert.Null(engine.Find("ace_of_spades"));
        Assert.Null(engine.Find("cardImage"));
        Assert.Empty(host.Children);
        // The behaviour is told of its destruction exactly once.
        Assert.Equal(1, onCard.Destroys);
        // Taken after the card is gone, so one more step shows whether its behaviour still gets
        // updates.
        var updatesAtDestroy = onCard.Updates;
        engine.Tick(0.1f);
        Assert.Equal(updatesAtDestroy, onCard.Updates);
    }

    [Fact]
    public void Destruction_outside_a_step_is_immediate()
    {
        var (engine, host, probe) = Probe.Create();

        // No step is running, so there is no end of step to wait for and the checks follow without
        // a Tick. Children of the destroyed element's kind, its behaviours, go with it.
        engine.Destroy(host);

        Assert.True(host.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Null(engine.Find("Host"));
        Assert.Equal(0, engine.BehaviourCount);
    }

    /// <summary>
    /// These names select the branch of the switch in the test below, so a new one needs its own
    /// case there.
    /// </summary>
    public static TheoryData<string> Endings => new() { "element", "parent element", "behaviour" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Timers_and_routines_end_with_their_behaviour(string destroyed)
    {
        var (engine, root, _) = Probe.Create();
        var panel = root.Add(new Element("UserInfoPanel"));
        var owner = panel.AddBehaviour(new Probe());
        var bystander = panel.AddBehaviour(new Probe());
        var fired = new List<string>();
        // The loop has no exit, so only the end of its behaviour can stop it.
        IEnumerable Poll(string name)
        {
            while (true)
            {
                yield return new WaitForSeconds(1);
                fired.Add(name + " routine");
            }
        }
        // The first call comes after 1 s and the others follow every second. The bystander uses
        // the same timer name, so stopping the owner's timer by name alone would show up.
        owner.InvokeRepeating("scoreUpdate", () => fired.Add("owner timer"), 1, 1);
        owner.Run(Poll("owner"));
        bystander.InvokeRepeating("scoreUpdate", () => fired.Add("bystander timer"), 1, 1);
        // Everything fires once at 1 s. Clearing the list then leaves only what runs after the
        // destruction, with the next calls due at 2 s.
        engine.RunFor(1.5);
        fired.Clear();

        switch (destroyed)
        {
            case "element": engine.Destroy(panel); break;
            case "parent element": engine.Destroy(root); break;
            case "behaviour": engine.Destroy(owner); break;
        }
        // This covers 1.5 s to 4.5 s, so a timer that is still alive fires at 2, 3 and 4 s.
        engine.RunFor(3);

        Assert.True(owner.IsDestroyed);
        Assert.Equal(1, owner.Destroys);
        Assert.False(owner.IsInvoking());
        Assert.DoesNotContain("owner timer", fired);
        Assert.DoesNotContain("owner routine", fired);
        // Destroying just the owner must leave the panel and the other behaviour alone: its three
        // calls arrive, and its timer is the only one left.
        if (destroyed == "behaviour")
        {
            Assert.False(panel.IsDestroyed);
            Assert.DoesNotContain(owner, panel.Behaviours);
            Assert.Equal(3, fired.Count(f => f == "bystander timer"));
            Assert.Equal(1, engine.TimerCount);
        }
        else
        {
            // With the panel or its parent gone, the bystander goes as well, so nothing fires and
            // no timer remains.
            Assert.Empty(fired);
            Assert.Equal(0, engine.TimerCount);
        }
        // Only the owner started a routine, so the count is zero in all three cases.
        Assert.Equal(0, engine.RoutineCount);
    }

    [Fact]
    public void A_behaviour_destroyed_during_a_step_keeps_its_element_and_stops_at_the_end_of_the_step()
    {
        var (engine, host, probe) = Probe.Create();
        var victim = host.AddBehaviour(new Probe());
        var calledInSameStep = false;
        probe.OnUpdate = (_, _) => { if (engine.Frame == 1) engine.Destroy(victim); };
        // A delay of 0 is due in the first step, the same one in which the probe destroys the
        // victim.
        victim.Invoke("now", () => calledInSameStep = true, 0);

        engine.Tick(0.1f);
        engine.Tick(0.1f);

        Assert.True(calledInSameStep);
        // The victim still gets its update in the first step and none in the second.
        Assert.Equal(1, victim.Updates);
        Assert.True(victim.IsDestroyed);
        Assert.Same(probe, Assert.Single(host.Behaviours));
        Assert.Same(host, engine.Find("Host"));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_of_a_behaviour_added_later()
    {
        var (engine, host, probe) = Probe.Create();
        var order = new List<string>();
        probe.OnStart = _ => order.Add("first start");
        probe.OnUpdate = (p, _) =>
        {
            order.Add("first update");
            // The late behaviour is added once only, in the middle of the first step.
            if (p.Updates == 1)
            {
                var late = host.AddBehaviour(new Probe());
                late.OnStart = _ => order.Add("late start");
                late.OnUpdate = (_, _) => order.Add("late update");
            }
        };

        engine.Tick(0.1f);
        engine.Tick(0.1f);

        // The late behaviour does not join the step it was added in. Its start and first update
        // both come in the second step, after the update of the behaviour that was there before
        // it.
        Assert.Equal(["first start", "first update", "first update", "late start", "late update"], order);
    }

    [Fact]
    public void Find_and_tag_lookup_search_every_loaded_scene_and_unloading_removes_a_scene()
    {
        var engine = new Engine();
        Probe? tableController = null;
        // Both scenes have a root called "NoWifi", so the test can tell which one Find prefers.
        var menu = engine.LoadScene("MenuScene", s =>
        {
            var canvas = s.CreateRoot("LoggedInCanvas");
            canvas.Add(new Element("NameBox"));
            s.CreateRoot("NoWifi");
        });
        var game = engine.LoadScene("GameScene", s =>
        {
            var table = s.CreateRoot("GameManager");
            tableController = table.AddBehaviour(new Probe());
            table.Add(new Element("Table", tag: "PlayArea"));
            s.CreateRoot("NoWifi");
        });

        // Loading a second scene leaves the first one active until SetActiveScene is called.
        Assert.Same(menu, engine.ActiveScene);
        engine.SetActiveScene(game);
        Assert.NotNull(engine.Find("NameBox"));
        Assert.NotNull(engine.Find("GameManager"));
        Assert.Equal("Table", engine.FindWithTag("PlayArea")?.Name);
        Assert.Same(menu, engine.Find("NoWifi")!.Scene); // the first loaded comes first
        Assert.Equal(2, engine.FindAll("NoWifi").Count());

        // Makes the menu active again first, so the scene being unloaded is not the active one.
        engine.SetActiveScene(menu);
        engine.UnloadScene("GameScene");

        Assert.Null(engine.Find("GameManager"));
        Assert.Null(engine.FindWithTag("PlayArea"));
        Assert.Single(engine.FindAll("NoWifi"));
        // Unloading destroys the behaviours in the scene too, and does so at once because no step
        // is running.
        Assert.True(tableController!.IsDestroyed);
        Assert.False(game.IsLoaded);
        Assert.Null(engine.GetScene("GameScene"));
        Assert.Same(menu, engine.ActiveScene);
        Assert.NotNull(engine.Find("NameBox"));
        // The scene object still exists after unloading, but it can no longer be made active.
        Assert.Throws<InvalidOperationException>(() => engine.SetActiveScene(game));
    }

    [Fact]
    public void Renaming_and_moving_elements_keeps_the_name_lookup_right()
    {
        var engine = new Engine();
        var a = engine.LoadScene("A", s => s.CreateRoot("Rows"));
        var b = engine.LoadScene("B", _ => { });
        // The row gets its first name before it belongs to any scene. Adding it and then renaming
        // it must leave only the new name findable.
        var row = new Element("template");
        var rows = engine.Find("Rows")!;
        rows.Add(row);
        row.Name = "friendRow";

        Assert.Same(row, engine.Find("friendRow"));
        Assert.Null(engine.Find("template"));

        var holder = b.CreateRoot("Holder");
        // The move takes the row out of scene A, so unloading A must neither destroy it nor drop
        // its name from the lookup.
        row.SetParent(holder);
        engine.UnloadScene("A");

        Assert.Same(row, engine.Find("friendRow"));
        Assert.Same(b, row.Scene);
        _ = a;
    }
}
