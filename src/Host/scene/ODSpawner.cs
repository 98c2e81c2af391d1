using Engine;

namespace ZU;

/// <summary>An interactive area on one cell; its number also shows on the first world label among its children.</summary>
public sealed class ODSpawner : BasePrefabPaint
{
    [Serialized] private int _areaID;

    public int AreaID
    {
        get => _areaID;
        set
        {
            _areaID = value;
            if (SceneObject.GetComponentInChildren<TextMesh>(true) is { } label)
            {
                label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
