using System.Collections;
using Engine;
using Engine.UI;

namespace ZU;

/// <summary>
/// A blocking image that gives up after <see cref="delay"/> seconds: it switches itself off, warns and calls
/// <see cref="cb"/>. Switched off in time, it never fires. Outside the running game it switches itself off.
/// </summary>
public sealed class MaskCmp : RawImage
{
    public float delay = 2f;
    public Action? cb;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Application.isPlaying)
        {
            Enabled = false;
            return;
        }
        StopAllRoutines();
        StartRoutine(GiveUp());
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        base.OnDisable();
    }

    private IEnumerator GiveUp()
    {
        yield return new WaitForSeconds(delay);
        Enabled = false;
        Debug.LogWarning($"Mask reach max delay : {delay}");
        cb?.Invoke();
    }
}
