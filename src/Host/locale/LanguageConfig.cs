using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZU;

/// <summary>The languages the game ships: the document {"l":[{"k":index,"v":"code"},...]}.</summary>
public sealed class LanguageConfig
{
    /// <summary>The languages in file order.</summary>
    public List<LanguageItem>? l;

    /// <summary>Parse the configuration document; a text that is not one raises a <see cref="JsonException"/> naming what is wrong.</summary>
    public static LanguageConfig Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject
            ?? throw new JsonException("the language configuration is not a JSON object");
        var config = new LanguageConfig();
        if (root["l"] is null)
        {
            return config;
        }
        if (root["l"] is not JsonArray list)
        {
            throw new JsonException("the language configuration's \"l\" is not an array");
        }
        config.l = new List<LanguageItem>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not JsonObject item || item["k"] is not JsonValue k || !k.TryGetValue<int>(out var index)
                || item["v"] is not JsonValue v || !v.TryGetValue<string>(out var code))
            {
                throw new JsonException("a language entry is not {\"k\": number, \"v\": \"code\"}: " + (entry?.ToJsonString() ?? "null"));
            }
            config.l.Add(new LanguageItem { k = index, v = code });
        }
        return config;
    }
}

/// <summary>One language: its index and its code (the name of its folder).</summary>
public sealed class LanguageItem
{
    /// <summary>The language index.</summary>
    public int k;

    /// <summary>The language code.</summary>
    public string v = "";
}
