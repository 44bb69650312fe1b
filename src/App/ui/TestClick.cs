using System.Text;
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

    // Matched without backtracking (the same matches, in time linear in the text): a run of prefixes
    // with no dot after them would otherwise be rescanned from each prefix.
    static readonly Regex Addresses = new(@"((http://|https://|www\.)([A-Z0-9.-:]{1,})\.[0-9A-Z?;~&#=\-_\./]{2,})",
        RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.NonBacktracking);

    const string LinkOpen = "<link=\"", LinkClose = "</link>";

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
    public static string MarkLinks(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        int from = 0;
        while (from < text.Length)
        {
            var (start, end) = NextLink(text, from);
            int last = from;
            foreach (Match m in Addresses.Matches(text[from..start]))
            {
                sb.Append(text, last, from + m.Index - last).Append(ShortLink(m.Value));
                last = from + m.Index + m.Length;
            }
            sb.Append(text, last, end - last);
            from = end;
        }
        return sb.ToString();
    }

    /// <summary>The next link the text has from a place on: its tag, with its text and closing tag when they
    /// come before the next link tag; (length, length) when there is none.</summary>
    static (int start, int end) NextLink(string s, int from)
    {
        for (int at = s.IndexOf(LinkOpen, from, StringComparison.Ordinal); at >= 0; at = s.IndexOf(LinkOpen, at + 1, StringComparison.Ordinal))
        {
            // As the rich text reads it: an identifier without quotes or angle brackets, then the tag's end.
            int quote = s.IndexOfAny(['"', '<', '>'], at + LinkOpen.Length);
            if (quote < 0 || s[quote] != '"' || quote + 1 >= s.Length || s[quote + 1] != '>') continue;
            int tagEnd = quote + 2;
            int next = s.IndexOf(LinkOpen, tagEnd, StringComparison.Ordinal);
            int limit = next < 0 ? s.Length : next;
            int shut = s.IndexOf(LinkClose, tagEnd, limit - tagEnd, StringComparison.Ordinal);
            return (at, shut < 0 ? tagEnd : shut + LinkClose.Length);
        }
        return (s.Length, s.Length);
    }

    /// <summary>The mark-up of one address: shown whole up to 28 characters, else its head and tail.</summary>
    public static string ShortLink(string link)
    {
        var shown = link.Length <= MaxShown
            ? link
            : string.Format("{0}{1}{2}", link[..HeadShown], "...", link[^TailShown..]);
        return string.Format(LinkFormat, link, shown);
    }
}
