using Kiln.Ui;

namespace Kiln.Tests.Ui;

/// <summary>
/// What a picture hands the GPU: its rows from the top, then every smaller level down to 1 × 1, each
/// pixel the mean of the two by two it covers, so that no level has to be made by the GPU.
/// </summary>
public sealed class PictureUploadTests
{
    [Theory]
    // width, height → levels: halved and rounded down, each side no less than 1, to 1 × 1
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(4, 64, 7)]
    [InlineData(256, 160, 9)]
    [InlineData(5, 3, 3)]
    [InlineData(128, 128, 8)]
    public void A_picture_uploads_a_full_chain_of_levels(int width, int height, int levels)
    {
        var p = new Picture(width, height);
        Assert.Equal(levels, p.PrepareUpload());
        int bytes = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 4;
        Assert.Equal(bytes, p.UploadCopy.Length);
    }

    [Fact]
    public void Each_level_is_the_mean_of_the_two_by_two_below_it_with_rows_from_the_top()
    {
        // 4 × 2: bottom row red, top row blue; on the GPU's side the top row comes first.
        var p = new Picture(4, 2);
        p.FillRect(0, 0, 4, 1, new Color(1, 0, 0));
        p.FillRect(0, 1, 4, 1, new Color(0, 0, 1));
        Assert.Equal(3, p.PrepareUpload());
        var up = p.UploadCopy;
        Assert.Equal([0, 0, 255, 255], up[..4].ToArray());           // level 0, top row: blue
        Assert.Equal([255, 0, 0, 255], up[16..20].ToArray());        // level 0, bottom row: red
        // Level 1 is 2 × 1 and level 2 is 1 × 1: half red, half blue, opaque.
        Assert.Equal([128, 0, 128, 255], up[32..36].ToArray());
        Assert.Equal([128, 0, 128, 255], up[36..40].ToArray());
        Assert.Equal([128, 0, 128, 255], up[40..44].ToArray());
    }

    [Fact]
    public void An_odd_side_repeats_its_last_row_and_transparent_pixels_take_their_neighbours_colour()
    {
        // 3 × 1: white, transparent, black. The hole takes the mean of its visible neighbours.
        var p = new Picture(3, 1);
        p.SetPixel(0, 0, Color.White);
        p.SetPixel(2, 0, new Color(0, 0, 0));
        Assert.Equal(2, p.PrepareUpload());
        var up = p.UploadCopy;
        Assert.Equal([127, 127, 127, 0], up[4..8].ToArray());
        // Level 1 is 1 × 1, the mean of the first two pixels (the third falls outside it).
        Assert.Equal([191, 191, 191, 128], up[12..16].ToArray());
    }

    [Fact]
    public void A_changed_picture_prepares_its_levels_again_in_the_same_copy()
    {
        var p = new Picture(2, 2);
        p.Clear(new Color(1, 0, 0));
        p.PrepareUpload();
        var first = p.UploadCopy.ToArray();
        p.Clear(new Color(0, 1, 0));
        p.PrepareUpload();
        Assert.Equal(first.Length, p.UploadCopy.Length);
        Assert.Equal([0, 255, 0, 255], p.UploadCopy[16..20].ToArray());
    }
}
