using System.Globalization;
using Engine;

namespace ZU;

/// <summary>Announces the destruction of the scene object it sits on.</summary>
public sealed class DestroyWarder : Behaviour
{
    /// <summary>
    /// Raised when the component is destroyed, with the warder as sender. Subscribing is safe from any
    /// thread: the handler list is swapped atomically.
    /// </summary>
    public event EventHandler? Destroyed;

    protected override void OnDestroy()
    {
        var handlers = Destroyed;
        if (handlers == null)
        {
            return;
        }
        if (PoolManager.debug)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "DestroyWarder Destroy {0}", SceneObject.Name));
        }
        handlers(this, EventArgs.Empty);
    }
}
