using Korvane.Desktop.Drawing;

namespace Korvane.Tests.Desktop;

/// <summary>
/// A painted page may leave out the mipmap levels its draws never read; these are the rules that
/// say which, and the hints that carry them from one run to the next.
/// </summary>
public class MipLevelTests
{
    [Theory]
    // texels across, pixels across, turned, the level the GPU reads at the finest
    [InlineData(256f, 256f, false, 0)]   // 1:1
    [InlineData(256f, 512f, false, 0)]   // magnified
    [InlineData(256f, 190f, false, 0)]   // 1.35 texels a pixel: the nearest level is still the first
    [InlineData(256f, 108f, false, 1)]   // an icon drawn at 108 px
    [InlineData(256f, 64f, false, 2)]
    [InlineData(256f, 60f, true, 1)]     // turned, its footprint may be half a level shorter
    [InlineData(512f, 60f, false, 3)]    // a car on the map
    [InlineData(512f, 40f, false, 4)]
    public void A_draw_reads_the_level_nearest_its_texels_per_pixel_at_the_finest(float texels, float pixels, bool turned, int level)
    {
        Assert.Equal(level, SampledLevels.LevelOf(SampledLevels.Measure(texels, texels, pixels, pixels, turned)));
    }

    [Fact]
    public void A_stretched_piece_reads_by_its_less_stretched_side_and_a_degenerate_one_reads_nothing()
    {
        // a sliced edge: 0 texels wide stretched along, 61 texels over 20 pixels across
        Assert.Equal(2, SampledLevels.LevelOf(SampledLevels.Measure(0f, 61f, 300f, 20f, false)));
        Assert.Equal(int.MaxValue, SampledLevels.LevelOf(SampledLevels.Measure(0f, 0f, 30f, 30f, false)));
        Assert.Equal(int.MaxValue, SampledLevels.LevelOf(SampledLevels.Measure(64f, 64f, 0f, 0f, false)));
    }

    [Fact]
    public void Only_watched_textures_keep_their_finest_draw()
    {
        const uint page = 7, other = 8;
        SampledLevels.Watch(page);
        SampledLevels.Forget(other);
        Assert.Equal(float.PositiveInfinity, SampledLevels.Finest(page));
        SampledLevels.Note(page, 256f, 256f, 64f, 64f, 0f);
        SampledLevels.Note(page, 256f, 256f, 32f, 32f, 0f);
        SampledLevels.Note(other, 256f, 256f, 256f, 256f, 0f);
        Assert.Equal(2, SampledLevels.LevelOf(SampledLevels.Finest(page)));
        Assert.True(float.IsNaN(SampledLevels.Finest(other)));
        SampledLevels.Forget(page);
    }

    private static bool NoNear(int page) => false;

    [Fact]
    public void Hints_follow_the_window_height_and_never_start_above_the_deepest_clean_level()
    {
        // read at level 1 in a letterbox 1024 tall: measure 1 + log2 1024
        float[] hints = [11f, float.PositiveInfinity];
        Assert.Equal([1, TextureAtlas.MaxBaseLevel], LevelHints.BaseLevels(hints, 2, 1024, NoNear));
        // twice as tall, everything is drawn twice as large: one level finer
        Assert.Equal([0, TextureAtlas.MaxBaseLevel], LevelHints.BaseLevels(hints, 2, 2048, NoNear));
        Assert.Equal([2, TextureAtlas.MaxBaseLevel], LevelHints.BaseLevels(hints, 2, 512, NoNear));
        // no hints, or hints for another atlas: the first guess, here every level of near-full-size pages
        Assert.Equal([0, 0], LevelHints.BaseLevels(null, 2, 1024, _ => true));
        Assert.Equal([0, 0, 0], LevelHints.BaseLevels(hints, 3, 1024, _ => true));
        Assert.Equal([0, 1], LevelHints.BaseLevels(null, 2, 1024, page => page == 0));
    }

    [Fact]
    public void Before_any_hint_pages_of_sprites_drawn_near_full_size_load_whole_and_the_rest_from_the_next_level()
    {
        Assert.Equal([0, 1, 1], LevelHints.FirstGuess(3, page => page == 0));
        Assert.Equal([1, 0], LevelHints.FirstGuess(2, page => page == 1));
    }

    [Fact]
    public void Hints_keep_the_finest_read_of_any_run_and_survive_a_round_trip_but_not_damage()
    {
        Assert.Equal([9.5f, 11f], LevelHints.Merge([9.5f, 12f], [10f, 11f]));
        Assert.Equal([10f, 11f], LevelHints.Merge([1f, 2f, 3f], [10f, 11f]));

        string dir = Path.Combine(Path.GetTempPath(), "korvane-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "cache", "levels.txt");
            Assert.Null(LevelHints.Load(path));
            LevelHints.Save(path, [9.4025f, float.PositiveInfinity]);
            Assert.Equal([9.4025f, float.PositiveInfinity], LevelHints.Load(path)!);
            foreach (var damaged in new[] { "", "levels 1\n9.5\nnine\n", "levels 2\n9.5\n", "levels 1\nNaN\n" })
            {
                File.WriteAllText(path, damaged);
                Assert.Null(LevelHints.Load(path));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
