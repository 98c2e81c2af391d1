using System.Globalization;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// The localisation service: which languages the game ships, the translation tables of the active
/// language, source text to translated text, image paths into the language's folder, and the
/// listeners told of a switch. Every text is written in the source language (index 1, simplified
/// Chinese) and looked up by itself or by its hash key. Main thread only.
/// </summary>
public sealed partial class Locale : Singleton<Locale>
{
    /// <summary>Marks a text Lua passes through untranslated (the marker itself is dropped).</summary>
    public const char NoTranslateMarker = '\u0018';

    /// <summary>The current language index (writing it loads nothing).</summary>
    public int language;

    /// <summary>The current language code (the name of its folder).</summary>
    public string? languageName;

    /// <summary>The code before the last <see cref="SetLanguage"/>.</summary>
    public string? oldLanguageName;

    /// <summary>The parsed language configuration, or null before it is loaded.</summary>
    public LanguageConfig? languageConfig;

    /// <summary>The main table: hash keys of source texts to translations.</summary>
    public readonly Dictionary<string, string> langDict = new();

    /// <summary>The configuration-text table: source texts or hash keys to translations.</summary>
    public readonly Dictionary<string, string> langCfgDict = new();

    /// <summary>The defined-text table: source texts to translations.</summary>
    public readonly Dictionary<string, string> langDefineDict = new();

    /// <summary>Translations Lua handed in with <see cref="LoadCdnLanguage"/>, keyed by source text.</summary>
    public readonly Dictionary<string, string> langCdnDict = new();

    /// <summary>Raised after a successful switch with the new index and code.</summary>
    public event Action<int, string>? OnChange;

    /// <summary>A slot for Lua's own template-name rule; the host never calls it.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Func<string, string, string, string>? getPrefabLanguageName;

    public Locale()
    {
        language = initDefaultLanguage();
    }

    /// <summary>The default language from the system's language tag: "zh-cn" is 1, "zh-tw" 2, anything else 3.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public static int initDefaultLanguage()
    {
        var tag = Utilities.GetSystemLanguage();
        var result = string.Equals(tag, "zh-cn", StringComparison.OrdinalIgnoreCase) ? 1
            : string.Equals(tag, "zh-tw", StringComparison.OrdinalIgnoreCase) ? 2
            : 3;
        if (Application.isPlaying)
        {
            LogGlobal.Debug("[Locale] Default language is " + result.ToString(CultureInfo.InvariantCulture) + " , " + tag);
        }
        return result;
    }

    /// <summary>
    /// The text of <paramref name="content"/> in the active language. First hit wins: the marker
    /// (returned without it, untranslated), the configuration table, the defined texts, the main table
    /// by hash key, the configuration table by hash key, the texts from Lua; else the text itself.
    /// </summary>
    public string GetText(string content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return content;
        }
        if (content[0] == NoTranslateMarker)
        {
            return content[1..];
        }
        if (langCfgDict.TryGetValue(content, out var text) || langDefineDict.TryGetValue(content, out text))
        {
            return text;
        }
        if (langDict.Count > 0 || langCfgDict.Count > 0)
        {
            var key = HashKey.GetKey(content);
            if (langDict.TryGetValue(key, out text) || langCfgDict.TryGetValue(key, out text))
            {
                return text;
            }
        }
        return langCdnDict.TryGetValue(content, out text) ? text : content;
    }

    /// <summary>
    /// Switch to language <paramref name="_language"/>: the three file tables are emptied and reloaded
    /// from the language's folder, then <see cref="OnChange"/> and every listener are told. An index
    /// without a code, or a missing main or configuration table, ends the switch before anyone is told;
    /// the defined-text table is optional.
    /// </summary>
    public void SetLanguage(int _language)
    {
        langCfgDict.Clear();
        langDefineDict.Clear();
        langDict.Clear();
        language = _language;
        oldLanguageName = languageName;
        languageName = GetLanguageName(_language);
        if (languageName == null)
        {
            Debug.LogWarning("多语言：没有找到类型为" + _language.ToString(CultureInfo.InvariantCulture) + "的语言");
            return;
        }
        if (!loadLanguageText(LocalePath.GetLocaleLuaPath(languageName), langDict))
        {
            return;
        }
        if (!loadLanguageText(LocalePath.GetCfgLocaleLuaPath(languageName), langCfgDict))
        {
            return;
        }
        if (!loadLanguageText(LocalePath.GetDefineTextCfgLuaPath(languageName), langDefineDict))
        {
            Debug.LogWarning("没有找到翻译库：" + languageName);
        }
        langCdnDict.Clear();
        OnChange?.Invoke(language, languageName);
        if (Application.isPlaying)
        {
            CallHandlers();
        }
    }

    /// <summary>
    /// <paramref name="path"/> inside the active language's image folder: a path already in the
    /// localisation tree loses its language folder, any other loses "Assets/Game/Res/", and the
    /// "zh_CN/" folders go; the rest is joined to the language's folder.
    /// </summary>
    public string GetImagePath(string path)
    {
        if (path == null)
        {
            return path!;
        }
        var rest = path;
        var root = LocalePath.Base;
        if (rest.StartsWith(root, StringComparison.OrdinalIgnoreCase))
        {
            // Past the root and the first character of the language folder, then the rest of that folder.
            var skip = root.Length + 1;
            rest = skip >= rest.Length ? "" : rest[skip..];
            var slash = rest.IndexOf('/');
            if (slash >= 0)
            {
                rest = rest[(slash + 1)..];
            }
        }
        else
        {
            rest = rest.Replace("Assets/Game/Res/", "", StringComparison.Ordinal);
        }
        rest = rest.Replace("zh_CN/", "", StringComparison.Ordinal).Replace("zh_cn/", "", StringComparison.Ordinal);
        return ResourceConfig.Join(LocalePath.GetLocalePath(languageName), rest);
    }

    /// <summary>Template objects are not localised by path: <paramref name="path"/> unchanged.</summary>
    public string GetPrefabPath(string path) => path;

    /// <summary>The live main table for 0, the live configuration table for any other value.</summary>
    public Dictionary<string, string> GetLanguageDict(int index) => index == 0 ? langDict : langCfgDict;

    /// <summary>Clear every listener (Lua calls this when it tears its UI down).</summary>
    public void OnDestroy() => RemoveListener(null);

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        _handlers.Clear();
        OnChange = null;
        base.Dispose(disposing);
    }
}
