using Engine;

namespace ZU;

/// <summary>
/// The setters of <see cref="SceneObjectExtensions"/> for components: Lua calls them on any component
/// (<c>image:SetSizeDelta(100, 40)</c>) and they act on the component's transform or scene object.
/// </summary>
public static class ComponentExtensions
{
    private const string Family = "ComponentExtensions";
    // Scratch values the number forms go through; they hold the last values set and mean nothing else.
    private static Vector3 _vector3;
    private static Vector2 _vector2;

    /// <summary>Writes the components into the family's scratch vector and answers its value.</summary>
    public static Vector3 GetVector3(float x, float y, float z)
    {
        _vector3.x = x;
        _vector3.y = y;
        _vector3.z = z;
        return _vector3;
    }

    /// <summary>Writes the components into the family's scratch vector and answers its value.</summary>
    public static Vector2 GetVector2(float x, float y)
    {
        _vector2.x = x;
        _vector2.y = y;
        return _vector2;
    }

    /// <summary>Sets the anchored position of the UI rectangle.</summary>
    public static void SetAnchoredPosition(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchoredPosition)), Family, nameof(SetAnchoredPosition)).anchoredPosition = GetVector2(x, y);

    /// <summary>Sets the anchored position of the UI rectangle.</summary>
    public static void SetAnchoredPosition(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchoredPosition)), Family, nameof(SetAnchoredPosition)).anchoredPosition = value;

    /// <summary>Sets the 3D anchored position of the UI rectangle.</summary>
    public static void SetAnchoredPosition3D(this Component com, float x, float y, float z) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchoredPosition3D)), Family, nameof(SetAnchoredPosition3D)).anchoredPosition3D = GetVector3(x, y, z);

    /// <summary>Sets the 3D anchored position of the UI rectangle.</summary>
    public static void SetAnchoredPosition3D(this Component com, Vector3 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchoredPosition3D)), Family, nameof(SetAnchoredPosition3D)).anchoredPosition3D = value;

    /// <summary>Sets the size delta of the UI rectangle.</summary>
    public static void SetSizeDelta(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetSizeDelta)), Family, nameof(SetSizeDelta)).sizeDelta = GetVector2(x, y);

    /// <summary>Sets the size delta of the UI rectangle.</summary>
    public static void SetSizeDelta(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetSizeDelta)), Family, nameof(SetSizeDelta)).sizeDelta = value;

    /// <summary>Sets the upper-right anchor of the UI rectangle.</summary>
    public static void SetAnchorMax(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchorMax)), Family, nameof(SetAnchorMax)).anchorMax = GetVector2(x, y);

    /// <summary>Sets the upper-right anchor of the UI rectangle.</summary>
    public static void SetAnchorMax(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchorMax)), Family, nameof(SetAnchorMax)).anchorMax = value;

    /// <summary>Sets the lower-left anchor of the UI rectangle.</summary>
    public static void SetAnchorMin(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchorMin)), Family, nameof(SetAnchorMin)).anchorMin = GetVector2(x, y);

    /// <summary>Sets the lower-left anchor of the UI rectangle.</summary>
    public static void SetAnchorMin(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetAnchorMin)), Family, nameof(SetAnchorMin)).anchorMin = value;

    /// <summary>Sets the lower-left offset of the UI rectangle.</summary>
    public static void SetOffsetMin(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetOffsetMin)), Family, nameof(SetOffsetMin)).offsetMin = GetVector2(x, y);

    /// <summary>Sets the lower-left offset of the UI rectangle.</summary>
    public static void SetOffsetMin(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetOffsetMin)), Family, nameof(SetOffsetMin)).offsetMin = value;

    /// <summary>Sets the upper-right offset of the UI rectangle.</summary>
    public static void SetOffsetMax(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetOffsetMax)), Family, nameof(SetOffsetMax)).offsetMax = GetVector2(x, y);

    /// <summary>Sets the upper-right offset of the UI rectangle.</summary>
    public static void SetOffsetMax(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetOffsetMax)), Family, nameof(SetOffsetMax)).offsetMax = value;

    /// <summary>Sets the pivot of the UI rectangle.</summary>
    public static void SetPivot(this Component com, float x, float y) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetPivot)), Family, nameof(SetPivot)).pivot = GetVector2(x, y);

    /// <summary>Sets the pivot of the UI rectangle.</summary>
    public static void SetPivot(this Component com, Vector2 value) => ExtensionTarget.Rect(ExtensionTarget.Of(com, Family, nameof(SetPivot)), Family, nameof(SetPivot)).pivot = value;

    /// <summary>Sets the world position.</summary>
    public static void SetPosition(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetPosition)).position = GetVector3(x, y, z);

    /// <summary>Sets the world position.</summary>
    public static void SetPosition(this Component com, Vector3 value) => ExtensionTarget.Of(com, Family, nameof(SetPosition)).position = value;

    /// <summary>Sets the local position.</summary>
    public static void SetLocalPosition(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetLocalPosition)).localPosition = GetVector3(x, y, z);

    /// <summary>Sets the local position.</summary>
    public static void SetLocalPosition(this Component com, Vector3 value) => ExtensionTarget.Of(com, Family, nameof(SetLocalPosition)).localPosition = value;

    /// <summary>Sets the local Euler angles in degrees.</summary>
    public static void SetLocalEulerAngles(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetLocalEulerAngles)).localEulerAngles = GetVector3(x, y, z);

    /// <summary>Sets the local Euler angles in degrees.</summary>
    public static void SetLocalEulerAngles(this Component com, Vector3 value) => ExtensionTarget.Of(com, Family, nameof(SetLocalEulerAngles)).localEulerAngles = value;

    /// <summary>Sets the world Euler angles in degrees.</summary>
    public static void SetEulerAngles(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetEulerAngles)).eulerAngles = GetVector3(x, y, z);

    /// <summary>Sets the world Euler angles in degrees.</summary>
    public static void SetEulerAngles(this Component com, Vector3 value) => ExtensionTarget.Of(com, Family, nameof(SetEulerAngles)).eulerAngles = value;

    /// <summary>Sets the local scale.</summary>
    public static void SetLocalScale(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetLocalScale)).localScale = GetVector3(x, y, z);

    /// <summary>Sets the local scale.</summary>
    public static void SetLocalScale(this Component com, Vector3 value) => ExtensionTarget.Of(com, Family, nameof(SetLocalScale)).localScale = value;

    /// <summary>Sets the world rotation, from Euler angles in degrees.</summary>
    public static void SetRotation(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetRotation)).rotation = Quaternion.Euler(GetVector3(x, y, z));

    /// <summary>Sets the world rotation, from Euler angles in degrees given as a vector.</summary>
    public static void SetRotation(this Component com, Vector3 euler) => ExtensionTarget.Of(com, Family, nameof(SetRotation)).rotation = Quaternion.Euler(euler);

    /// <summary>Sets the local rotation, from Euler angles in degrees.</summary>
    public static void SetLocalRotation(this Component com, float x, float y, float z) => ExtensionTarget.Of(com, Family, nameof(SetLocalRotation)).localRotation = Quaternion.Euler(GetVector3(x, y, z));

    /// <summary>Sets the local rotation, from Euler angles in degrees given as a vector.</summary>
    public static void SetLocalRotation(this Component com, Vector3 euler) => ExtensionTarget.Of(com, Family, nameof(SetLocalRotation)).localRotation = Quaternion.Euler(euler);

    /// <summary>The transform's index among its parent's children (or among the scene's roots).</summary>
    public static int GetSiblingIndex(this Component com) => ExtensionTarget.Of(com, Family, nameof(GetSiblingIndex)).GetSiblingIndex();

    /// <summary>Moves the transform to <paramref name="idx"/> among its siblings; past the last it goes last.</summary>
    public static void SetSiblingIndex(this Component com, int idx) => ExtensionTarget.Of(com, Family, nameof(SetSiblingIndex)).SetSiblingIndex(idx);

    /// <summary>Makes <paramref name="parent"/> (null: the scene root) the parent, keeping the world position.</summary>
    public static void SetParent(this Component com, Transform? parent) => ExtensionTarget.Of(com, Family, nameof(SetParent)).SetParent(parent, true);

    /// <summary>Activates or deactivates the scene object.</summary>
    public static void SetActive(this Component com, bool visible)
    {
        ExtensionTarget.Of(com, Family, nameof(SetActive));
        com.SceneObject.SetActive(visible);
    }
}
