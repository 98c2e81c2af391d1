using Engine;

namespace ZU;

/// <summary>The payload of a text-switcher clip: the text, its colour, and whether it is typed out.</summary>
[Serializable]
public class ZUTextSwitcherBehaviour
{
    public string text = "";
    public Color color = Color.white;
    public bool IsType;
}
