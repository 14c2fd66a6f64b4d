using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The fonts text is drawn with: a Latin font, a wide font for the characters the Latin font
/// lacks (CJK), and raylib's default font where neither exists. Fonts hold exactly the
/// codepoints the texts shown so far use; a text with new ones reloads them. Runs of a line are
/// drawn each with its own font, advancing by the measured width of the run before.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled (with mipmaps) to the size drawn.</summary>
    const int BaseSize = 48;

    /// <summary>Beyond this many cached texts (a ticking counter makes a new one each second) the cache starts over.</summary>
    const int MaxLayouts = 512;

    const float LineHeight = 1.2f;

    string? _latinPath;
    readonly string? _widePathSetting;
    readonly HashSet<int> _codepoints = [];
    readonly Dictionary<int, FontSlot> _slots = [];
    readonly Dictionary<string, TextLayout> _layouts = new(StringComparer.Ordinal);
    readonly Func<int, FontSlot> _slotOf;
    readonly Font _default;
    Font _latin;
    Font _wide;
    bool _latinLoaded;
    bool _wideLoaded;
    string? _widePath;
    bool _toldNoWide;

    public FontSet(string? latinPath, string? widePath)
    {
        _default = GetFontDefault();
        _slotOf = SlotOf;
        _widePathSetting = widePath;
        _latinPath = latinPath ?? FontLocator.FindLatin();
        if (_latinPath is null) Log.Info("Desktop: no Latin font found (install fonts-dejavu-core or set LatinFont); text uses raylib's default font.");
        else if (!File.Exists(_latinPath))
        {
            Log.Info($"Desktop: the Latin font '{_latinPath}' does not exist; text uses raylib's default font.");
            _latinPath = null;
        }
        for (var cp = 32; cp < 127; cp++) _codepoints.Add(cp);
        Reload();
    }

    /// <summary>The file of the wide font in use, or null where raylib's default font stands in.</summary>
    public string? WideFile => _wideLoaded ? _widePath : null;

    /// <summary>How many times the fonts were loaded (tests see reloads for new characters).</summary>
    public int Loads { get; private set; }

    /// <summary>Draws <paramref name="text"/> in <paramref name="box"/>, centred vertically, aligned horizontally.</summary>
    public unsafe void Draw(string text, Rect box, float size, TextAlign align, Color color)
    {
        if (text.Length == 0 || size <= 0f) return;
        var layout = Layout(text);
        var lineStep = size * LineHeight;
        var blockHeight = layout.Lines.Length * lineStep - (LineHeight - 1f) * size;
        var y = MathF.Round(box.Y + (box.Height - blockHeight) / 2f);
        var tint = color.ToRaylib();
        fixed (byte* bytes = layout.Bytes)
        {
            foreach (var line in layout.Lines)
            {
                var width = LineWidth(line, bytes, size);
                var x = align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.Right - width,
                    _ => box.X + (box.Width - width) / 2f,
                };
                x = MathF.Round(x);
                foreach (var run in line)
                {
                    var font = FontOf(run.Font);
                    var spacing = SpacingOf(run.Font, size);
                    var text8 = (sbyte*)(bytes + run.Offset);
                    DrawTextEx(font, text8, new Vector2(x, y), size, spacing, tint);
                    x += MeasureTextEx(font, text8, size, spacing).X + spacing;
                }
                y += lineStep;
            }
        }
    }

    /// <summary>The width of the widest line of <paramref name="text"/>.</summary>
    public unsafe float Width(string text, float size)
    {
        if (text.Length == 0) return 0f;
        var layout = Layout(text);
        var widest = 0f;
        fixed (byte* bytes = layout.Bytes)
        {
            foreach (var line in layout.Lines) widest = MathF.Max(widest, LineWidth(line, bytes, size));
        }
        return widest;
    }

    unsafe float LineWidth(TextRun[] line, byte* bytes, float size)
    {
        var width = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var spacing = SpacingOf(line[i].Font, size);
            width += MeasureTextEx(FontOf(line[i].Font), (sbyte*)(bytes + line[i].Offset), size, spacing).X;
            if (i > 0) width += spacing;
        }
        return width;
    }

    TextLayout Layout(string text)
    {
        if (_layouts.TryGetValue(text, out var cached)) return cached;
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) grew = true;
        }
        if (grew) Reload();
        if (_layouts.Count >= MaxLayouts) _layouts.Clear();
        var layout = TextLayout.Build(text, _slotOf);
        _layouts[text] = layout;
        return layout;
    }

    FontSlot SlotOf(int codepoint) => _slots.TryGetValue(codepoint, out var slot) ? slot : FontSlot.Latin;

    Font FontOf(FontSlot slot) => slot switch
    {
        FontSlot.Latin when _latinLoaded => _latin,
        FontSlot.Wide when _wideLoaded => _wide,
        _ => _default,
    };

    // raylib's own font is drawn with a tenth of the size between letters, as its DrawText does.
    float SpacingOf(FontSlot slot, float size) => FontOf(slot).Texture.Id == _default.Texture.Id ? size / 10f : 0f;

    /// <summary>Loads both fonts for every codepoint known so far and decides which font draws which.</summary>
    void Reload()
    {
        // Text already queued still points at the old atlases: draw it before they go.
        Rlgl.DrawRenderBatchActive();
        Unload();
        Loads++;
        _layouts.Clear();
        _slots.Clear();
        var all = _codepoints.Order().ToArray();
        if (_latinPath is not null)
        {
            _latin = Load(_latinPath, all);
            _latinLoaded = IsFontValid(_latin);
            if (!_latinLoaded)
            {
                Log.Info($"Desktop: the Latin font '{_latinPath}' cannot be loaded; text uses raylib's default font.");
                _latinPath = null;
            }
        }
        var missing = new List<int>();
        foreach (var cp in all)
        {
            if (_latinLoaded && Holds(_latin, cp)) _slots[cp] = FontSlot.Latin;
            // raylib's own font has every printable ASCII character.
            else if (cp < 128) _slots[cp] = FontSlot.Default;
            else missing.Add(cp);
        }
        if (missing.Count > 0) LoadWide(missing);
    }

    /// <summary>Loads the wide font for the codepoints the Latin font lacks; what it lacks too falls to the default font.</summary>
    void LoadWide(List<int> missing)
    {
        var path = _widePathSetting ?? _widePath;
        if (path is not null) LoadWideFrom(path, missing);
        // The font found for the earlier texts may lack the new characters: look for one that has them all.
        if (_widePathSetting is null && !(_wideLoaded && missing.All(cp => Holds(_wide, cp))))
        {
            var found = FontLocator.FindCovering(missing);
            if (found is not null && found != path)
            {
                path = found;
                LoadWideFrom(found, missing);
            }
        }
        _widePath = path;
        var lacking = new List<int>();
        foreach (var cp in missing)
        {
            if (_wideLoaded && Holds(_wide, cp)) _slots[cp] = FontSlot.Wide;
            else
            {
                _slots[cp] = FontSlot.Default;
                lacking.Add(cp);
            }
        }
        if (lacking.Count == 0 || _toldNoWide) return;
        _toldNoWide = true;
        var which = string.Join(" ", lacking.Take(8).Select(cp => "U+" + cp.ToString("X4", CultureInfo.InvariantCulture))) + (lacking.Count > 8 ? " …" : "");
        var why = _widePath is null ? $"no font on this machine has {which}"
            : _wideLoaded ? $"the font '{_widePath}' lacks {which}"
            : $"the font '{_widePath}' cannot be loaded for {which}";
        Log.Info($"Desktop: {why}; raylib's default font draws them (install fonts-droid-fallback or set CjkFont).");
    }

    void LoadWideFrom(string path, List<int> codepoints)
    {
        if (_wideLoaded) UnloadFont(_wide);
        _wideLoaded = false;
        if (!File.Exists(path)) return;
        _wide = Load(path, [.. codepoints]);
        _wideLoaded = IsFontValid(_wide);
    }

    static Font Load(string path, int[] codepoints)
    {
        var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!IsFontValid(font)) return font;
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>A glyph the file lacks comes back with no advance and an empty rectangle.</summary>
    static unsafe bool Holds(Font font, int codepoint)
    {
        var i = GetGlyphIndex(font, codepoint);
        return font.Glyphs[i].Value == codepoint && (font.Glyphs[i].AdvanceX > 0 || font.Recs[i].Width > 0);
    }

    void Unload()
    {
        if (_latinLoaded) UnloadFont(_latin);
        if (_wideLoaded) UnloadFont(_wide);
        _latinLoaded = _wideLoaded = false;
    }

    public void Dispose() => Unload();
}
