using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent preferences: typed key/value pairs kept in memory and saved as a JSON file
/// (by default "prefs.json" in the save directory). A missing or corrupt file gives a console
/// error and an empty store; the program goes on.
/// </summary>
public static class Preferences
{
    private const string FileName = "prefs.json";
    private static readonly object Gate = new();
    private static Dictionary<string, JsonElement>? _values;
    private static string? _path;

    /// <summary>Point the store at a file (tests and the player call this); discards unsaved values.</summary>
    public static void Open(string path)
    {
        lock (Gate)
        {
            _path = path;
            _values = null;
        }
    }

    /// <summary>The file the store uses: the one given to <see cref="Open"/>, else "prefs.json" in the save directory.</summary>
    public static string FilePath => _path ?? Path.Combine(Application.persistentDataPath, FileName);

    public static bool HasKey(string key) { lock (Gate) { return Values.ContainsKey(key); } }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Set(key, Element(w => w.WriteStringValue(value)));
    public static void SetInt(string key, int value) => Set(key, Element(w => w.WriteNumberValue(value)));
    public static void SetFloat(string key, float value) => Set(key, Element(w => w.WriteNumberValue(value)));

    // The store is read and written with the document and writer types alone: the serializer would build its
    // reflection metadata on the first call, at start-up, for a flat table of plain values. The writer's
    // defaults are the serializer's (the same escaping, numbers, indentation and new lines).
    private static JsonElement Element(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { Values.Remove(key); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); }
    }

    /// <summary>Write the store to its file (atomically, through a temporary file).</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var path = FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var tmp = path + ".tmp";
                using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in Values)
                    {
                        writer.WritePropertyName(key);
                        value.WriteTo(writer);
                    }
                    writer.WriteEndObject();
                }
                File.Move(tmp, path, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Preferences: could not save " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Save when the store was used since it was opened (the loop calls this at quit).</summary>
    internal static void SaveIfLoaded()
    {
        bool loaded;
        lock (Gate)
        {
            loaded = _values != null;
        }
        if (loaded)
        {
            Save();
        }
    }

    private static void Set(string key, JsonElement value)
    {
        lock (Gate) { Values[key] = value; }
    }

    private static Dictionary<string, JsonElement> Values => _values ??= Load();

    private static Dictionary<string, JsonElement> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            switch (doc.RootElement.ValueKind)
            {
                case JsonValueKind.Null:
                    return values;
                case JsonValueKind.Object:
                    // A repeated key keeps its last value, as the serializer does.
                    foreach (var property in doc.RootElement.EnumerateObject())
                    {
                        values[property.Name] = property.Value.Clone();
                    }
                    return values;
                default:
                    throw new JsonException($"expected a table of keys, found {doc.RootElement.ValueKind}");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file beside the store: the next save replaces the original.
            var kept = path + ".corrupt";
            try
            {
                File.Copy(path, kept, true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                kept = "not kept: " + copyError.Message;
            }
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Preferences: {0} is unreadable ({1}); starting with empty preferences (damaged copy: {2}).", path, e.Message, kept));
            return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
    }
}
