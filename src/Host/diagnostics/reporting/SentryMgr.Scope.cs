/*
 * Builds the device, system and graphics records and puts the device and system ones, with version
 * tags and a default user id, on a Sentry scope. InitScopeContexts combines the SDK's JSON record,
 * read by ParseDeviceInfo, with the engine's own facts and keeps the results in static members.
 * ConfigureScope reads those members, so a scope filled before InitScopeContexts has run gets the
 * tags but no contexts and no default user id. Battery, memory and network values are a snapshot
 * from that call; ConfigureScope does not refresh them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Sentry;

namespace ZU;

// The device, system and graphics contexts, and what every scope carries.
public static partial class SentryMgr
{
    /// <summary>Build <see cref="Device"/>, <see cref="Os"/> and <see cref="Gpu"/> from the SDK's device record and the engine's facts.</summary>
    public static void InitScopeContexts()
    {
        var sdk = SdkManager.HasInstance ? SdkManager.Instance : null;
        // Without an SDK manager the text is empty, so all four numbers come back as 0 and no
        // warning is logged.
        var (totalSpace, availSpace, totalMemory, availMemory) = ParseDeviceInfo(sdk?.GetDeviceInfo() ?? "");
        // An orientation other than these four maps to null, so none is reported rather than a
        // guessed one.
        var orientation = Screen.orientation switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => Sentry.Protocol.DeviceOrientation.Portrait,
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => Sentry.Protocol.DeviceOrientation.Landscape,
            _ => (Sentry.Protocol.DeviceOrientation?)null,
        };
        // A negative battery level becomes null; 0.374 becomes 37. A total memory of 0 from the
        // SDK falls back to the engine's megabytes, and the long factors keep that product from
        // overflowing an int: 4096 gives 4294967296. ModelId falls back only when the SDK answers
        // null.
        Device = new Sentry.Protocol.Device
        {
            Timezone = TimeZoneInfo.Local,
            Name = SystemInfo.deviceName,
            Model = SystemInfo.deviceModel,
            ModelId = sdk?.GetDeviceID() ?? SystemInfo.deviceUniqueIdentifier,
            BatteryLevel = SystemInfo.batteryLevel >= 0 ? (short)Math.Round(SystemInfo.batteryLevel * 100) : null,
            IsCharging = SystemInfo.batteryStatus == BatteryStatus.Charging,
            IsOnline = Application.internetReachability != NetworkReachability.NotReachable,
            Orientation = orientation,
            MemorySize = totalMemory > 0 ? totalMemory : SystemInfo.systemMemorySize * 1024L * 1024L,
            FreeMemory = availMemory,
            UsableMemory = availMemory,
            StorageSize = totalSpace,
            FreeStorage = availSpace,
            ScreenResolution = Screen.currentResolution.ToString(),
            ScreenDpi = (int)Screen.dpi,
            BootTime = DateTimeOffset.Now,
            ProcessorCount = SystemInfo.processorCount,
            CpuDescription = SystemInfo.processorType,
            ProcessorFrequency = SystemInfo.processorFrequency,
            DeviceType = Application.platform == RuntimePlatform.Desktop ? "Desktop" : "Handheld",
            BatteryStatus = SystemInfo.batteryStatus.ToString(),
            DeviceUniqueIdentifier = SystemInfo.deviceUniqueIdentifier,
            SupportsVibration = Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhone,
        };
        Os = new Sentry.Protocol.OperatingSystem
        {
            Name = Application.platform.ToString(),
            Version = OsVersion().Match(SystemInfo.operatingSystem) is { Success: true } m ? m.Value : null,
            RawDescription = SystemInfo.operatingSystem,
        };
        Gpu = new Sentry.Protocol.Gpu
        {
            Name = SystemInfo.graphicsDeviceName,
            Id = SystemInfo.graphicsDeviceID,
            VendorId = SystemInfo.graphicsDeviceVendorID.ToString(CultureInfo.InvariantCulture),
            VendorName = SystemInfo.graphicsDeviceVendor,
            MemorySize = SystemInfo.graphicsMemorySize,
            ApiType = SystemInfo.graphicsDeviceType,
            MultiThreadedRendering = SystemInfo.graphicsMultiThreaded,
            Version = SystemInfo.graphicsDeviceVersion,
            NpotSupport = SystemInfo.npotSupport,
            MaxTextureSize = SystemInfo.maxTextureSize,
            SupportsDrawCallInstancing = SystemInfo.supportsInstancing,
            SupportsRayTracing = SystemInfo.supportsRayTracing,
            SupportsComputeShaders = SystemInfo.supportsComputeShaders,
            SupportsGeometryShaders = SystemInfo.supportsGeometryShaders,
        };
    }

    /// <summary>The contexts, the version tags, Lua's additions, and the device id as the user when none is set.</summary>
    public static void ConfigureScope(Scope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        // Still null until InitScopeContexts has run; the context is then left off instead of
        // being stored as null.
        if (Device != null)
        {
            scope.Contexts[Sentry.Protocol.Device.Type] = Device;
        }
        if (Os != null)
        {
            scope.Contexts[Sentry.Protocol.OperatingSystem.Type] = Os;
        }
        scope.SetTag("device", SystemInfo.deviceModel);
        scope.SetTag("packageVer", Application.version);
        scope.SetTag("ResVer", App.HasInstance ? App.Instance.ResVer ?? "" : "");
        // Runs after the tags, so it can overwrite them, and before the user check below, so a
        // user id it sets is kept.
        _customScope?.Invoke(scope);
        // The client gives a scope its own installation id as a stand-in; that is no user the game set.
        var unset = string.IsNullOrEmpty(scope.User.Id) || scope.User.Id == _clientUserId;
        // On a later call for the same scope the id set here no longer counts as unset, so it
        // stays.
        if (unset && Device?.ModelId is { Length: > 0 } id)
        {
            scope.User.Id = id;
        }
    }

    /// <summary>
    /// totalSpace, availSpace, totalMemory and availMemory of the SDK's device record; zeros when the text is empty,
    /// and zeros with a warning when it is not JSON or a member is not a whole number.
    /// </summary>
    internal static (long TotalSpace, long AvailSpace, long TotalMemory, long AvailMemory) ParseDeviceInfo(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }
        try
        {
            // The document is disposed on return; the results are plain longs, so nothing refers
            // to it afterwards.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                // Caught below, so a record such as [] ends in the same warning and zeros as
                // broken JSON.
                throw new FormatException("the record is not a JSON object");
            }
            // All or nothing: if one member is malformed, the other three are reported as 0 too.
            return (Number(root, "totalSpace"), Number(root, "availSpace"), Number(root, "totalMemory"), Number(root, "availMemory"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Engine.Debug.LogWarning("[SentryMgr] The device record from the SDK could not be read (" + e.Message + "); memory and storage are reported as 0.");
            return default;
        }
    }

    /// <summary>
    /// Reads one member as a long, from a JSON number or from text holding one, such as
    /// "8589934592". A missing member is 0 without a warning.
    /// </summary>
    private static long Number(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            return 0;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            return n;
        }
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }
        // Reached by fractions, values beyond a long, non-numeric text, null, booleans and nested
        // values.
        throw new FormatException($"\"{name}\" is not a whole number");
    }

    /// <summary>
    /// While this is null, only an empty user id counts as unset in ConfigureScope.
    /// </summary>
    private static string? _clientUserId;

    /// <summary>
    /// Match takes the first run of digits and dots, so "Android OS 13 / API-33" gives "13"; text
    /// without either gives a null version.
    /// </summary>
    [GeneratedRegex("(?:[0-9.])+", RegexOptions.CultureInvariant)]
    private static partial Regex OsVersion();
}
