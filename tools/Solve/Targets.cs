using System.Globalization;
using System.Text.RegularExpressions;
using Tamtiles.Engine;

namespace Tamtiles.Tools.Solve;

/// <summary>Writes a puzzle's move target (<c>m_LeastMoves</c> of its data asset) into the file as it is written.</summary>
public static partial class Targets
{
    [GeneratedRegex("\"m_LeastMoves\"\\s*:\\s*(-?\\d+)")]
    private static partial Regex Field();

    /// <summary>
    /// Sets the target in the data asset's file: the number in place when the file has one (its comments and
    /// layout kept), else a new field at the end of the asset. False with the reason when the file cannot be
    /// written (held in memory, unreadable, not an object).
    /// </summary>
    public static bool Write(ContentStore store, string dataAsset, int leastMoves, out string error)
    {
        error = "";
        string? full = store.FullPath(dataAsset);
        if (full is null)
        {
            error = $"{dataAsset}: not a file in the content folder; its target cannot be written";
            return false;
        }
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{dataAsset}: {e.Message}";
            return false;
        }
        string number = leastMoves.ToString(CultureInfo.InvariantCulture);
        string? edited = null;
        foreach (Match m in Field().Matches(text))
        {
            if (InComment(text, m.Index)) continue;
            var g = m.Groups[1];
            edited = text[..g.Index] + number + text[(g.Index + g.Length)..];
            break;
        }
        edited ??= Append(text, number);
        if (edited is null)
        {
            error = $"{dataAsset}: no object to write m_LeastMoves into";
            return false;
        }
        string temporary = full + ".tmp";
        File.WriteAllText(temporary, edited);
        File.Move(temporary, full, overwrite: true);
        return true;
    }

    // Adds the field before the asset's closing brace, after its last field.
    private static string? Append(string text, string number)
    {
        int close = -1;
        for (int i = text.Length - 1; i >= 0; i--)
            if (text[i] == '}' && !InComment(text, i)) { close = i; break; }
        if (close < 0) return null;
        int last = close - 1;
        while (last >= 0 && (char.IsWhiteSpace(text[last]) || InComment(text, last))) last--;
        if (last < 0) return null;
        string comma = text[last] is ',' or '{' ? "" : ",";
        return text[..(last + 1)] + comma + " \"m_LeastMoves\": " + number + text[(last + 1)..];
    }

    // Whether a place in a JSON text lies in a // or /* */ comment, its marks included (strings are minded).
    private static bool InComment(string text, int at)
    {
        bool inString = false;
        for (int i = 0; i <= at && i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                int end = text.IndexOf('\n', i);
                if (end < 0 || end > at) return true;
                i = end;
            }
            else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0 || end + 1 >= at) return true;
                i = end + 1;
            }
        }
        return false;
    }
}
