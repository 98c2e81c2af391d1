using System.Globalization;
using System.Text.Json;
using Base;
using Engine;

namespace ZU;

/// <summary>
/// The bundle graph of a content release: dependencies and content hashes, either from the engine's
/// bundle manifest or from the light JSON form {"Abs": [names], "Deps": {"0": [indexes], ...}}.
/// </summary>
public sealed class ZuManifest
{
    private readonly List<string> tmpList = new();
    private readonly List<string> openList = new();
    private readonly HashSet<string> closeMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> foundSet = new(StringComparer.Ordinal);

    /// <summary>Wrap an engine bundle manifest.</summary>
    public ZuManifest(AssetBundleManifest? abManifest)
    {
        this.abManifest = abManifest;
    }

    /// <summary>Parse a JSON manifest.</summary>
    /// <exception cref="FormatException">The text is not JSON of the manifest shape, an index is missing or out of range, or a name occurs twice.</exception>
    public ZuManifest(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        abNames = new List<string>();
        abName2Hash = new Dictionary<string, string>(StringComparer.Ordinal);
        depMap = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(content);
            Load(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException("The bundle manifest is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>The "Abs" strings in file order (unset for a wrapped engine manifest).</summary>
    public List<string>? abNames { get; set; }

    /// <summary>Name without hash to hash, for every "Abs" string that splits.</summary>
    // Lua contract: the game's scripts use this name; keep the spelling.
    public Dictionary<string, string>? abName2Hash { get; set; }

    /// <summary>Each "Abs" string to its direct dependencies, in the order given.</summary>
    public Dictionary<string, List<string>>? depMap { get; set; }

    /// <summary>The wrapped engine manifest, or null for a JSON manifest.</summary>
    public AssetBundleManifest? abManifest { get; set; }

    public static implicit operator ZuManifest(AssetBundleManifest abManifest) => new(abManifest);

    public static implicit operator AssetBundleManifest?(ZuManifest? manifest) => manifest?.abManifest;

    /// <summary>Every direct and indirect dependency of <paramref name="abName"/>, sorted, without the bundle itself; empty for an unknown name. A new array on every call.</summary>
    public string[] GetAllDependencies(string abName)
    {
        if (abManifest != null)
        {
            return abManifest.GetAllDependencies(abName);
        }
        return WalkJson(abName);
    }

    /// <summary>
    /// The same list as <see cref="GetAllDependencies"/>, read-only; for an engine manifest the
    /// manifest's own list without a copy (the resource manager asks once per bundle load).
    /// </summary>
    public ReadOnlyMemory<string> AllDependencies(string abName) =>
        abManifest != null ? abManifest.AllDependencies(abName) : WalkJson(abName);

    // Worked out on every call: the JSON form's maps are settable, so nothing is cached.
    private string[] WalkJson(string abName)
    {
        tmpList.Clear();
        openList.Clear();
        closeMap.Clear();
        foundSet.Clear();
        openList.Add(abName);
        // The open list only grows at its end; walking it by index keeps the walk breadth-first
        // without removing from its front.
        for (var i = 0; i < openList.Count; i++)
        {
            var current = openList[i];
            if (!closeMap.Add(current))
            {
                continue;
            }
            if (depMap != null && depMap.TryGetValue(current, out var deps))
            {
                foreach (var dep in deps)
                {
                    openList.Add(dep);
                    if (foundSet.Add(dep))
                    {
                        tmpList.Add(dep);
                    }
                }
            }
        }
        closeMap.Clear();
        openList.Clear();
        foundSet.Clear();
        tmpList.Remove(abName);
        tmpList.Sort(StringComparer.Ordinal);
        return tmpList.ToArray();
    }

    /// <summary>The content hash of a bundle by its name without hash, or null when unknown.</summary>
    public string? GetAssetBundleHash(string abNameWithoutHash)
    {
        if (abManifest != null)
        {
            return abManifest.GetAssetBundleHash(abNameWithoutHash).ToString();
        }
        return abName2Hash != null && abName2Hash.TryGetValue(abNameWithoutHash, out var hash) ? hash : null;
    }

    /// <summary>Split "dir/name_hash.ext" into "dir/name.ext" and "hash"; both null when there is no "_" before the last ".".</summary>
    public static bool GetNameAndHash(string abName, out string? name, out string? hash)
    {
        var u = abName.LastIndexOf('_');
        var d = abName.LastIndexOf('.');
        if (u < 0 || d < 0 || u >= d)
        {
            name = null;
            hash = null;
            return false;
        }
        name = string.Concat(abName.AsSpan(0, u), abName.AsSpan(d));
        hash = abName.Substring(u + 1, d - u - 1);
        return true;
    }

    /// <summary>The hash part of <paramref name="abName"/>, or null when it does not split.</summary>
    public static string? GetHashWithoutName(string abName)
    {
        GetNameAndHash(abName, out _, out var hash);
        return hash;
    }

    private void Load(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Abs", out var abs) || abs.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("The bundle manifest has no \"Abs\" array.");
        }
        foreach (var item in abs.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("The bundle manifest's \"Abs\" array holds a " + item.ValueKind + " where a bundle name belongs.");
            }
            var abName = item.GetString()!;
            abNames!.Add(abName);
            if (GetNameAndHash(abName, out var name, out var hash))
            {
                if (!abName2Hash!.TryAdd(name!, hash!))
                {
                    throw new FormatException("The bundle manifest lists the bundle \"" + name + "\" twice.");
                }
            }
            else
            {
                LogGlobal.Warn(string.Format(CultureInfo.InvariantCulture, "[ZuManifest] GetNameAndHash null : {0}, {1} \n {2}", "", "", abName));
            }
        }
        JsonElement deps = default;
        if (abNames!.Count > 0 && (!root.TryGetProperty("Deps", out deps) || deps.ValueKind != JsonValueKind.Object))
        {
            throw new FormatException("The bundle manifest has no \"Deps\" object.");
        }
        for (var i = 0; i < abNames.Count; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            if (!deps.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("The bundle manifest's \"Deps\" has no array for index " + key + " (" + abNames[i] + ").");
            }
            var names = new List<string>(list.GetArrayLength());
            foreach (var index in list.EnumerateArray())
            {
                if (index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out var j) || j < 0 || j >= abNames.Count)
                {
                    throw new FormatException("The bundle manifest's dependency " + index.GetRawText() + " of " + abNames[i] + " is not an index into \"Abs\".");
                }
                names.Add(abNames[j]);
            }
            if (!depMap!.TryAdd(abNames[i], names))
            {
                throw new FormatException("The bundle manifest lists the bundle \"" + abNames[i] + "\" twice.");
            }
        }
    }
}
