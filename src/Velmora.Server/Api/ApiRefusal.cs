namespace Velmora.Server.Api;

/// <summary>
/// A request the server turns down. The message is shown to people, so it says what was wrong in
/// plain words; it never carries a password, token or other secret.
/// </summary>
public sealed class ApiRefusal(string message) : Exception(message);
