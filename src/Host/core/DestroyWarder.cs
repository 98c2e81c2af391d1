using Engine;

namespace ZU;

/// <summary>Announces the destruction of the scene object it sits on (pools use it to forget instances).</summary>
// Lua contract: the game's scripts use this name; keep the spelling.
public class DestroyWarder : Behaviour
{
    /// <summary>Raised with the warder as sender; subscribing and unsubscribing are atomic, safe from any thread.</summary>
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
            Debug.Log(string.Format("DestroyWarder Destroy {0}", SceneObject.Name));
        }
        handlers(this, EventArgs.Empty);
    }
}
