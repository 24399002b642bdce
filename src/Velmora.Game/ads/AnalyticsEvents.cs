namespace Velmora.Game.Ads;

/// <summary>Names of the analytics service's standard events that the app sends.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string AdImpression = "ad_impression";
    public const string Login = "login";
    public const string SignUp = "sign_up";
    public const string Search = "search";
    public const string SearchTerm = "search_term";
    public const string Share = "share";
}
