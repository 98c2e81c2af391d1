using Base;
using Engine;

namespace ZU;

/// <summary>
/// The publisher's SDK for Lua and the host: forwards each request to the platform proxy, keeps one
/// callback per result name and routes the results the platform sends back (as messages to this
/// manager's scene object, on the main thread) to those callbacks. Without a proxy (every platform
/// but Android) requests do nothing and the queries answer the engine's own values.
/// </summary>
public sealed class SdkManager : SingletonComponent<SdkManager>, IManager
{
    /// <summary>The platform proxy; null where the platform has none.</summary>
    public ISdkProxy? sdkProxy;

    /// <summary>Set once the SDK has reported the end of its initialisation; never reset.</summary>
    public bool isInitFinish;

    /// <summary>One callback per result name; a later registration replaces the earlier one.</summary>
    public readonly Dictionary<string, Action<string>?> callbacks = new();

    /// <summary>Which proxy a new manager gets; replaced by tests and by the desktop stand-in.</summary>
    public static Func<ISdkProxy?> ProxyFactory { get; set; } = DefaultProxy;

    /// <summary>Create the platform's proxy.</summary>
    public SdkManager() => sdkProxy = ProxyFactory();

    /// <summary>
    /// The Android proxy where there is a Java bridge. Elsewhere none, unless the development setting
    /// <see cref="DesktopSdkProxy.SettingVariable"/> switches the desktop stand-in on.
    /// </summary>
    public static ISdkProxy? DefaultProxy() => AndroidJava.Bridge is { } bridge
        ? new AndroidSdkProxy(bridge)
        : DesktopSdkProxy.FromSetting(Environment.GetEnvironmentVariable(DesktopSdkProxy.SettingVariable));

