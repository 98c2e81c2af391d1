using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZU;

/// <summary>A translation table in list form: {"l":[{"k":"key","v":"translation"},...]}.</summary>
public sealed class ConfigText
{
    /// <summary>The entries in file order.</summary>
    public List<ConfigTextItem>? l;

    /// <summary>Parse the list form; a text that is not one raises a <see cref="JsonException"/> naming what is wrong.</summary>
    public static ConfigText Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject
            ?? throw new JsonException("the text table is not a JSON object");
        var doc = new ConfigText();
        if (root["l"] is null)
        {
            return doc;
        }
        if (root["l"] is not JsonArray list)
        {
            throw new JsonException("the text table's \"l\" is not an array");
        }
        doc.l = new List<ConfigTextItem>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not JsonObject item || item["k"] is not JsonValue k || !k.TryGetValue<string>(out var key)
                || item["v"] is not JsonValue v || !v.TryGetValue<string>(out var value))
            {
                throw new JsonException("a text entry is not {\"k\": \"key\", \"v\": \"text\"}: " + (entry?.ToJsonString() ?? "null"));
            }
            doc.l.Add(new ConfigTextItem { k = key, v = value });
        }
        return doc;
    }
}

/// <summary>One translation: the key and its text.</summary>
public sealed class ConfigTextItem
{
    /// <summary>The key (a source text or a hash key).</summary>
    public string k = "";

    /// <summary>The translation.</summary>
    public string v = "";
}
