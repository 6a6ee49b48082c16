/*
 * Checks the shipped fonts against the texts the game can show. Texts gathers the strings by
 * language and Codepoints splits them into characters; one test then asks whether some shipped
 * font covers each of them. The other test renders glyphs through InkHeights and compares the
 * height of Japanese, Korean and Chinese letters with Latin capitals. Both read the content folder
 * beside the test binaries, so it must have been copied there.
 */
using System.Text.Json;
using Raylib_cs;

namespace TwinOars.Desktop.Tests;

/// <summary>The fonts the game ships draw every text of every language, alone, at matching sizes.</summary>
public unsafe class ShippedFontsTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Every text of every translation table and of the house-ad creatives, by language.</summary>
    private static Dictionary<string, List<string>> Texts()
    {
        var texts = new Dictionary<string, List<string>>();
        foreach (var folder in new[] { "I18n", "I18nBase" })
            foreach (var path in Directory.GetFiles(Path.Combine(Content, folder), "*.json"))
            {
                var lang = Path.GetFileNameWithoutExtension(path);
                // A language found in both folders gets one joined list, whichever folder is read
                // first.
                var list = texts.TryGetValue(lang, out var l) ? l : texts[lang] = new List<string>();
                foreach (var p in JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateObject())
                {
                    list.Add(p.Name);
                    list.Add(p.Value.GetString()!);
                }
            }
        // The parser throws on comments by default, so they have to be skipped explicitly for this
        // file.
        var ads = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "sdk", "HouseAds.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The ads' strings count as English, which needs the EN table loaded by the loop above;
        // without it the lookup throws.
        foreach (var creative in ads.RootElement.GetProperty("Creatives").EnumerateArray())
            foreach (var p in creative.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) texts["EN"].Add(p.Value.GetString()!);
        return texts;
    }

    /// <summary>
    /// Yields whole code points, not UTF-16 units: U+1F600 is two chars but comes out once, because
    /// the index steps over the low half. Control characters such as line breaks are left out, as
    /// they need no glyph. An unpaired surrogate makes the conversion throw.
    /// </summary>
    private static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            if (cp >= 32) yield return cp;
        }
    }

    [Fact]
    public void Every_character_of_every_table_has_a_glyph_in_a_shipped_font_with_no_installed_font_looked_at()
    {
        var shipped = FontLocator.Shipped();
        // The order is compared too; the height test relies on the first name being the Latin
        // face.
        Assert.Equal(FontLocator.ShippedNames, shipped.Select(Path.GetFileName));
        var fonts = shipped.Select(p => FontFile.Open(p, out var error) ?? throw new InvalidOperationException($"{p}: {error}")).ToList();
        var texts = Texts();
        // One entry per language, so adding or removing a language's tables means changing this
        // number.
        Assert.Equal(11, texts.Count);
        var missing = new List<string>();
        foreach (var (lang, list) in texts)
            foreach (int cp in list.SelectMany(Codepoints).Distinct())
                if (!fonts.Any(f => f.Covers(cp))) missing.Add($"{lang} U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        Assert.True(missing.Count == 0, "no shipped glyph for " + string.Join(", ", missing.Take(30)) + " (run tools/fonts/make-fonts.py)");
    }

    /// <summary>Heights in pixels of the glyphs' ink of <paramref name="codepoints"/> drawn from <paramref name="path"/> at <paramref name="size"/>.</summary>
    private static List<int> InkHeights(string path, int[] codepoints, int size)
    {
        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        // The arrays are pinned only for this call, while native code reads them; the glyphs it
        // returns are native memory and must be released below with the same count.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null, path);
        var heights = new List<int>();
        // Glyphs without an image are left out, so the list can be shorter than the input.
        for (int i = 0; i < codepoints.Length; i++)
            if (glyphs[i].Image.Height > 0) heights.Add(glyphs[i].Image.Height);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return heights;
    }

    [Theory]
    [InlineData("JA", "NotoSansCJKjp-Game.otf")]
    [InlineData("KO", "NotoSansCJKkr-Game.otf")]
    [InlineData("ZH", "NotoSansCJKsc-Game.otf")]
    public void Japanese_Korean_and_Chinese_stand_as_tall_as_the_latin_capitals_at_the_same_size(string lang, string face)
    {
        const int size = 64;
        var folder = FontLocator.ShippedFolder;
        float capital = (float)InkHeights(Path.Combine(folder, FontLocator.ShippedNames[0]), ['H', 'E', 'T'], size).Average();
        var latin = FontFile.Open(Path.Combine(folder, FontLocator.ShippedNames[0]), out _)!;
        // Only letters the Latin face lacks are measured; punctuation would pull the median down.
        var own = Texts()[lang].SelectMany(Codepoints).Distinct().Where(cp => !latin.Covers(cp) && char.IsLetter(char.ConvertFromUtf32(cp), 0)).ToArray();
        // Guards the median against resting on a handful of glyphs, or on none.
        Assert.True(own.Length > 20, $"{lang} has only {own.Length} characters of its own");
        var heights = InkHeights(Path.Combine(folder, face), own, size);
        heights.Sort();
        float median = heights[heights.Count / 2];
        // With capitals 46 pixels tall, for example, the median letter may be 41.4 to 50.6 pixels
        // tall.
        Assert.InRange(median / capital, 0.9f, 1.1f);
    }
}
