namespace Velmora.Server.Hosting;

/// <summary>
/// What the request log says about one request: filled in as the request is handled (the request
/// type, the user whose sign-in it carried, how it ended) and reachable from anywhere below it.
/// It holds no form values, so it can never carry a password, token or link.
/// </summary>
public sealed class RequestNote(string path, string address)
{
    private static readonly AsyncLocal<RequestNote?> current = new();

    /// <summary>The note of the request being handled on this flow of work, if any.</summary>
    public static RequestNote? Current => current.Value;

    public static void Begin(RequestNote note) => current.Value = note;

    public string Path { get; } = path;
    public string Address { get; } = address;
    public string Rtype { get; set; } = "";
    /// <summary>The user whose sign-in the request proved; 0 when none.</summary>
    public int UserId { get; set; }
    public string Outcome { get; set; } = "ok";
    /// <summary>The refusal's text (never a secret: refusals are written for people).</summary>
    public string? Reason { get; set; }

    /// <summary>Outcomes the log distinguishes.</summary>
    public const string Ok = "ok", Refused = "refused", Limited = "rate-limited", Referee = "referee", Failed = "error", Aborted = "aborted";

    public void Refuse(string outcome, string reason)
    {
        Outcome = outcome;
        Reason = reason.Length <= 160 ? reason : reason[..160];
    }

    public string Describe() =>
        $"{(Rtype.Length > 0 ? Rtype : Path)} from {Address}{(UserId > 0 ? $" (user {UserId})" : "")}";
}
