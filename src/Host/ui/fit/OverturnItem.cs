using Engine;

namespace ZU;

/// <summary>
/// An element under the mirrored root that must read the right way round (a label, a picture with
/// writing): while the switch is on it flips its own x scale, so the two flips cancel.
/// </summary>
public class OverturnItem : Behaviour, IOverturn
{
    /// <summary>The state this element last applied.</summary>
    public bool isMirror;

    protected override void Start()
    {
        Overturn.Instance.AddListener(this);
        OverturnHandler();
    }

    protected override void OnDestroy()
    {
        if (Overturn.HasInstance)
        {
            Overturn.Instance.RemoveListener(this);
        }
    }

    /// <summary>Apply the switch's state: x scale −|x| while mirrored, |x| otherwise.</summary>
    public void OverturnHandler()
    {
        var mirror = Overturn.HasInstance && Overturn.Instance.IsMirror;
        if (isMirror == mirror)
        {
            return;
        }
        isMirror = mirror;
        var s = Transform.localScale;
        var x = MathF.Abs(s.x);
        Transform.localScale = new Vector3(mirror ? -x : x, s.y, s.z);
    }
}
