using Base;
using Engine;
using Engine.UI;

namespace ZU;

/// <summary>Transform, layer and sorting helpers for Lua.</summary>
public static class TransformUtil
{
    /// <summary>Put <paramref name="obj"/> at the point of <paramref name="uiCamera"/> with the viewport position that <paramref name="scenePos"/> has under <paramref name="sceneCamera"/>, z from <paramref name="customZ"/>.</summary>
    public static void SetUIPosition(SceneObject obj, Camera uiCamera, Camera sceneCamera, Vector3 scenePos, Transform customZ)
    {
        var p = GetUIPosition(uiCamera, sceneCamera, scenePos);
        p.z = customZ.position.z;
        obj.Transform.position = p;
    }

    public static Vector3 GetUIPosition(Camera uiCamera, Camera sceneCamera, Vector3 scenePos)
    {
        var vp = sceneCamera.WorldToViewportPoint(scenePos);
        return uiCamera.ViewportToWorldPoint(vp);
    }

    /// <summary>Destroy every child, last first, now or at the end of the frame.</summary>
    public static void RemoveAllChild(SceneObject go, bool immediate)
    {
        var t = go.Transform;
        for (var i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (immediate)
            {
                EngineObject.DestroyImmediate(child);
            }
            else
            {
                EngineObject.Destroy(child);
            }
        }
    }

    /// <summary>Set the layer by name (into every descendant when asked); an unknown name is an error and changes nothing.</summary>
    public static void ChangeLayer(SceneObject go, string layerName, bool changeChild)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            LogGlobal.Error("LayerName 不存在：" + layerName);
            return;
        }
        SetLayer(go.Transform, layer, changeChild);
    }

    private static void SetLayer(Transform t, int layer, bool recurse)
    {
        t.SceneObject.Layer = layer;
        if (!recurse)
        {
            return;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer, true);
        }
    }

    /// <summary>Set the sorting layer on the object's renderer, or else its canvas (and the children's, when asked).</summary>
    public static void ChangeSortingLayer(SceneObject go, string layerName, bool changeChild)
    {
        if (go.GetComponent<Renderer>() is { } r)
        {
            r.sortingLayerName = layerName;
        }
        else if (go.GetComponent<Canvas>() is { } c)
        {
            c.sortingLayerName = layerName;
        }
        if (!changeChild)
        {
            return;
        }
        var t = go.Transform;
        for (var i = 0; i < t.childCount; i++)
        {
            ChangeSortingLayer(t.GetChild(i).SceneObject, layerName, true);
        }
    }

    /// <summary>
    /// Set the sorting order on the object's renderer (or canvas), add <paramref name="childIncrease"/>, then go on
    /// depth first through the children (when asked) with the running value; answers the value after the last object.
    /// </summary>
    public static int ChangeSortingOrder(SceneObject go, int sortingOrder, bool changeChild, int childIncrease)
    {
        if (go.GetComponent<Renderer>() is { } r)
        {
            r.sortingOrder = sortingOrder;
        }
        else if (go.GetComponent<Canvas>() is { } c)
        {
            c.sortingOrder = sortingOrder;
        }
        sortingOrder += childIncrease;
        if (!changeChild)
        {
            return sortingOrder;
        }
        var t = go.Transform;
        for (var i = 0; i < t.childCount; i++)
        {
            sortingOrder = ChangeSortingOrder(t.GetChild(i).SceneObject, sortingOrder, true, childIncrease);
        }
        return sortingOrder;
    }

    /// <summary>The first active tag with that text in <paramref name="go"/> and below (hierarchy order), as its object; nothing when none.</summary>
    public static SceneObject? FindSceneObjectWithKelTag(SceneObject go, string kelTag)
    {
        foreach (var tag in go.GetComponentsInChildren<KelCustomTag>(false))
        {
            if (tag.IsActiveAndEnabled && tag.kelTag == kelTag)
            {
                return tag.SceneObject;
            }
        }
        return null;
    }

    public static SceneObject[] FindSceneObjectsWithKelTag(SceneObject go, string kelTag)
    {
        var found = new List<SceneObject>();
        foreach (var tag in go.GetComponentsInChildren<KelCustomTag>(false))
        {
            if (tag.IsActiveAndEnabled && tag.kelTag == kelTag)
            {
                found.Add(tag.SceneObject);
            }
        }
        return found.ToArray();
    }
}
