using System.Text;

namespace RingClash.Engine.Desktop;

/// <summary>Which loaded font draws a run of text.</summary>
internal enum FontSlot
{
    Latin,
    Wide,
    Default,
}

/// <summary>One stretch of a line drawn with one font: a zero-terminated UTF-8 string inside <see cref="TextLayout.Bytes"/>.</summary>
internal readonly record struct TextRun(FontSlot Font, int Offset);

/// <summary>
/// A text split into lines and into runs of one font each, with its UTF-8 bytes ready for raylib;
/// built once per text and font generation, so drawing it allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    TextLayout(byte[] bytes, TextRun[][] lines)
    {
        Bytes = bytes;
        Lines = lines;
    }

    public byte[] Bytes { get; }

    public TextRun[][] Lines { get; }

    public static TextLayout Build(string text, Func<int, FontSlot> slotOf)
    {
        var bytes = new List<byte>(text.Length * 2);
        var lines = new List<TextRun[]>();
        var runs = new List<TextRun>();
        var run = new StringBuilder();
        var runFont = FontSlot.Latin;

        void EndRun()
        {
            if (run.Length == 0) return;
            runs.Add(new TextRun(runFont, bytes.Count));
            bytes.AddRange(Encoding.UTF8.GetBytes(run.ToString()));
            bytes.Add(0);
            run.Clear();
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            if (rune.Value == '\n')
            {
                EndRun();
                lines.Add([.. runs]);
                runs.Clear();
                continue;
            }
            var font = slotOf(rune.Value);
            if (font != runFont) EndRun();
            runFont = font;
            run.Append(rune.ToString());
        }
        EndRun();
        lines.Add([.. runs]);
        return new TextLayout([.. bytes], [.. lines]);
    }
}
