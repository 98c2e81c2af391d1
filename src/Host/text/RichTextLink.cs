using Engine;
using Engine.Events;

namespace ZU;

/// <summary>
/// Makes the links of the rich-text label on the same object clickable. A click hands the link's
/// identifier to <see cref="onClickAction"/> when it is set; otherwise an identifier "openUrl__@@__ADDRESS"
/// opens the address in the browser (absolute http and https only) and "copy__@@__TEXT" puts the text on
/// the clipboard.
/// </summary>
public class RichTextLink : Behaviour, IPointerClickHandler
{
    /// <summary>The separator between an identifier's action and its argument.</summary>
    public const string Separator = "__@@__";

    /// <summary>Called with the identifier of the clicked link instead of the built-in actions.</summary>
    public Action<string>? onClickAction;

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = GetComponent<RichTextLabel>();
        if (label is null || label == null)
        {
            return;
        }
        var index = label.FindIntersectingLink(eventData.position, eventData.pressEventCamera);
        if (index < 0)
        {
            return;
        }
        Activate(label.GetLinkId(index) ?? "");
    }

    /// <summary>What a click on a link with identifier <paramref name="id"/> does.</summary>
    public void Activate(string id)
    {
        if (onClickAction != null)
        {
            onClickAction(id);
            return;
        }
        if (string.IsNullOrEmpty(id))
        {
            return;
        }
        var pieces = id.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            return;
        }
        switch (pieces[0])
        {
            case "openUrl":
                if (!UrlOpener.IsWebAddress(pieces[1], out _))
                {
                    Debug.LogWarning("[RichTextLink] not opened: \"" + pieces[1] + "\" is not an absolute http or https address.");
                    return;
                }
                if (UrlOpener.Open(pieces[1]))
                {
                    Debug.Log("[RichTextLink] openUrl " + pieces[1]);
                }
                break;
            case "copy":
                Clipboard.text = pieces[1];
                Debug.Log("[RichTextLink] copy: " + pieces[1].Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters on the clipboard");
                break;
        }
    }
}
