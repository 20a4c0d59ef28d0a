/*
 * Turns labels with colour tags into coloured runs and draws them. Parse scans the text once,
 * keeping the outer colours on a stack; Strip joins its runs back into plain text. Draw splits the
 * runs into lines first, because vertical alignment needs the line count, then positions each line
 * and emits its pieces.
 */
namespace Zorvik.Engine;

/// <summary>
/// The small rich-text language of our labels: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (nestable,
/// also #RRGGBBAA). Anything else that looks like a tag is shown as written.
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Color Color);

    /// <summary>
    /// A quick test for an opening tag only. It does not check the colour, so it can be true for
    /// text that Parse leaves entirely as written.
    /// </summary>
    public static bool HasTags(string? text) => text != null && text.Contains("<color=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Splits a text into runs of one colour; <paramref name="baseColor"/> outside any tag.</summary>
    public static List<Run> Parse(string text, Color baseColor)
    {
        var runs = new List<Run>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Without a closing bracket IndexOf gives -1, and the '<' falls through to be
                // added as ordinary text.
                int close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) &&
                        Color.TryParseHex(tag[6..].Trim().Trim('"'), out var c))
                    {
                        // Must come before the colour changes, since Flush stamps the gathered
                        // text with the current one.
                        Flush();
                        stack.Push(current);
                        current = c;
                        i = close + 1;
                        continue;
                    }
                    // A closing tag with nothing open fails this test and stays visible; it also
                    // keeps Pop off an empty stack.
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        current = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // For an unknown tag only its '<' is taken here and scanning goes on right behind it,
            // so a valid tag further in is still found.
            sb.Append(text[i]);
            i++;
        }
        // Emits the tail; a tag never closed colours everything up to the end.
        Flush();
        return runs;

        void Flush()
        {
            // Skipping empty text means neighbouring tags leave no empty runs, and an empty string
            // parses to an empty list.
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), current));
            sb.Clear();
        }
    }

    /// <summary>The text as the player reads it, tags removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    /// <summary>
    /// Lays the runs out in the rectangle (line breaks at '\n', word wrap when asked) and emits one
    /// text command per run piece, each measured with the UI's text measurer.
    /// </summary>
    public static void Draw(UiDrawList list, UiRect rect, string text, float size, Color baseColor, TextAlign align,
        VerticalAlign valign, bool wrap, bool bold, ITextMeasurer measurer)
    {
        float lineH = size * 1.25f;
        // Lines and widths grow in step and start with one entry, so the last element exists
        // throughout.
        var lines = new List<List<Run>> { new() };
        var widths = new List<float> { 0 };
        foreach (var run in Parse(text, baseColor))
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Only a '\n' starts a line here; the first part of a run carries on the line the
                // previous run left off, so a colour change does not break it.
                if (p > 0) { lines.Add(new()); widths.Add(0); }
                foreach (var word in wrap ? Words(parts[p]) : new[] { parts[p] })
                {
                    if (word.Length == 0) continue;
                    float w = measurer.MeasureWidth(word, size, bold);
                    // Trailing spaces are ignored for the fit: at width 100 with 60 used, a word
                    // of 45 that trims to 38 still fits. An overlong word on an empty line stays
                    // there, which avoids a blank line before it.
                    if (wrap && widths[^1] > 0 && widths[^1] + measurer.MeasureWidth(word.TrimEnd(), size, bold) > rect.W)
                    {
                        lines.Add(new()); widths.Add(0);
                    }
                    var line = lines[^1];
                    // Words of one colour are joined again, giving one text command per colour
                    // piece instead of one per word.
                    if (line.Count > 0 && line[^1].Color == run.Color) line[^1] = line[^1] with { Text = line[^1].Text + word };
                    else line.Add(new Run(word, run.Color));
                    widths[^1] += w;
                }
            }
        }

        float total = lines.Count * lineH;
        float y = valign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.H - total) / 2,
        };
        for (int l = 0; l < lines.Count; l++, y += lineH)
        {
            float lw = 0;
            // Measures the joined pieces rather than using the summed word widths, so alignment
            // agrees with the widths used to advance x below.
            foreach (var r in lines[l]) lw += measurer.MeasureWidth(r.Text, size, bold);
            float x = align switch
            {
                TextAlign.Center => rect.X + (rect.W - lw) / 2,
                TextAlign.Right => rect.Right - lw,
                _ => rect.X,
            };
            foreach (var r in lines[l])
            {
                float w = measurer.MeasureWidth(r.Text, size, bold);
                // Wrapping is off and alignment is left because both are already settled by the
                // line split and by x.
                list.Text(new UiRect(x, y, w, lineH), r.Text, size, r.Color, TextAlign.Left, VerticalAlign.Middle, false, bold);
                x += w;
            }
        }
    }

    // Words with their trailing spaces, so that joining them gives the text back.
    private static IEnumerable<string> Words(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // A word ends at the last space of a group: "a  b " gives "a  " and "b ". Leading
            // spaces come out as a piece of their own.
            if (s[i] == ' ' && (i + 1 == s.Length || s[i + 1] != ' '))
            {
                yield return s.Substring(start, i + 1 - start);
                start = i + 1;
            }
        }
        if (start < s.Length) yield return s[start..];
    }
}
