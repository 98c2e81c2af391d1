namespace ZU;

/// <summary>
/// The platform side of the publisher's SDK. Requests return nothing: their results come back later
/// as messages to the scene object named in <see cref="InitSdk"/>.
/// </summary>
public interface ISdkProxy
{
    /// <summary>Start the SDK; its results go to the scene object named <paramref name="objectName"/>.</summary>
    void InitSdk(string objectName);

    /// <summary>Ask the player to log in.</summary>
    void Login();

    /// <summary>Log the player out.</summary>
    void Logout();

    /// <summary>Start a payment for the order described by <paramref name="orderInfo"/>.</summary>
    void Pay(string orderInfo);

    /// <summary>Let the player switch accounts.</summary>
    void SwitchAccount();

    /// <summary>Bind the account to a login of kind <paramref name="type"/>.</summary>
    void BindAccount(string type);

    /// <summary>Ask the SDK to close the game.</summary>
    void Exit();

    /// <summary>Open the publisher's user centre.</summary>
    void UserCenter();

    /// <summary>Open the publisher's customer service.</summary>
    void Help();

    /// <summary>Report game data to the publisher.</summary>
    void Report(string data);

    /// <summary>Share <paramref name="data"/> in the given manner.</summary>
    void Share(string manner, string data);

    /// <summary>Send <paramref name="data"/> to the SDK plugin <paramref name="name"/>.</summary>
    void Plugin(string name, string data);

    /// <summary>Tell the SDK the game's language.</summary>
    void SetLanguage(string lan);

    /// <summary>Ask the SDK for the information named <paramref name="name"/>.</summary>
    void GetInfo(string name);

    /// <summary>Subscribe to results the SDK sends on its own under <paramref name="name"/>.</summary>
    void SetCallback(string name);

    /// <summary>Whether the publisher's SDK is present.</summary>
    bool HasSdk();

    /// <summary>The device id.</summary>
    string GetDeviceID();

    /// <summary>The system language code (zh-CN, zh-TW, en, ...).</summary>
    string GetLanguage();

    /// <summary>Free storage and memory as JSON object text.</summary>
    string GetDeviceInfo();
}
