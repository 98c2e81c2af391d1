using System.Text.Json;

namespace Base;

/// <summary>
/// The secret values this client knows (the payload cipher key, passwords it sent or was answered,
/// the user-info of URLs it formatted for a log), so that the log manager masks exactly those before
/// a line leaves the device instead of guessing from the words around them.
/// </summary>
public static class LogSecrets
{
    // Shorter values would mask ordinary words and numbers all over the log.
    private const int MinLength = 4;
    private static readonly object Gate = new();
    private static string[] _values = [];

    /// <summary>Remember <paramref name="value"/> as secret; short or empty values are ignored.</summary>
    public static void Remember(string? value)
    {
        if (value == null || value.Trim().Length < MinLength)
        {
            return;
        }
        lock (Gate)
        {
            if (Array.IndexOf(_values, value) >= 0)
            {
                return;
            }
            // Longest first, so a value that contains another is masked whole.
            _values = [.. _values.Append(value).OrderByDescending(v => v.Length)];
        }
    }

    /// <summary>Remember the string values of members named like secrets (<see cref="LogUrl.SecretNames"/>) in a JSON answer; other text is ignored.</summary>
    public static void RememberFromJson(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.TrimStart() is not ['{' or '[', ..])
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            Walk(doc.RootElement);
        }
        catch (JsonException)
        {
            // Not JSON after all: nothing to learn.
        }
    }

    /// <summary><paramref name="text"/> with every known secret value replaced by "***".</summary>
    public static string Mask(string text)
    {
        var values = Volatile.Read(ref _values);
        foreach (var v in values)
        {
            if (text.Contains(v, StringComparison.Ordinal))
            {
                text = text.Replace(v, "***", StringComparison.Ordinal);
            }
        }
        return text;
    }

    /// <summary>Forget every value (tests; a new account).</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            _values = [];
        }
    }

    private static void Walk(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && LogUrl.SecretNames.Contains(p.Name))
                {
                    Remember(p.Value.GetString());
                }
                Walk(p.Value);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Walk(item);
            }
        }
    }
}
