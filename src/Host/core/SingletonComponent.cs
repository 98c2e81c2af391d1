using Engine;

namespace ZU;

/// <summary>
/// A process-wide service that lives on a scene object of its own (it needs per-frame callbacks or
/// hosts frame routines). The first <see cref="Instance"/> request adopts a component already placed
/// in a loaded scene, or makes a hidden object named after the type that survives scene loads.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    /// <summary>Not saved in the editor or in builds, not unloaded as unused: 4 | 16 | 32.</summary>
    public const HideFlags ServiceHideFlags = (HideFlags)52;

    protected static T? _Instance;

    /// <summary>The one component; a destroyed one compares equal to none and is replaced.</summary>
    public static T Instance
    {
        get
        {
            if (_Instance == null)
            {
                _Instance = FindObjectOfType<T>(true);
                if (_Instance == null)
                {
                    var go = new SceneObject(typeof(T).Name) { HideFlags = ServiceHideFlags };
                    DontDestroyOnLoad(go);
                    _Instance = go.AddComponent<T>();
                }
            }
            return _Instance;
        }
    }

    /// <summary>Whether a live instance exists now (asking does not create one).</summary>
    public static bool HasInstance => _Instance != null;

    /// <summary>Destroy the instance's scene object (when still alive) and empty the slot.</summary>
    public static void Release()
    {
        if (_Instance != null)
        {
            DestroyImmediate(_Instance.SceneObject);
        }
        _Instance = null;
    }
}
