using Engine;

namespace ZU;

/// <summary>A small record of the device, sent with collected logs.</summary>
public sealed class DeviceInfo
{
    /// <summary>The device model.</summary>
    public string model = "";

    /// <summary>The operating system description.</summary>
    public string os = "";

    /// <summary>The process-wide device id.</summary>
    public string uuid = "";

    /// <summary>The record of this device: engine model and system, the utilities' device id.</summary>
    public static DeviceInfo Current() => new()
    {
        model = SystemInfo.deviceModel,
        os = SystemInfo.operatingSystem,
        uuid = Utilities.GetDeviceID(),
    };
}
