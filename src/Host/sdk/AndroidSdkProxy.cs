using System.Globalization;
using Engine;

namespace ZU;

/// <summary>
/// The SDK proxy on Android: forwards requests to the publisher's Java class and answers the device
/// id, language and device-information questions from Android's own classes.
/// </summary>
public sealed class AndroidSdkProxy : ISdkProxy
{
    /// <summary>The publisher's Java class.</summary>
    public const string SdkHelperClass = "com.quillbarn.SdkHelper";

    /// <summary>The id Android answers on some old devices for every phone alike; never used as a device id.</summary>
    public const string BrokenAndroidId = "9774d56d682e549c";

    /// <summary>The file in the save directory that records the device id chosen first.</summary>
    public const string DeviceIdFileName = "deviceId";

    private readonly IAndroidJavaBridge _bridge;

    /// <summary>The publisher's SDK instance, or null when its class is not in the application package.</summary>
    public IAndroidJavaObject? androidProxy;

    /// <summary>Look the publisher's class up and take its instance once.</summary>
    public AndroidSdkProxy(IAndroidJavaBridge bridge)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        try
        {
            androidProxy = bridge.CallStatic<IAndroidJavaObject>(SdkHelperClass, "getInstance")
                ?? throw new InvalidOperationException(SdkHelperClass + ".getInstance answered null");
        }
        catch (Exception e)
        {
            androidProxy = null;
            Debug.Log("Don't have java SdkHelper class, " + e.Message);
        }
    }

    /// <inheritdoc />
    public void InitSdk(string objectName)
    {
        if (androidProxy == null)
        {
            return;
        }
        using var activity = AndroidJava.CurrentActivity;
        androidProxy.Call("initSdk", activity, objectName);
    }

    /// <inheritdoc />
    public void Login() => androidProxy?.Call("login");

    /// <inheritdoc />
    public void Logout() => androidProxy?.Call("logout");

    /// <inheritdoc />
    public void Pay(string orderInfo) => androidProxy?.Call("pay", orderInfo);

    /// <inheritdoc />
    public void SwitchAccount() => androidProxy?.Call("switchAccount");

    /// <inheritdoc />
    public void BindAccount(string type) => androidProxy?.Call("bindAccount", type);

    /// <inheritdoc />
    public void Exit() => androidProxy?.Call("exit");

    /// <inheritdoc />
    public void UserCenter() => androidProxy?.Call("userCenter");

    /// <inheritdoc />
    public void Help() => androidProxy?.Call("help");

    /// <inheritdoc />
    public void Report(string data) => androidProxy?.Call("report", data);

    /// <inheritdoc />
    public void Share(string manner, string data) => androidProxy?.Call("share", manner, data);

    /// <inheritdoc />
    public void Plugin(string name, string data) => androidProxy?.Call("plugin", name, data);

    /// <inheritdoc />
    public void SetLanguage(string lan) => androidProxy?.Call("setLanguage", lan);

    /// <inheritdoc />
    public void GetInfo(string name) => androidProxy?.Call("getInfo", name);

    /// <inheritdoc />
    public void SetCallback(string name) => androidProxy?.Call("setCallback", name);

    /// <inheritdoc />
    public bool HasSdk() => androidProxy != null;

    /// <summary>
    /// The Android id when it is usable, else the engine's device identifier. The first id chosen is
    /// recorded in the save directory's "deviceId" file, which is never overwritten.
    /// </summary>
    public string GetDeviceID()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        try
        {
            using (var activity = AndroidJava.CurrentActivity)
            using (var resolver = activity?.Call<IAndroidJavaObject>("getContentResolver"))
            {
                var androidId = _bridge.CallStatic<string>("android.provider.Settings$Secure", "getString", resolver, "android_id");
                if (!string.IsNullOrEmpty(androidId) && androidId != BrokenAndroidId)
                {
                    id = androidId;
                }
            }
            var file = Path.Combine(ResourceConfig.SaveDataPath, DeviceIdFileName);
            if (!File.Exists(file))
            {
                File.WriteAllText(file, id);
            }
        }
        catch (Exception e)
        {
            Debug.Log("Get android Id fail  " + e);
        }
        return id;
    }

    /// <summary>The locale's language code; Chinese carries its country (zh-CN, zh-TW). Android failures reach the caller.</summary>
    public string GetLanguage()
    {
        using var activity = AndroidJava.CurrentActivity ?? throw new InvalidOperationException("There is no current Android activity.");
        using var resources = activity.Call<IAndroidJavaObject>("getResources");
        using var configuration = resources?.Call<IAndroidJavaObject>("getConfiguration");
        using var locale = configuration?.Get<IAndroidJavaObject>("locale")
            ?? throw new InvalidOperationException("The activity's configuration has no locale.");
        var language = locale.Call<string>("getLanguage") ?? "";
        return language == "zh" ? language + "-" + locale.Call<string>("getCountry") : language;
    }

    /// <summary>
    /// Storage and memory figures as {"availSpace":..,"totalSpace":..,"availMemory":..,"totalMemory":..};
    /// a figure that could not be read is 0.
    /// </summary>
    public string GetDeviceInfo()
    {
        long availSpace = 0, totalSpace = 0, availMemory = 0, totalMemory = 0;
        try
        {
            const string environment = "android.os.Environment";
            var state = _bridge.CallStatic<string>(environment, "getExternalStorageState");
            if (state != null && state == _bridge.GetStatic<string>(environment, "MEDIA_MOUNTED"))
            {
                using var dir = _bridge.CallStatic<IAndroidJavaObject>(environment, "getExternalStorageDirectory");
                var path = dir?.Call<string>("getPath");
                using var stat = _bridge.NewObject("android.os.StatFs", path);
                totalSpace = stat.Call<long>("getTotalBytes");
                availSpace = stat.Call<long>("getAvailableBytes");
            }
            using var runtime = _bridge.CallStatic<IAndroidJavaObject>("java.lang.Runtime", "getRuntime");
            if (runtime != null)
            {
                totalMemory = runtime.Call<long>("totalMemory");
                availMemory = runtime.Call<long>("freeMemory");
            }
        }
        catch (Exception e)
        {
            Debug.Log("GetDeviceInfo fail  " + e);
        }
        return string.Format(CultureInfo.InvariantCulture,
            "{{\"availSpace\":{0},\"totalSpace\":{1},\"availMemory\":{2},\"totalMemory\":{3}}}",
            availSpace, totalSpace, availMemory, totalMemory);
    }
}
