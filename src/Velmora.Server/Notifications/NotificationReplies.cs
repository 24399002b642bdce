/*
 * Shapes the answer of notificationSearch: one notificationData per row, oldest first, with
 * timestamp an age in seconds.
 */
namespace Velmora.Server.Notifications;

public sealed record notificationResponse(string success, List<notificationData> data, string error);

public sealed record notificationData(
    string message, string fullname, int active, int received, string gameid, string notificationType,
    int timestamp, int t1, int t2, int t3);
