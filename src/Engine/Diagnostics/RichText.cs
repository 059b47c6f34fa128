/*
 * Strip and ToAnsi share one left-to-right scan in Rewrite, which asks TryReadTag at each '<'
 * whether a known tag starts there. Recognised tags are left out of the result, and other text is
 * copied through as it stands. In ANSI mode colour tags also emit escape codes, with their values
 * resolved by TryParseColour.
 */
using System.Text;

namespace Tamtiles.Engine;

/// <summary>The rich-text tags of log lines and labels: &lt;color=NAME|#RRGGBB&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;.</summary>
public static class RichText
{
    private static readonly Dictionary<string, (byte R, byte G, byte B)> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = (0, 0, 0), ["white"] = (255, 255, 255), ["red"] = (255, 80, 80), ["green"] = (90, 220, 90),
        ["blue"] = (100, 140, 255), ["yellow"] = (255, 230, 80), ["cyan"] = (80, 230, 230), ["magenta"] = (230, 90, 230),
        ["orange"] = (255, 165, 0), ["grey"] = (160, 160, 160), ["gray"] = (160, 160, 160), ["lime"] = (160, 255, 80),
        ["brown"] = (165, 100, 50), ["purple"] = (170, 90, 220),
    };

    /// <summary>Removes every tag, keeping the text between them.</summary>
    public static string Strip(string text) => Rewrite(text, ansi: false);

    /// <summary>Turns colour tags into 24-bit terminal colours and drops the other tags.</summary>
    public static string ToAnsi(string text) => Rewrite(text, ansi: true);

    /// <summary>Parses a colour tag's value: a name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColour(string value, out (byte R, byte G, byte B) rgb)
    {
        if (Named.TryGetValue(value, out rgb)) return true;
        if (Color.TryParseHex(value, out var colour))
        {
            // Alpha is dropped, since the terminal colour code carries only red, green and blue.
            var (r, g, b, _) = colour.ToBytes();
            rgb = (r, g, b);
            return true;
        }
        rgb = default;
        return false;
    }

    private static string Rewrite(string text, bool ansi)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        // Holds the escape code of each open colour tag, innermost on top.
        var colours = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryReadTag(text, i, out int end, out string tag))
            {
                if (ansi)
                {
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        string value = tag[6..].Trim('"');
                        string code = TryParseColour(value, out var rgb) ? $"\u001b[38;2;{rgb.R};{rgb.G};{rgb.B}m" : "";
                        // An unknown colour pushes an empty code, so its closing tag pops its own
                        // entry and not the enclosing colour's.
                        colours.Push(code);
                        sb.Append(code);
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (colours.Count > 0) colours.Pop();
                        sb.Append("\u001b[0m");
                        // A reset clears the enclosing colour too, so it is sent again: in
                        // "<color=red>a<color=blue>b</color>c" the c turns red again.
                        if (colours.Count > 0) sb.Append(colours.Peek());
                    }
                }
                i = end + 1;
                continue;
            }
            sb.Append(c);
            i++;
        }
        // Without this, an unclosed colour would run on into later terminal output.
        if (ansi && colours.Count > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    private static bool TryReadTag(string text, int start, out int end, out string tag)
    {
        end = text.IndexOf('>', start + 1);
        tag = "";
        if (end < 0) return false;
        tag = text.Substring(start + 1, end - start - 1);
        // Reduces the tag to its bare name: "/color" gives "color", "size=12" gives "size". For "a
        // < b <b>" the first candidate is " b <b", which matches nothing, so Rewrite copies that
        // '<' and still finds the real tag.
        string name = tag.StartsWith('/') ? tag[1..] : tag;
        int eq = name.IndexOf('=');
        if (eq >= 0) name = name[..eq];
        return name.ToLowerInvariant() is "color" or "b" or "i" or "size" or "u" or "s";
    }
}
