namespace VoxelDesktop.Tests;

public class FontCoverageTests
{
    // a letter or sign of each range the game promises: Latin Extended-A and -B, Greek, Cyrillic, punctuation
    const string Samples = "AéőŁșǅΩλЖяЁ—€…";

    [Fact]
    public async Task Both_faces_draw_latin_extended_greek_and_cyrillic_with_the_plain_face_standing_in()
    {
        var (regular, bold) = await FontSet.Prepare();
        Assert.NotNull(regular);
        Assert.NotNull(bold);
        foreach (var rune in Samples.EnumerateRunes())
        {
            Assert.True(regular.Has(rune.Value), $"the regular face lacks {rune}");
            Assert.True(bold.Has(rune.Value), $"the bold face lacks {rune}");
        }
        // the display face has no Ǆ-digraphs of its own: the plain face's glyph is in its atlas
        var display = File.ReadAllBytes(Path.Combine(FontSet.DefaultDirectory, "Comfortaa-Bold.ttf"));
        Assert.DoesNotContain('ǅ', FontCoverage.Covered(display, FontCoverage.Wanted));
    }

    [Fact]
    public void The_character_map_is_read_as_the_font_has_it_and_a_broken_file_covers_nothing()
    {
        var plain = File.ReadAllBytes(Path.Combine(FontSet.DefaultDirectory, "DejaVuSans.ttf"));
        var covered = FontCoverage.Covered(plain, [0x41, 0x416, 0x3A9, 0x4E00, 0xE000]);
        Assert.Equal([0x41, 0x3A9, 0x416], covered.Order());
        Assert.Empty(FontCoverage.Covered(plain.AsSpan(0, 400), FontCoverage.Wanted));
        Assert.Empty(FontCoverage.Covered("not a font"u8, FontCoverage.Wanted));
    }

    [Fact]
    public void The_refusal_window_loads_the_message_s_own_letters() =>
        Assert.Superset(new HashSet<int> { 'Ж', 'ä', 'A', '~' }, RefusalWindow.Codepoints("Папка Жä").ToHashSet());
}
