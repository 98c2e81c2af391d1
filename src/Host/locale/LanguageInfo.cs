namespace ZU;

/// <summary>
/// The texts the boot and update screens need before any translation table is loaded, built in:
/// index 1 shows the source text, 2 its traditional Chinese form, every other index English.
/// </summary>
public static class LanguageInfo
{
    private static readonly (string Key, string Hant, string En)[] Rows =
    [
        ("正在更新", "正在更新", "Updating"),
        ("加载资源中", "加載資源中", "Loading resources"),
        ("正在重启", "正在重啓", "Restarting"),
        ("有新版本需要更新", "有新版本需要更新", "There is a new version to update"),
        ("，资源包：", "，資源包：", ", file size: "),
        ("/语言包：", "/語言包：", "/ lang size: "),
        ("游戏已有最新版, 请前往下载", "遊戲已有最新版，請前往下載", "The game has the latest version, please go to download"),
        ("提示", "提示", "Warning"),
        ("更新出错：请点击重试", "更新出錯：請點擊重試", "Update error: Please click retry"),
        ("网络出错：请点击重试", "網絡出錯：請點擊重試", "Network error: Please click retry"),
        ("确定", "確定", "Confirm"),
        ("取消", "取消", "Cancel"),
        ("重试", "重試", "Retry"),
        ("更新", "更新", "Update"),
        ("正在检测更新", "正在檢測更新", "Detecting updates"),
        ("登录异常，请联系客服", "登錄異常，請聯繫客服", "Login exception. Please contact customer service."),
        ("退出", "退出", "Quit"),
        ("正在下载默认语言", "正在下載默認語言", "Downloading default language"),
        ("，新版本：", "，新版本：", ", new version:"),
    ];

    /// <summary>Source text to its traditional Chinese form.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static readonly IReadOnlyDictionary<string, string> language_zh_hant = Rows.ToDictionary(r => r.Key, r => r.Hant);

    /// <summary>Source text to its English form.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static readonly IReadOnlyDictionary<string, string> language_EN = Rows.ToDictionary(r => r.Key, r => r.En);

    /// <summary>The built-in text of <paramref name="key"/> in language <paramref name="Language"/>; a key not in the table comes back as given.</summary>
    public static string GetContent(int Language, string key)
    {
        if (Language == 1 || key == null)
        {
            return key!;
        }
        var table = Language == 2 ? language_zh_hant : language_EN;
        return table.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary><see cref="GetContent(int, string)"/> in the current language of <see cref="Locale"/>.</summary>
    public static string GetContent(string key) => GetContent(Locale.Instance.language, key);
}
