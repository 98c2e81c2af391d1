namespace ZU;

/// <summary>The device a log record came from: the engine's model and operating-system texts and the device id.</summary>
[Serializable]
public sealed class DeviceInfo
{
    /// <summary>The device model as the engine reports it.</summary>
    public string model = "";

    /// <summary>The engine's operating-system description.</summary>
    public string os = "";

    /// <summary>The device id of the utilities.</summary>
    public string uuid = "";
}
