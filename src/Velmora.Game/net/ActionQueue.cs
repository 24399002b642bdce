using System.Collections;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Net;

/// <summary>
/// The table's action requests (bids, passes, cards, the choice, the result), sent in the order they
/// happened, one at a time: a resend can never overtake a newer action of the same device. A request
/// is sent again only after a network failure or a reply that cannot be read; a readable refusal is
/// logged and dropped. The queue runs on the table controller and ends with it.
/// </summary>
public sealed class ActionQueue(Behaviour owner)
{
    /// <summary>One queued request: its fields and the handler name that the log lines carry.</summary>
    public sealed record Item(FieldList Fields, string Handler);

    readonly Queue<Item> items = new();
    Routine? pump;

    /// <summary>Pause before sending again after a failure, and after a reply that could not be read.</summary>
    public float FailureWait { get; set; } = 2f;
    public float UnreadableWait { get; set; } = 5f;

    public int Count => items.Count;

    /// <summary>Requests sent so far, resends included (for tests and diagnostics).</summary>
    public int Sent { get; private set; }

    /// <summary>True while the last attempt failed; cleared by the next readable reply.</summary>
    public bool Failing { get; private set; }

    /// <summary>Called with true when a send fails and with false at the next reply.</summary>
    public Action<bool>? ConnectionChanged { get; set; }

    public void Enqueue(FieldList fields, string handler)
    {
        items.Enqueue(new Item(fields, handler));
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
            engine.Services.Http.Send(engine, request);
            yield return request;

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
                yield return new WaitForSeconds(UnreadableWait);
                continue;
            }
            items.Dequeue();
            if (!reply.success) engine.Log.Info("Bid Call Back Error. Refused, not sent again: " + request.Text);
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
