namespace Burgmark.Engine.Tests.UI;

/// <summary>The sprite pages' mipmap levels, made on the CPU and uploaded whole.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1024, 1024, 11)]
    [InlineData(1, 1, 1)]
    [InlineData(8, 2, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 16, 5)]
    public void Every_level_halves_the_one_above_down_to_a_single_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        var bytes = 0;
        for (var level = 0; level < levels; level++)
        {
            bytes += 4 * MipChain.Side(width, level) * MipChain.Side(height, level);
        }

        Assert.Equal(1, MipChain.Side(width, levels - 1) * MipChain.Side(height, levels - 1));
        Assert.Equal(bytes, MipChain.ByteCount(width, height));
    }

    [Fact]
    public void A_level_pixel_is_the_rounded_mean_of_its_block_in_each_channel_and_the_full_size_is_kept()
    {
        // A 4x2 page: left block black and white, right block shades; alpha varies apart from colour.
        var rgba = new byte[]
        {
            0, 0, 0, 255,       255, 255, 255, 255,   10, 20, 30, 0,    11, 21, 31, 1,
            255, 255, 255, 255, 0, 0, 0, 255,         12, 22, 32, 2,    13, 23, 33, 4,
        };
        var chain = new byte[MipChain.ByteCount(4, 2)];
        MipChain.Build(rgba, 4, 2, chain);

        Assert.Equal(rgba, chain[..rgba.Length]);

        // Level 1 (2x1): the checker averages to grey, not to either of its colours; 11.5 rounds up.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 12, 22, 32, 2 }, chain[rgba.Length..(rgba.Length + 8)]);

        // Level 2 (1x1): the mean of the two, a side of one averaged along the other only.
        Assert.Equal(new byte[] { 70, 75, 80, 129 }, chain[(rgba.Length + 8)..]);
    }

    [Fact]
    public void An_odd_side_leaves_out_the_last_column_as_halving_the_size_does()
    {
        // 3x1: the third pixel (bright) does not reach the 1x1 level.
        var rgba = new byte[] { 0, 0, 0, 0, 100, 100, 100, 100, 255, 255, 255, 255 };
        var chain = new byte[MipChain.ByteCount(3, 1)];
        MipChain.Build(rgba, 3, 1, chain);
        Assert.Equal(new byte[] { 50, 50, 50, 50 }, chain[12..]);
    }

    [Fact]
    public void A_wrong_size_or_a_short_buffer_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[12], 2, 2, new byte[64]));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 2, 2, new byte[16]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.LevelCount(0, 4));
    }
}
