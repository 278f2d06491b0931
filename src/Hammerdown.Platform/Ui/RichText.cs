/*
 * Turns marked-up text into a flat list of runs in one left-to-right scan. Characters gather in a
 * buffer, which is flushed into a run with the colour and weight in force before a recognised tag
 * changes either. Strip joins the texts of the same runs, so tags the parser does not accept
 * remain in its result.
 */
namespace Hammerdown.Platform.Ui;

/// <summary>One run of text with one colour and weight.</summary>
public readonly record struct TextRun(string text, Color? color, bool bold);

/// <summary>Splits text with &lt;color=...&gt;, &lt;b&gt; tags into runs; unknown tags stay as text.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string s, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(s)) return runs;
        if (!rich) { runs.Add(new TextRun(s, null, false)); return runs; }
        var colours = new Stack<Color>();
        // A depth, not a flag: in "<b><b>x</b>y" the y is still bold.
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            // Adjacent tags leave nothing buffered, so no empty run is added.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colours.Count > 0 ? colours.Peek() : null, bold > 0));
            sb.Clear();
        }
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1).Trim();
                    var lower = tag.ToLowerInvariant();
                    if (lower.StartsWith("color=") || lower.StartsWith("color ="))
                    {
                        var v = tag[(tag.IndexOf('=') + 1)..].Trim().Trim('"', '\'');
                        // A colour that parses neither way falls through, and its tag is shown as
                        // typed.
                        if (Color.TryParseHex(v, out var c) || Color.TryParseName(v, out c))
                        {
                            Flush(); colours.Push(c); i = end + 1; continue;
                        }
                    }
                    else if (lower == "/color")
                    {
                        // An unmatched closing tag is still dropped from the text.
                        Flush(); if (colours.Count > 0) colours.Pop(); i = end + 1; continue;
                    }
                    else if (lower == "b") { Flush(); bold++; i = end + 1; continue; }
                    else if (lower == "/b") { Flush(); if (bold > 0) bold--; i = end + 1; continue; }
                }
            }
            // Only this one character is taken as text, so the scan can find a tag right after it:
            // "<<b>x" gives "<", then a bold "x".
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string s)
    {
        var runs = Parse(s);
        return string.Concat(runs.Select(r => r.text));
    }
}
