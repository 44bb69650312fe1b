using System.Text.RegularExpressions;
using DrawAlong.App.Parental;
using DrawAlong.Engine;

namespace DrawAlong.App.UiKit;

/// <summary>
/// Makes the web addresses of a rich text tappable: a tap on a link opens its address in the
/// browser once a grown-up has passed the parental gate. <see cref="CheckLinks"/> turns the plain
/// addresses of the text into such links, coloured, underlined and shortened for display.
/// </summary>
public sealed class TestClick : Component, IPointerClickHandler
{
    public const int MaxShown = 28, HeadShown = 9, TailShown = 16;
    public const string LinkFormat = "<#7f7fe5><u><link=\"{0}\">{1}</link></u></color>";

    const string AddressPattern = @"((http://|https://|www\.)([A-Z0-9.-:]{1,})\.[0-9A-Z?;~&#=\-_\./]{2,})";

    /// <summary>A plain address, or a link the text already has (its tag, text and closing tag), which stays as written.</summary>
    static readonly Regex AddressesOrLinks = new(@"(?<kept>(?-i:<link=""[^""<>]*"">(?:.*?</link>)?))|(?<address>" + AddressPattern + ")",
        RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.Compiled);

    public RichText? textMessage;

    // The component needs the rich text beside it; one is added when the object has none.
    protected override void Awake()
    {
        if (GetComponent<RichText>() == null) AddComponent<RichText>();
    }

    protected override void Start()
    {
        textMessage ??= GetComponent<RichText>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var text = textMessage;
        if (text == null) return;
        // UI roots are laid out in screen pixels, so the press has no camera to see it through.
        int index = text.FindLinkAt(eventData.position, null);
        if (index < 0) return;
        var identifier = text.links[index].identifier;
        if (string.IsNullOrEmpty(identifier)) return;
        // Whatever leaves the app waits for a grown-up: the gate first, then the log and the browser.
        ParentalGate.Guard(() =>
        {
            Log.Info(string.Format("Open link {0}", identifier));
            Notice.OpenLink(Address(identifier), "UI/IconPrivacy");
        });
    }

    /// <summary>An address written without its scheme ("www.") is a web page: the opener takes only whole addresses.</summary>
    public static string Address(string identifier) =>
        identifier.StartsWith("www.", StringComparison.OrdinalIgnoreCase) ? "https://" + identifier : identifier;

    /// <summary>Turns every plain address of the text into link mark-up.</summary>
    public void CheckLinks()
    {
        var text = textMessage ??= GetComponent<RichText>();
        if (text == null) return;
        text.text = MarkLinks(text.text);
    }

    /// <summary>One pass over the text: each address is marked where it stands, once, and a link already
    /// there is left alone, so a repeated address or a second run never nests mark-up in mark-up.</summary>
    public static string MarkLinks(string text) =>
        string.IsNullOrEmpty(text) ? text ?? ""
            : AddressesOrLinks.Replace(text, m => m.Groups["address"].Success ? ShortLink(m.Value) : m.Value);

    /// <summary>The mark-up of one address: shown whole up to 28 characters, else its head and tail.</summary>
    public static string ShortLink(string link)
    {
        var shown = link.Length <= MaxShown
            ? link
            : string.Format("{0}{1}{2}", link[..HeadShown], "...", link[^TailShown..]);
        return string.Format(LinkFormat, link, shown);
    }
}
