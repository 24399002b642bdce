using System.Collections;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Net;

/// <summary>
/// The table's action requests (bids, passes, cards, the choice, the result), sent in the order they
/// happened, one at a time, through the device's <see cref="ServerClient"/>: a resend can never overtake
/// a newer action of the same device. Every action is sent again until the server accepts it, paced by
/// the client's waits (2 s after a failure, 5 s after a reply). A refusal of an action of a game the table has left ends that action;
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
    public const int RefusalsBeforeResync = ServerClient.RefusalsBeforeGivingWay;

    /// <summary>Refusals of a game's result before it is given up: its cards may still be on their way to the server.</summary>
    public const int ResultPatience = 12;

    readonly Queue<Item> items = new();
    Routine? pump;

    public int Count => items.Count;

    /// <summary>Requests sent so far, resends included (for tests and diagnostics).</summary>
    public int Sent { get; private set; }

    /// <summary>Whether the last attempt failed; cleared by the next reply.</summary>
    public ServerClient.Channel Connection { get; } = new();

    /// <summary>Whether a refused action belongs to a game the table has left (it is then dropped).</summary>
    public Func<Item, bool>? IsStale { get; set; }

    /// <summary>Called when an action has been refused as often as its patience allows; the action is dropped after it.</summary>
    public Action<Item, string>? RefusedRepeatedly { get; set; }

    public void Enqueue(FieldList fields, string handler, int patience = RefusalsBeforeResync)
    {
        items.Enqueue(new Item(fields, handler, patience));
        if (pump == null || pump.Finished) pump = owner.StartCoroutine(run());
    }

    IEnumerator run()
    {
        var engine = owner.Engine;
        var client = ServerClient.For(engine);
        while (items.Count > 0)
        {
            var item = items.Peek();
            var request = client.Post(client.ApiScript, item.Fields, owner, Connection);
            Sent++;
            yield return request;

            if (request.Failed)
            {
                client.LogFailure(request, item.Fields);
                yield return new WaitForSeconds(ServerClient.WaitAfter(request));
                continue;
            }
            if (item.Handler == "partnerPowerCallBack") engine.Log.Info("PARTNER SELECT: " + request.Text);
            var reply = GameJson.Read<gameStatusContainer>(request.Text);
            if (reply == null)
            {
                engine.Log.Info(request.Text);
                yield return new WaitForSeconds(ServerClient.WaitAfter(request));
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
            yield return new WaitForSeconds(ServerClient.WaitAfter(request));
        }
    }
}
