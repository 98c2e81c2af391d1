using Engine;

namespace ZU;

/// <summary>
/// A process-wide service that lives on a scene object of its own (for per-frame callbacks and frame
/// routines). The first <see cref="Instance"/> request adopts a component of type T already in the
/// loaded scenes, or creates a hidden object named after T (hide flags 52) that survives scene loads.
/// Main thread only.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    /// <summary>Hide flags of a created service object: not saved in the editor or in builds, not unloaded as unused.</summary>
    public const HideFlags ServiceHideFlags = HideFlags.DontSave; // 52

    protected static T? _Instance;

    // Set by Release: the object is queued for destruction and must not be adopted again.
    private bool _released;

    /// <summary>The one component, adopted or created on first request; a destroyed one is replaced.</summary>
    public static T Instance
    {
        get
        {
            if (_Instance == null || _Instance._released)
            {
                _Instance = Adopt() ?? Create();
            }
            return _Instance;
        }
    }

    /// <summary>Whether a live instance exists now (asking does not create one).</summary>
    public static bool HasInstance => _Instance != null && !_Instance._released;

    /// <summary>Destroy the instance's scene object (when still alive) and empty the slot.</summary>
    public static void Release()
    {
        var instance = _Instance;
        _Instance = null;
        if (instance == null)
        {
            return;
        }
        instance._released = true;
        var go = instance.SceneObject;
        if (go != null)
        {
            Destroy(go);
        }
    }

    private static T? Adopt()
    {
        foreach (var found in FindObjectsOfType<T>())
        {
            if (!found._released)
            {
                return found;
            }
        }
        return null;
    }

    private static T Create()
    {
        var go = new SceneObject(typeof(T).Name) { HideFlags = ServiceHideFlags };
        // The engine keeps objects across loads by marking them; the flags alone only describe intent.
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
