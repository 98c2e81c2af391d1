namespace ZU;

/// <summary>The analytics tracking record made at start-up; the Lua code reads and updates it.</summary>
public sealed class EventTrackingData
{
    /// <summary>Analytics application id of release builds.</summary>
    public string appId = "";

    /// <summary>Analytics application id of all other builds.</summary>
    public string appIdForTest = "";

    /// <summary>Analytics server URL.</summary>
    public string serverUrl = "";

    /// <summary>The device model.</summary>
    public string deviceModel = "";

    /// <summary>The SDK's device id.</summary>
    public string deviceId = "";

    /// <summary>The operating system description.</summary>
    public string os = "";

    /// <summary>The operating system description (the same text as <see cref="os"/>).</summary>
    public string osVersion = "";

    /// <summary>The application version.</summary>
    public string pVersion = "";

    /// <summary>Unix time in seconds of the last report.</summary>
    public long reportTime;
}
