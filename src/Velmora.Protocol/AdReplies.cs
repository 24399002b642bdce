namespace Velmora.Protocol;

// The ad and analytics routes. `success` is the text "true"; refusals are TextRefusal, plain acknowledgements SimpleReply.

/// <summary>The reply to "ads/interstitial": the creative to show, its picture's name and its web target.</summary>
public sealed record interstitialReply
{
    public interstitialReply() { }

    public interstitialReply(string? success, string request, string error, string creative, string image, string target)
    {
        this.success = success;
        this.request = request;
        this.error = error;
        this.creative = creative;
        this.image = image;
        this.target = target;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
    public string creative { get; set; } = "";
    public string image { get; set; } = "";
    public string target { get; set; } = "";
}

/// <summary>The reply to a batch of analytics events: how many were stored.</summary>
public sealed record analyticsReply
{
    public analyticsReply() { }

    public analyticsReply(string? success, string request, string error, long stored)
    {
        this.success = success;
        this.request = request;
        this.error = error;
        this.stored = stored;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
    public long stored { get; set; }
}

/// <summary>The operator's summary: events by day and name, and each creative's impressions and clicks.</summary>
public sealed record analyticsSummary
{
    public analyticsSummary() { }

    public analyticsSummary(string? success, string request, string error, List<eventCount> events, List<adCount> ads)
    {
        this.success = success;
        this.request = request;
        this.error = error;
        this.events = events;
        this.ads = ads;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
    public List<eventCount> events { get; set; } = [];
    public List<adCount> ads { get; set; } = [];
}

/// <summary>How often one event was logged on one day.</summary>
public sealed record eventCount
{
    public eventCount() { }

    public eventCount(string day, string name, long count)
    {
        this.day = day;
        this.name = name;
        this.count = count;
    }

    public string day { get; set; } = "";
    public string name { get; set; } = "";
    public long count { get; set; }
}

/// <summary>One creative's impressions and clicks.</summary>
public sealed record adCount
{
    public adCount() { }

    public adCount(string creative, long impressions, long clicks)
    {
        this.creative = creative;
        this.impressions = impressions;
        this.clicks = clicks;
    }

    public string creative { get; set; } = "";
    public long impressions { get; set; }
    public long clicks { get; set; }
}
