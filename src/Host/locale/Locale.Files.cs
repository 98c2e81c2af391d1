using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Base;
using Engine;

namespace ZU;

// The language configuration and the translation files: reading, parsing and the warnings of each.
public sealed partial class Locale
{
    /// <summary>Load and parse <see cref="LocalePath.LanguageConfigPath"/>; on an error the previous configuration stays.</summary>
    public void InitLanguageConfig()
    {
        var path = LocalePath.LanguageConfigPath;
        if (Application.isPlaying)
        {
            LogGlobal.Debug("[Locale] Load Language Config File : " + path);
        }
        try
        {
            var text = LoadText(path) ?? throw new FileNotFoundException(path + ": the language configuration was not found among the loaded assets");
            languageConfig = LanguageConfig.Parse(text);
        }
        catch (Exception e)
        {
            WarnException(path, e);
        }
    }

    /// <summary>Parse <paramref name="confStr"/> as the language configuration and keep it; malformed text raises to the caller.</summary>
    public void InitLanguageConfig(string confStr) => languageConfig = LanguageConfig.Parse(confStr);

    /// <summary>The configuration, loading it first when none is held.</summary>
    public LanguageConfig? GetLanguageConfig()
    {
        if (languageConfig == null) { InitLanguageConfig(); }
        return languageConfig;
    }

    /// <summary>The code of the first configured language with index <paramref name="language"/>, or null.</summary>
    public string? GetLanguageName(int language)
    {
        var list = GetLanguageConfig()?.l;
        if (list == null)
        {
            return null;
        }
        foreach (var item in list)
        {
            if (item.k == language) { return item.v; }
        }
        return null;
    }

    /// <summary>
    /// The index of the first configured language whose lower-cased code contains <paramref name="match"/>
    /// (as given); 0 after a warning when none does. Does not load the configuration.
    /// </summary>
    public int FindLanguageIndex(string match)
    {
        if (match != null && languageConfig?.l is { } list)
        {
            foreach (var item in list)
            {
                if (item.v != null && item.v.ToLowerInvariant().Contains(match, StringComparison.Ordinal)) { return item.k; }
            }
        }
        Debug.LogWarning("[Locale] Can't Find : " + match);
        return 0;
    }

    /// <summary>One entry per configured language, keyed by the lower-cased code, each with a new empty list.</summary>
    public Dictionary<string, List<T>> GetLanguageCfgNames<T>()
    {
        var names = new Dictionary<string, List<T>>();
        if (GetLanguageConfig()?.l is { } list)
        {
            foreach (var item in list)
            {
                names[item.v.ToLowerInvariant()] = new List<T>();
            }
        }
        return names;
    }

    /// <summary>
    /// Put the members of the JSON object <paramref name="confStr"/> into <see cref="langCdnDict"/>, in
    /// place of what it held, then tell the listeners when <paramref name="callHandler"/>. The text is
    /// parsed before the table is touched, so malformed text (an error to the caller) keeps the old table.
    /// </summary>
    public void LoadCdnLanguage(string confStr, bool callHandler = false)
    {
        if (!string.IsNullOrEmpty(confStr))
        {
            var parsed = ParseStringTable(confStr);
            langCdnDict.Clear();
            foreach (var (key, value) in parsed)
            {
                langCdnDict[key] = value;
            }
        }
        if (callHandler)
        {
            CallHandlers();
        }
    }

    /// <summary>The DEFINE_TEXT file of the active language read in list form, or null after a warning.</summary>
    public List<ConfigTextItem>? LoadDefineText()
    {
        var path = LocalePath.GetDefineTextCfgLuaPath(languageName);
        LogGlobal.Debug("langPath = " + path);
        try
        {
            var text = LoadText(path);
            var list = string.IsNullOrEmpty(text) ? null : ConfigText.Parse(text).l;
            if (list is { Count: > 0 })
            {
                return list;
            }
            WarnEmpty();
        }
        catch (Exception e)
        {
            WarnException(path, e);
        }
        return null;
    }

    /// <summary>Fill <paramref name="dict"/> from the flat JSON object at <paramref name="langPath"/>; false after a warning when it is missing, empty or malformed.</summary>
    internal bool loadLanguageText(string langPath, Dictionary<string, string> dict)
    {
        if (Application.isPlaying)
        {
            LogGlobal.Debug("langPath = " + langPath);
        }
        try
        {
            var text = LoadText(langPath);
            var parsed = string.IsNullOrEmpty(text) ? null : ParseStringTable(text);
            if (parsed is { Count: > 0 })
            {
                foreach (var (key, value) in parsed)
                {
                    dict[key] = value;
                }
                return true;
            }
            WarnEmpty();
        }
        catch (Exception e)
        {
            WarnException(langPath, e);
        }
        return false;
    }

    // A JSON object of string members; anything else is an error naming what was found.
    private static List<KeyValuePair<string, string>> ParseStringTable(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject
            ?? throw new JsonException("a translation table must be a JSON object of strings");
        var entries = new List<KeyValuePair<string, string>>(root.Count);
        foreach (var (key, node) in root)
        {
            if (node is not JsonValue v || !v.TryGetValue<string>(out var value))
            {
                throw new JsonException("the translation of \"" + key + "\" is not a string: " + (node?.ToJsonString() ?? "null"));
            }
            entries.Add(new KeyValuePair<string, string>(key, value));
        }
        return entries;
    }

    private static string? LoadText(string path) => RuntimeRef.ResourceManager?.Load<TextAsset>(path)?.text;

    private void WarnEmpty() =>
        Debug.LogWarning("[Locale] 多语言：语言类型" + language.ToString(CultureInfo.InvariantCulture) + "（" + languageName + "）的翻译库是空的");

    // The file goes in front of the error's own message, so the warning says which file to mend.
    private static void WarnException(string path, Exception e) =>
        Debug.LogWarning("[Locale] Exception Occurred : \n" + path + ": " + e.Message + "\n" + e.StackTrace);
}
