namespace Engine;

/// <summary>
/// Supplies scenes by name beyond the registered build list (scenes stored in asset bundles).
/// The scene manager asks every source, latest first, when a name is not in the build list.
/// </summary>
public interface ISceneSource
{
    /// <summary>Answer a builder that fills a new scene named <paramref name="sceneName"/>, or false if this source has no such scene.</summary>
    bool TryGetScene(string sceneName, out Action<Scene> build);
}