    /// <inheritdoc />
    public void Init(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, false);
        sdkProxy?.InitSdk(SceneObject.Name);
        Utilities.InitDeviceID(GetDeviceID());
        Utilities.InitSystemLanguage(GetLanguage());
        Utilities.InitExitFunc(onExit => Exit(onExit == null ? null : _ => onExit()));
    }

    /// <inheritdoc />
    public void Free()
    {
        LogGlobal.Debug("[SdkManager] Free");
        callbacks.Clear();
        Transform.SetParent(null, false);
    }

    /// <summary>Whether the SDK has reported the end of its initialisation.</summary>
    public bool IsSdkInitFinish() => isInitFinish;

    /// <summary>True only with a proxy that has the publisher's SDK.</summary>
    public bool HasSdk() => sdkProxy != null && sdkProxy.HasSdk();

    /// <summary>The proxy's device id, else the engine's device identifier.</summary>
    public string GetDeviceID() => sdkProxy != null ? sdkProxy.GetDeviceID() : SystemInfo.deviceUniqueIdentifier;

    /// <summary>The proxy's language, else the name of the engine's system language (for example "English").</summary>
    public string GetLanguage() => sdkProxy != null ? sdkProxy.GetLanguage() : Application.systemLanguage.ToString();

    /// <summary>The proxy's device-information text, else empty.</summary>
    public string GetDeviceInfo() => sdkProxy != null ? sdkProxy.GetDeviceInfo() : "";

    /// <summary>Log in; before the SDK has initialised the request waits for its "Init" result.</summary>
    public void Login(Action<string>? callback)
    {
        var proxy = sdkProxy;
        if (proxy == null)
        {
            return;
        }
        callbacks["Login"] = callback;
        if (isInitFinish)
        {
            proxy.Login();
            return;
        }
        callbacks["Init"] = _ =>
        {
            proxy.Login();
            callbacks.Remove("Init");
        };
    }

    /// <summary>Log out; the result goes to <paramref name="callback"/>.</summary>
    public void Logout(Action<string>? callback) => Request("Logout", callback, p => p.Logout());

    /// <summary>Switch accounts; the result goes to <paramref name="callback"/>.</summary>
    public void SwitchAccount(Action<string>? callback) => Request("SwitchAccount", callback, p => p.SwitchAccount());

    /// <summary>Bind the account to a login of kind <paramref name="type"/>.</summary>
    public void BindAccount(string type, Action<string>? callback) => Request("BindAccount", callback, p => p.BindAccount(type));

    /// <summary>Pay for an order; the result goes to <paramref name="callback"/>.</summary>
    public void Pay(string orderInfo, Action<string>? callback) => Request("Pay", callback, p => p.Pay(orderInfo));

    /// <summary>Ask the SDK to close the game; its answer goes to <paramref name="callback"/>.</summary>
    public void Exit(Action<string>? callback) => Request("Exit", callback, p => p.Exit());

    /// <summary>Share <paramref name="data"/>; the result goes to <paramref name="callback"/>.</summary>
    public void Share(string manner, string data, Action<string>? callback) => Request("Share", callback, p => p.Share(manner, data));

    /// <summary>Send data to an SDK plugin; its answer goes to <paramref name="callback"/>.</summary>
    public void Plugin(string name, string data, Action<string>? callback) => Request("Plugin", callback, p => p.Plugin(name, data));

    /// <summary>Ask for the information named <paramref name="name"/>; the answer goes to <paramref name="callback"/>.</summary>
    public void GetInfo(string name, Action<string>? callback) => Request("GetInfo", callback, p => p.GetInfo(name));

    /// <summary>Subscribe to results the SDK sends on its own under <paramref name="name"/> (one of the result names).</summary>
    public void SetCallback(string name, Action<string>? callback) => Request(name, callback, p => p.SetCallback(name));

    /// <summary>Open the publisher's user centre.</summary>
    public void UserCenter() => sdkProxy?.UserCenter();

    /// <summary>Open the publisher's customer service.</summary>
    public void Help() => sdkProxy?.Help();

    /// <summary>Report game data to the publisher.</summary>
    public void Report(string data) => sdkProxy?.Report(data);

    /// <summary>Tell the SDK the game's language.</summary>
    public void SetLanguage(string lan) => sdkProxy?.SetLanguage(lan);

    /// <summary>The SDK finished its initialisation.</summary>
    public void OnInitCallback(string param)
    {
        isInitFinish = true;
        Deliver("Init", param);
    }

    /// <summary>Login result.</summary>
    public void OnLoginCallback(string param) => Deliver("Login", param);

    /// <summary>Account-switch result.</summary>
    public void OnSwitchAccountCallback(string param) => Deliver("SwitchAccount", param);

    /// <summary>Account-binding result.</summary>
    public void OnBindAccountCallback(string param) => Deliver("BindAccount", param);

    /// <summary>Logout result (also sent when the player logs out in the publisher's user centre).</summary>
    public void OnLogoutCallback(string param) => Deliver("Logout", param);

    /// <summary>Payment result.</summary>
    public void OnPayCallback(string param) => Deliver("Pay", param);

    /// <summary>Exit answer.</summary>
    public void OnExitCallback(string param) => Deliver("Exit", param);

    /// <summary>Sharing result.</summary>
    public void OnShareCallback(string param) => Deliver("Share", param);

    /// <summary>Plugin answer.</summary>
    public void OnPluginCallback(string param) => Deliver("Plugin", param);

    /// <summary>Information answer.</summary>
    public void OnGetInfoCallback(string param) => Deliver("GetInfo", param);

    /// <summary>Expansion-file check result.</summary>
    public void OnCheckObbCallback(string param) => Deliver("CheckObb", param);

    private void Request(string key, Action<string>? callback, Action<ISdkProxy> call)
    {
        var proxy = sdkProxy;
        if (proxy == null)
        {
            return;
        }
        callbacks[key] = callback;
        call(proxy);
    }

    // A result's text passes through untouched. A failing callback is logged and does not stop the
    // message road: the next result still reaches its callback.
    private void Deliver(string key, string param)
    {
        if (!callbacks.TryGetValue(key, out var callback) || callback == null)
        {
            return;
        }
        try
        {
            callback(param);
        }
        catch (Exception e)
        {
            Debug.LogError("[SdkManager] " + key + " callback failed: " + e.Message + "\n" + e.StackTrace);
        }
    }
}
