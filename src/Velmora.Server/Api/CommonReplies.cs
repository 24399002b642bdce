namespace Velmora.Server.Api;

/// <summary>A refusal of an account, friend, notification or lobby request: `success` as text.</summary>
public sealed record TextRefusal(string success, string request, string error);

/// <summary>A refusal of a game-state request: `success` as a JSON boolean.</summary>
public sealed record GameRefusal(bool success, string error);

/// <summary>A plain acknowledgement for requests whose reply carries nothing else.</summary>
public sealed record SimpleReply(string success, string request, string error);
