using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class TextTests : IDisposable
{
    // The faces the engine's lookup picks (DejaVu Sans and Noto Sans CJK where setup installed them), in a
    // chain of their own: a Latin face, then a CJK face.
    private static readonly FontFace Latin = LookupFonts.Latin;
    private static readonly FontFace Cjk = LookupFonts.Cjk;
    private static readonly FontLibrary s_fonts = new(new[] { Latin, Cjk });

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost m_host = new(fonts: s_fonts);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Builds a label under the canvas. The default rect of 1000 by 400 is wide enough that the
    /// short strings measured here stay on one line; tests about wrapping or fitting pass their own
    /// width.
    /// </summary>
    private Text Label(string content, int size, float width = 1000, float height = 400)
    {
        var go = new GameObject("Label", m_host.Canvas);
        go.RectTransform.SizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    // A countdown writes its characters into one buffer every second: the text keeps its own copy.
    [Fact]
    public void Text_set_from_characters_keeps_them_after_the_buffer_changes()
    {
        var t = Label("", 30);
        var buffer = "12:00".ToCharArray();
        t.SetContent(buffer);
        "99:99".CopyTo(buffer);
        Assert.Equal("12:00", t.Content);
        Assert.Equal(5, t.Length);
        // The layout is first read after the buffer was overwritten, so a fresh label with the
        // same text is the yardstick for it.
        Assert.Equal(Label("12:00", 30).Layout.Width, t.Layout.Width);
        // 28 characters after 5: the text's own storage has to grow. The one-character content set
        // next checks the opposite, that nothing of the longer text is left behind.
        t.SetContent("12:01 and longer than before");
        Assert.Equal("12:01 and longer than before", t.Content);
        Assert.Equal(Label("12:01 and longer than before", 30).Layout.Glyphs.Count, t.Layout.Glyphs.Count);
        t.Content = "x";
        Assert.Equal("x", t.Content);
        Assert.Single(t.Layout.Glyphs);
    }

    // The CJK faces the game uses (Noto Sans CJK, Droid Sans Fallback, WenQuanYi) advance every ideograph by
    // one em; the layouts below and the fit sizes further down count on it.
    [Fact]
    public void The_cjk_face_advances_each_ideograph_by_one_em()
    {
        foreach (var c in "你好世界周五挑战一二三，")
        {
            Assert.True(MathF.Abs(LookupFonts.Advance(Cjk, c, 1) - 1) < 0.001f,
                $"'{c}' advances {LookupFonts.Advance(Cjk, c, 1)} em in {Cjk.FilePath}#{Cjk.FaceIndex}");
        }
    }

    // Latin from the first face with its kerning (DejaVu Sans: Q u i z space t i m e = 9832 of 2048 units per
    // em, no pair kerned), ideographs from the fallback at one em each.
    [Theory]
    [InlineData("你好世界", 30, "", 4)]
    [InlineData("Quiz time", 40, "Quiz time", 0)]
    [InlineData("Quiz 你好", 20, "Quiz ", 2)]
    public void Preferred_width_comes_from_the_fonts_advances(string content, int size, string latin, int ideographs)
    {
        float expected = ideographs * LookupFonts.Advance(Cjk, '你', size);
        for (int i = 0; i < latin.Length; i++)
        {
            expected += LookupFonts.Advance(Latin, latin[i], size);
            if (i > 0)
                expected += Latin.Kern(Latin.GlyphIndex(latin[i - 1]), Latin.GlyphIndex(latin[i])) * Latin.EmScale * size;
        }
        Assert.Equal(expected, Label(content, size).PreferredWidth, 0.01f);
    }

    [Fact]
    public void Glyphs_of_a_mixed_string_come_from_the_face_that_has_them()
    {
        var layout = Label("Qu你", 20).Layout;
        // Face is the index into the chain, so "Qu" reports 0 and the ideograph 1.
        Assert.Equal(new[] { 0, 0, 1 }, layout.Glyphs.Select(g => g.Face));
        // Glyph 0 is the font's missing-character glyph; any other index proves that the chosen
        // face really has the character.
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.Glyph));
    }

    /// <summary>
    /// At size 30 an ideograph is 30 wide, so a width of 100 holds three. In the comma case the
    /// first three ideographs fill line one and the comma would open line two, so the third
    /// ideograph moves down with it. "Quiz time" measures 9832 * 30 / 2048 = 144 and just fits in
    /// 150.
    /// </summary>
    [Theory]
    [InlineData("你好世界你好", 100, new[] { "你好世", "界你好" })]        // ideographs break anywhere
    [InlineData("你好世，界", 100, new[] { "你好", "世，界" })]            // a comma does not start a line
    [InlineData("Quiz time now", 150, new[] { "Quiz time", "now" })] // Latin breaks at spaces
    [InlineData("Quizzical", 60, new[] { "Qui", "zzic", "al" })]     // a word longer than the line breaks anywhere
    [InlineData("ab\ncd\n", 1000, new[] { "ab", "cd", "" })]         // explicit breaks, a trailing one included
    public void Lines_wrap_at_the_rect_width(string content, float width, string[] expected)
    {
        var t = Label(content, 30, width);
        var layout = t.Layout;
        // A space at the break may still be among the line's glyphs, hence the TrimEnd.
        var lines = layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstGlyph, l.GlyphCount)
            .Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint))).TrimEnd()).ToArray();
        Assert.Equal(expected, lines);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"line {l.Width} wider than {width}"));
        // The empty line after a trailing break counts towards the height: "ab\ncd\n" is three
        // line heights tall.
        Assert.Equal(expected.Length * layout.LineHeight, t.PreferredHeight, 0.01f);
    }

    /// <summary>
    /// fx and fy are the shares of the free space that go to the left of and above the line. Two
    /// ideographs at 30 are 60 wide, which leaves 140 of 200: X is 0, 70 or 140.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_lines_inside_the_rect(TextAnchor anchor, float fx, float fy)
    {
        var t = Label("你好", 30, 200, 100);
        t.Alignment = anchor;
        var layout = t.Layout;
        var line = layout.Lines[0];
        Assert.Equal((200 - 60) * fx, line.X, 0.01f);
        // Y grows downwards inside a layout, so the line's top is its baseline less the ascent.
        // The ascent is the library's, scaled by the font size, even though both glyphs come from
        // the fallback face.
        float top = line.Baseline - s_fonts.AscentEm * 30;
        Assert.Equal((100 - layout.LineHeight) * fy, top, 0.01f);
    }

    [Fact]
    public void The_layout_is_kept_until_the_text_or_the_rect_changes()
    {
        var t = Label("你好", 30, 200, 100);
        var first = t.Layout;
        var glyph = first.Glyphs[1];
        // Same compares references: an unchanged label must hand back the very same layout object,
        // not an equal one.
        Assert.Same(first, t.Layout);
        t.RectTransform.SizeDelta = new Vector2(40, 100); // narrower: "好" moves to a second line
        Assert.Equal(2, t.Layout.Lines.Count);
        Assert.NotEqual(glyph, t.Layout.Glyphs[1]);
    }

    // The caches have a fixed size: keys beyond it push older ones out, and every answer is still the font's
    // (a second face asked each key once gives the font's own answers).
    [Fact]
    public void Metrics_stay_the_fonts_own_after_more_lookups_than_the_caches_hold()
    {
        var face = FontFace.Load(Latin.FilePath, Latin.FaceIndex);
        var reference = FontFace.Load(Latin.FilePath, Latin.FaceIndex);
        var printable = Enumerable.Range(0x20, 0x5F).ToArray();
        var codepoints = printable.Concat(Enumerable.Range(0x4E00, 6000)).ToArray();
        var glyphs = printable.Select(cp => StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(reference.Info, cp)).ToArray();
        var advances = glyphs.Distinct().ToDictionary(g => g, reference.Advance);
        int kerned = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var cp in codepoints)
                Assert.Equal(StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(reference.Info, cp), face.GlyphIndex(cp));
            for (int i = 0; i < printable.Length; i++)
            {
                Assert.Equal(advances[glyphs[i]], face.Advance(face.GlyphIndex(printable[i])));
                for (int j = 0; j < printable.Length; j++)
                {
                    int k = face.Kern(face.GlyphIndex(printable[i]), face.GlyphIndex(printable[j]));
                    Assert.Equal(StbTrueTypeSharp.StbTrueType.stbtt_GetGlyphKernAdvance(reference.Info, glyphs[i], glyphs[j]), k);
                    if (k != 0)
                        kerned++;
                }
            }
        }
        Assert.True(kerned > 0, "the face kerns some Latin pairs");
        Assert.True(face.Kern(face.GlyphIndex('A'), face.GlyphIndex('V')) < 0);
    }

    [Fact]
    public void The_shared_library_finds_a_latin_face_and_a_cjk_fallback()
    {
        var chain = FontLibrary.Shared.Chain(FontStyle.Normal);
        Assert.True(chain.Count >= 2, "expected a Latin face and a CJK face");
        // Index 0 means the face lacks the character, so the first face must have the Latin letter
        // itself; the ideograph may come from any face of the chain.
        Assert.NotEqual(0, chain[0].GlyphIndex('Q'));
        Assert.Contains(chain, f => f.GlyphIndex('你') != 0);
        Assert.Contains(FontLibrary.Shared.Chain(FontStyle.Bold), f => f.GlyphIndex('你') != 0);
    }

    /// <summary>
    /// Returns the line's glyphs exactly, trailing spaces included, so callers strip spaces where a
    /// break may have kept or dropped one.
    /// </summary>
    private static string Shown(TextLayout layout, TextLine line) => string.Concat(Enumerable.Range(line.FirstGlyph, line.GlyphCount)
        .Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint)));

    [Theory]
    // Fits at its own size: unchanged.
    [InlineData("周五挑战", 30, 200, 30, "周五挑战")]
    // Too wide at 30 (8 ideographs = 240): drawn at the largest size that fits, 25.
    [InlineData("周五周五挑战挑战", 30, 200, 25, "周五周五挑战挑战")]
    // Too wide even at the smallest size: cut, ending with the ellipsis.
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", 30, 200, 20, "一二三四五六七八九…")]
    [InlineData("Friday Friday Friday Friday Friday", 30, 200, 20, null)]
    [InlineData("Friday 周五挑战 Friday 周五挑战 Friday 周五挑战 Friday", 30, 200, 20, null)]
    public void A_one_line_text_shrinks_to_fit_then_ends_with_an_ellipsis(string content, int size, float width, int drawnSize, string? expected)
    {
        var t = Label(content, size, width, 60);
        t.FitMinSize = 20;
        var layout = t.Layout;
        Assert.Single(layout.Lines);
        Assert.Equal(drawnSize, layout.FontSize);
        Assert.True(layout.Width <= width + 0.01f, $"line {layout.Width} wider than {width}");
        var shown = Shown(layout, layout.Lines[0]);
        if (expected != null)
        {
            Assert.Equal(expected, shown);
        }
        else
        {
            Assert.EndsWith("…", shown);
            // The longest head that fits: one more character would not.
            var head = shown[..^1];
            var longer = Label(content[..(head.Length + 1)] + "…", drawnSize, 10000).PreferredWidth;
            Assert.True(longer > width || content[head.Length] == ' ', $"\"{head}\" could keep one more character");
        }
    }

    [Theory]
    [InlineData("放弃将直接判负，确定要放弃吗？放弃将直接判负", 420)]
    [InlineData("Giving up counts as a loss for you. Give up anyway?", 420)]
    [InlineData("你确定要放弃这局 Quiz 对战吗？放弃将直接判负", 400)]
    public void Balanced_lines_keep_their_count_and_leave_no_lone_glyph(string content, float width)
    {
        // The same text without balancing sets the terms: balancing may move the breaks but not
        // add a line. The Chinese case with 22 characters needs 660 at size 30, so a width of 420
        // forces two lines.
        var plain = Label(content, 30, width).Layout;
        var t = Label(content, 30, width);
        t.BalanceLines = true;
        var balanced = t.Layout;
        Assert.True(plain.Lines.Count >= 2, "the case must wrap");
        Assert.Equal(plain.Lines.Count, balanced.Lines.Count);
        // Spaces are ignored because one at a break may vanish; the rest must come through
        // complete and in order.
        Assert.Equal(content.Replace(" ", ""), string.Concat(balanced.Lines.Select(l => Shown(balanced, l))).Replace(" ", ""));
        var widths = balanced.Lines.Select(l => l.Width).ToList();
        Assert.All(widths, w => Assert.True(w <= width + 0.01f));
        // Lines come out close to each other's width: the last is no stub.
        Assert.True(widths[^1] >= widths.Max() * 0.5f, $"last line {widths[^1]} of {string.Join(", ", widths)}");
        // The gap between the widest and narrowest line may not exceed that of the plain layout;
        // an equal gap passes thanks to the tolerance.
        Assert.True(widths.Max() - widths.Min() < plain.Lines.Max(l => l.Width) - plain.Lines.Min(l => l.Width) + 0.01f);
    }

    [Theory]
    [InlineData("每天进步一点点", 1)]                                       // fits: untouched
    [InlineData("每天进步一点点，每天进步一点点，每天进步一点点，每天进步一点点", 2)] // cut after two lines
    [InlineData("Every day a little better, every day a little better, every day", 2)]
    public void Lines_a_truncating_rect_drops_end_the_last_kept_line_with_an_ellipsis(string content, int lines)
    {
        var t = Label(content, 30, 300, 90);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        var layout = t.Layout;
        Assert.Equal(lines, layout.Lines.Count);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300.01f, $"line {l.Width} wider than 300"));
        var shown = string.Concat(layout.Lines.Select(l => Shown(layout, l)));
        var whole = Label(content, 30, 300, 1000).Layout;
        if (whole.Lines.Count == lines)
        {
            Assert.Equal(content.Replace(" ", ""), shown.Replace(" ", ""));
        }
        else
        {
            Assert.EndsWith("…", shown);
            Assert.StartsWith(shown[..^1].Replace(" ", ""), content.Replace(" ", ""));
        }
    }

    [Theory]
    // Fits in two lines: they share the text (13 ideographs wrap 10 and 3 unbalanced).
    [InlineData("每天进步一点点每天进步一点", false)]
    // Longer than two lines: cut as any truncating text, the rect's full width used.
    [InlineData("每天进步一点点，每天进步一点点，每天进步一点点，每天进步一点点", true)]
    public void A_balanced_text_in_a_truncating_rect_shares_lines_that_fit_and_is_cut_when_they_do_not(string content, bool cut)
    {
        var plain = Label(content, 30, 300, 90);
        plain.VerticalOverflow = VerticalWrapMode.Truncate;
        var t = Label(content, 30, 300, 90);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.BalanceLines = true;
        var layout = t.Layout;
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Height <= 90.01f, $"{layout.Height} taller than the rect");
        var widths = layout.Lines.Select(l => l.Width).ToList();
        Assert.All(widths, w => Assert.True(w <= 300.01f, $"line {w} wider than 300"));
        var lines = layout.Lines.Select(l => Shown(layout, l)).ToArray();
        if (cut)
        {
            Assert.EndsWith("…", lines[^1]);
            Assert.Equal(plain.Layout.Lines.Select(l => Shown(plain.Layout, l)), lines);
        }
        else
        {
            Assert.Equal(content, string.Concat(lines));
            Assert.True(widths[^1] >= widths.Max() * 0.5f, $"last line {widths[^1]} of {string.Join(", ", widths)}");
        }
    }

    [Theory]
    [InlineData("确定要放弃这局对战吗？放弃将直接判负", 520, new[] { "确定要放弃这局对战吗？", "放弃将直接判负" })]
    // No punctuation to end at: the lines just share the text.
    [InlineData("确定要放弃这局对战吗放弃将直接判负呀", 520, new[] { "确定要放弃这局对战", "吗放弃将直接判负呀" })]
    public void Balanced_lines_end_at_a_sentences_punctuation_when_one_is_near(string content, float width, string[] expected)
    {
        var t = Label(content, 30, width);
        // Both texts have 18 characters, 540 wide, and so need two lines in 520. An even split is
        // nine and nine, as in the second case. In the first, the question mark is the eleventh
        // character, near enough to the middle to win: the lines are 330 and 210 wide.
        t.BalanceLines = true;
        var layout = t.Layout;
        Assert.Equal(expected, layout.Lines.Select(l => Shown(layout, l)).ToArray());
    }
}
