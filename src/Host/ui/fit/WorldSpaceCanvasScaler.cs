using Engine;

namespace ZU;

/// <summary>Gives a world-space canvas its standard scale (one canvas unit is a hundredth of a world unit), at creation.</summary>
public class WorldSpaceCanvasScaler : Behaviour
{
    /// <summary>The scale every world-space canvas of the game uses.</summary>
    public static readonly Vector3 Scale = new(0.01f, 0.01f, 0.01f);

    protected override void Awake() => SetScale();

    /// <summary>Set the local scale to (0.01, 0.01, 0.01).</summary>
    public void SetScale() => Transform.localScale = Scale;
}
