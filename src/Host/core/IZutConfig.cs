using LuaBridge;

namespace ZU;

/// <summary>The configuration store as the narrow interfaces see it: named options read by type.</summary>
public interface IZutConfig
{
    bool GetB(string key);

    int GetInt(string key);

    long GetI(string key);

    string? GetS(string key);

    double GetF(string key);

    /// <summary>A table option; the caller disposes the handle.</summary>
    LuaTable? GetT(string key);

    /// <summary>Whether content is read from asset bundles (rather than source folders).</summary>
    bool IsUseAssetBundle();

    /// <summary>(Re)load the configuration script.</summary>
    void LoadZutConfig();
}
