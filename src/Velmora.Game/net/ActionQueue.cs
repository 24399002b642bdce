using System.Collections;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Net;

/// <summary>
/// The table's action requests (bids, passes, cards, the choice, the result), sent in the order they
/// happened, one at a time: a resend can never overtake a newer action of the same device. Every
/// action is sent again until the server accepts it, paced by the transport's waits (2 s after a
/// failure, 5 s after a reply). A refusal of an action of a game the table has left ends that action;
/// an action refused <see cref="RefusalsBeforeResync"/> times makes the table rebuild itself from the
/// server's rows, which replace it. The queue runs on the table controller and ends with it.
/// </summary>
public sealed class ActionQueue(Behaviour owner)
{
    /// <summary>One queued request: its fields, the handler name that the log lines carry, and its refusals so far.</summary>
    public sealed record Item(FieldList Fields, string Handler, int Patience)
    {
        public int Refusals { get; set; }
        public string GameId => Fields.FirstOrDefault(f => f.Key == "gameid").Value ?? "";
        public string Rtype => Fields.FirstOrDefault(f => f.Key == "rtype").Value ?? "";
    }

    /// <summary>Refusals of one action after which the table resynchronises.</summary>
    public const int RefusalsBeforeResync = 3;

    /// <summary>Refusals of a game's result before it is given up: its cards may still be on their way to the server.</summary>
    public const int ResultPatience = 12;

    readonly Queue<Item> items = new();
    Routine? pump;

    /// <summary>Pause before sending again after a failure, and after a reply (refused or unreadable).</summary>
    public float FailureWait { get; set; } = Template.FailureWait;
    public float ReplyWait { get; set; } = Template.ReplyWait;

    public int Count => items.Count;

    /// <summary>Requests sent so far, resends included (for tests and diagnostics).</summary>
    public int Sent { get; private set; }

    /// <summary>True while the last attempt failed; cleared by the next readable reply.</summary>
    public bool Failing { get; private set; }

    /// <summary>Called with true when a send fails and with false at the next reply.</summary>
    public Action<bool>? ConnectionChanged { get; set; }

    /// <summary>Whether a refused action belongs to a game the table has left (it is then dropped).</summary>
    public Func<Item, bool>? IsStale { get; set; }

    /// <summary>Called when an action has been refused as often as its patience allows; the action is dropped after it.</summary>
    public Action<Item, string>? RefusedRepeatedly { get; set; }

    /// <summary>Called as each request goes out and as its answer (or failure) comes back.</summary>
    public Action? RequestStarted { get; set; }
    public Action? RequestEnded { get; set; }

    public void Enqueue(FieldList fields, string handler, int patience = RefusalsBeforeResync)
    {
        items.Enqueue(new Item(fields, handler, patience));
        if (pump == null || pump.Finished) pump = owner.StartCoroutine(run());
    }

    IEnumerator run()
    {
        var engine = owner.Engine;
        while (items.Count > 0)
        {
            var item = items.Peek();
            var request = new WebRequest(Template.getUrl(engine) + "/api/api.php", item.Fields);
            Sent++;
            RequestStarted?.Invoke();
            engine.Services.Http.Send(engine, request);
            yield return request;
            RequestEnded?.Invoke();

            if (request.Failed)
            {
                showNoWifi(true);
                foreach (var (key, value) in item.Fields)
                    engine.Log.Info(key + " : " + (Log.IsSecretKey(key) ? Log.Mask : value) + "; " + request.Error);
                setFailing(true);
                yield return new WaitForSeconds(FailureWait);
                continue;
            }
            showNoWifi(false);
            setFailing(false);
            if (item.Handler == "partnerPowerCallBack") engine.Log.Info("PARTNER SELECT: " + request.Text);
            var reply = GameJson.Read<gameStatusContainer>(request.Text);
            if (reply == null)
            {
                engine.Log.Info(request.Text);
                yield return new WaitForSeconds(ReplyWait);
                continue;
            }
            if (reply.success)
            {
                items.Dequeue();
                continue;
            }
            item.Refusals++;
            var why = reply.error ?? "";
            if (IsStale?.Invoke(item) == true)
            {
                engine.Log.Info($"Refused, and its game is over: {item.Rtype} of game {item.GameId} ends with it ({why})");
                items.Dequeue();
                continue;
            }
            if (item.Refusals >= item.Patience)
            {
                engine.Log.Info($"Refused {item.Refusals} times: {item.Rtype} gives way to the server's rows ({why})");
                items.Dequeue();
                RefusedRepeatedly?.Invoke(item, why);
                continue;
            }
            engine.Log.Info("Bid Call Back Error. Trying Again: " + why);
            yield return new WaitForSeconds(ReplyWait);
        }
    }

    void showNoWifi(bool shown)
    {
        var indicator = owner.Find("NoWifi");
        if (indicator != null) indicator.Opacity = shown ? 1 : 0;
    }

    void setFailing(bool failing)
    {
        if (Failing == failing) return;
        Failing = failing;
        ConnectionChanged?.Invoke(failing);
    }
}
