using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device. Values come from the operating system; tests may set them.</summary>
public static class SystemInfo
{
    private static string? _deviceUniqueIdentifier;
    private static int? _systemMemorySize;

    public static string deviceModel { get; set; } = RuntimeInformation.OSArchitecture + " " + (OperatingSystem.IsLinux() ? "Linux PC" : OperatingSystem.IsWindows() ? "Windows PC" : OperatingSystem.IsMacOS() ? "Mac" : "PC");

    public static string deviceName { get; set; } = Environment.MachineName;

    public static string operatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public static string processorType { get; set; } = RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Processor frequency in MHz; 0 where unknown.</summary>
    public static int processorFrequency { get; set; }

    /// <summary>Battery charge from 0 to 1; -1 where there is no battery (desktops).</summary>
    public static float batteryLevel { get; set; } = -1f;

    public static BatteryStatus batteryStatus { get; set; } = BatteryStatus.Unknown;

    // The window backend fills in the graphics facts when it opens its device.
    public static string graphicsDeviceName { get; set; } = "none";
    public static int graphicsDeviceID { get; set; }
    public static int graphicsDeviceVendorID { get; set; }
    public static string graphicsDeviceVendor { get; set; } = "none";
    public static string graphicsDeviceType { get; set; } = "Null";
    public static string graphicsDeviceVersion { get; set; } = "";
    public static int graphicsMemorySize { get; set; }
    public static bool graphicsMultiThreaded { get; set; }
    public static string npotSupport { get; set; } = "Full";
    public static int maxTextureSize { get; set; } = 4096;
    public static bool supportsInstancing { get; set; }
    public static bool supportsRayTracing { get; set; }
    public static bool supportsComputeShaders { get; set; }
    public static bool supportsGeometryShaders { get; set; }

    /// <summary>Megabytes of memory the process may use.</summary>
    public static int systemMemorySize
    {
        get => _systemMemorySize ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _systemMemorySize = value;
    }

    /// <summary>A stable identifier of this machine: a hash of the machine id (or name), never the raw value.</summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= ComputeDeviceId();
        set => _deviceUniqueIdentifier = value;
    }

    private static string ComputeDeviceId()
    {
        var source = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    source = File.ReadAllText(path).Trim() + source;
                    break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Fall back to the machine name.
            }
        }
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(source)));
    }
}
