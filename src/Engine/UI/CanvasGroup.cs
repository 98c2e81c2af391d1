namespace Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: <see cref="alpha"/> multiplies the colour of every graphic under it
/// (applied when the canvas records, so fading rebuilds nothing), <see cref="interactable"/> false turns the
/// selectables under it off, and <see cref="blocksRaycasts"/> false lets the pointer pass through its
/// graphics (it refuses their raycasts as a raycast filter). Nested groups multiply and combine.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything under the group, 0 to 1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    /// <summary>Whether selectables under the group accept input.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the group's graphics take raycasts.</summary>
    public bool blocksRaycasts { get; set; } = true;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;

    /// <summary>The product of the alphas of the enabled groups from <paramref name="t"/> up to its canvas.</summary>
    public static float GetAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var components = p.SceneObject.Components;
            var atCanvas = false;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is CanvasGroup g && g.Enabled)
                {
                    a *= g._alpha;
                }
                atCanvas |= c is Canvas;
            }
            if (atCanvas)
            {
                break;
            }
        }
        return a;
    }

    /// <summary>False when an enabled group from <paramref name="t"/> upwards is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var components = p.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, interactable: false })
                {
                    return false;
                }
            }
        }
        return true;
    }
}
