namespace Tamtiles.Tools.NewPuzzle;

/// <summary>
/// Inserts an entry into a list of texts in a content file written by hand (comments, layout and trailing
/// commas allowed), touching nothing else: the comments, the order and the layout stay as the author left them.
/// </summary>
public static class ListEditor
{
    /// <summary>
    /// The file's text with <paramref name="item"/> in the array of <paramref name="key"/>, right after the entry
    /// <paramref name="after"/> (or last, when it is null); false with the reason when the array or the entry is not there.
    /// </summary>
    public static bool TryInsert(string text, string key, string? after, string item, out string result, out string error)
    {
        result = text;
        error = "";
        if (!TryFindArray(text, key, out int open, out int close))
        {
            error = $"no list \"{key}\": [ ... ] to add to";
            return false;
        }
        var entries = Entries(text, open, close);
        if (entries.Any(e => e.Value == item))
        {
            error = $"\"{key}\" lists {item} already";
            return false;
        }
        int index = after is null ? entries.Count - 1 : entries.FindIndex(e => e.Value == after);
        if (after is not null && index < 0)
        {
            error = $"\"{key}\" does not list {after}, to add {item} after it";
            return false;
        }
        string quoted = PuzzleWriter.Json(item);
        if (index < 0)
        {
            result = text[..(open + 1)] + " " + quoted + " " + text[close..];
            return true;
        }
        var prev = entries[index];
        int lineStart = text.LastIndexOf('\n', prev.Start) + 1;
        int lineEnd = text.IndexOf('\n', prev.End);
        bool ownLine = lineEnd >= 0 && lineEnd < close && text[lineStart..prev.Start].Trim().Length == 0;
        if (ownLine)
        {
            // A list of one entry a line: a new line after the entry's, indented as it is. After an entry with a
            // comma it takes one too; after the last entry without one, that entry gets the comma.
            string indent = text[lineStart..prev.Start];
            result = prev.Comma >= 0
                ? text[..lineEnd] + "\n" + indent + quoted + "," + text[lineEnd..]
                : text[..prev.End] + "," + text[prev.End..lineEnd] + "\n" + indent + quoted + text[lineEnd..];
            return true;
        }
        // Entries side by side: this one goes in after its neighbour, on the same line.
        int at = prev.Comma >= 0 ? prev.Comma + 1 : prev.End;
        result = text[..at] + (prev.Comma >= 0 ? " " + quoted + "," : ", " + quoted) + text[at..];
        return true;
    }

    /// <summary>The text entries of the array of <paramref name="key"/>, or none when it is not there.</summary>
    public static List<string> Read(string text, string key) =>
        TryFindArray(text, key, out int open, out int close) ? Entries(text, open, close).Select(e => e.Value).ToList() : new List<string>();

    private readonly record struct Entry(string Value, int Start, int End, int Comma);

    // The string entries between the brackets: where each starts and ends, and the comma after it (or −1).
    private static List<Entry> Entries(string text, int open, int close)
    {
        var list = new List<Entry>();
        int i = open + 1;
        while (i < close)
        {
            i = SkipSpace(text, i, close);
            if (i >= close) break;
            if (text[i] == '"')
            {
                int end = StringEnd(text, i);
                string value = System.Text.Json.JsonSerializer.Deserialize<string>(text[i..end]) ?? "";
                int j = SkipSpace(text, end, close);
                list.Add(new Entry(value, i, end, j < close && text[j] == ',' ? j : -1));
                i = j < close && text[j] == ',' ? j + 1 : j;
            }
            else i++;
        }
        return list;
    }

    private static bool TryFindArray(string text, string key, out int open, out int close)
    {
        open = close = -1;
        string quoted = "\"" + key + "\"";
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '/' && i + 1 < text.Length && (text[i + 1] == '/' || text[i + 1] == '*')) { i = CommentEnd(text, i) - 1; continue; }
            if (text[i] != '"') continue;
            int end = StringEnd(text, i);
            if (string.CompareOrdinal(text, i, quoted, 0, quoted.Length) == 0 && end == i + quoted.Length)
            {
                int j = SkipSpace(text, end, text.Length);
                if (j < text.Length && text[j] == ':') j = SkipSpace(text, j + 1, text.Length);
                if (j < text.Length && text[j] == '[')
                {
                    open = j;
                    close = Matching(text, j);
                    return close > open;
                }
            }
            i = end - 1;
        }
        return false;
    }

    private static int Matching(string text, int open)
    {
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '/' && i + 1 < text.Length && (text[i + 1] == '/' || text[i + 1] == '*')) { i = CommentEnd(text, i) - 1; continue; }
            if (c == '"') { i = StringEnd(text, i) - 1; continue; }
            if (c == '[') depth++;
            else if (c == ']' && --depth == 0) return i;
        }
        return -1;
    }

    private static int SkipSpace(string text, int i, int limit)
    {
        while (i < limit)
        {
            if (char.IsWhiteSpace(text[i])) i++;
            else if (text[i] == '/' && i + 1 < limit && (text[i + 1] == '/' || text[i + 1] == '*')) i = CommentEnd(text, i);
            else break;
        }
        return i;
    }

    private static int CommentEnd(string text, int i)
    {
        if (text[i + 1] == '/')
        {
            int nl = text.IndexOf('\n', i);
            return nl < 0 ? text.Length : nl;
        }
        int close = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
        return close < 0 ? text.Length : close + 2;
    }

    // The index just past the closing quote of the string that starts at i.
    private static int StringEnd(string text, int i)
    {
        for (int j = i + 1; j < text.Length; j++)
        {
            if (text[j] == '\\') { j++; continue; }
            if (text[j] == '"') return j + 1;
        }
        return text.Length;
    }
}
