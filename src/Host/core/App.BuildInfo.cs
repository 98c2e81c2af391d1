using System.Text.Json;
using System.Text.Json.Nodes;
using Base;
using Engine;
using Debug = Engine.Debug;

namespace ZU;

// Packaged files for the Lua boot code, and the build information read from one of them.
public sealed partial class App
{
    /// <summary>
    /// Read a file of the packaged data (a folder here, read through the engine's web request the
    /// same way a URL would be). Answers the trimmed text, or null after logging the failure.
    /// </summary>
    public string? ReadAsset(string path)
    {
        // The path comes from Lua code; it must not reach outside the packaged data.
        var url = SafePath.Join(ResourceConfig.AppDataURL, path);
        if (url == null)
        {
            LogGlobal.Debug("Read Asset in apk failed:" + path + " is outside the packaged data");
            return null;
        }
        var request = RetryableRequest.Get(url, 3, 5f, 0f, 0f);
        try
        {
            // Stepped without waiting for frames: the caller is blocked until the request ends.
            Utilities.WaitItor(request.Start(), static () => Thread.Yield());
            if (!request.isHttpError)
            {
                return request.getText()?.Trim();
            }
            LogGlobal.Debug("Read Asset in apk failed:" + request.error);
            return null;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The value under <paramref name="key"/> of "buildInfo.json" (parsed on first use), or null.</summary>
    public JsonNode? ReadBuildInfo(string key)
    {
        if (!_buildInfoRead)
        {
            _buildInfoRead = true;
            buildInfo = ParseBuildInfo(ReadAsset(BuildInfoFile));
        }
        if (buildInfo == null || key == null)
        {
            return null;
        }
        return buildInfo.TryGetPropertyValue(key, out var value) ? value : null;
    }

    /// <summary>"dev" of the build information; false when absent or not a boolean.</summary>
    public bool IsDevelopment()
    {
        var v = ReadBuildInfo("dev");
        return v is JsonValue jv && jv.TryGetValue<bool>(out var b) && b;
    }

    /// <summary>"branch" of the build information as text, or null.</summary>
    public string? GetBranch() => GetInfoS("branch");

    /// <summary>Any build information value as text (a string without quotes), or null.</summary>
    public string? GetInfoS(string key)
    {
        var v = ReadBuildInfo(key);
        if (v == null)
        {
            return null;
        }
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
        {
            return s;
        }
        return v.ToJsonString();
    }

    private static JsonObject? ParseBuildInfo(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("[App] " + BuildInfoFile + " could not be read from the packaged data");
            return null;
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject o)
            {
                return o;
            }
        }
        catch (JsonException)
        {
        }
        Debug.LogError("[App] " + BuildInfoFile + " is not a JSON object; the build information is ignored");
        return null;
    }
}
