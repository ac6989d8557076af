/*
 * Checks MipChain against byte images of four bytes per texel. A chain is one array that starts
 * with the image itself, followed by its levels, each side halved and rounded down but kept at one
 * or more, until 1 × 1 is reached. Small images are checked against bytes worked out by hand, and
 * a chain written by BuildInto over used memory is compared with the one Build returns.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(1024, 128, 11)]
    [InlineData(5, 3, 3)]
    [InlineData(3, 64, 7)]
    public void A_chain_goes_down_to_one_texel_with_every_level_after_the_image(int width, int height, int levels)
    {
        var image = new byte[width * height * 4];
        for (var i = 0; i < image.Length; i++) image[i] = (byte)(i * 7);
        var (chain, count) = MipChain.Build(image, width, height);

        Assert.Equal(levels, count);
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        long expected = 0;
        // For 5 × 3 the levels are 5 × 3, 2 × 1 and 1 × 1, so 15 + 2 + 1 texels of 4 bytes make
        // 72.
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, chain.Length);
        Assert.Equal(image, chain.AsSpan(0, image.Length).ToArray());
    }

    [Fact]
    public void A_texel_of_the_next_level_is_the_rounded_mean_of_the_four_it_covers()
    {
        // 2 × 2 texels, one channel varying per texel: red 0, 1, 2, 2 (mean 1.25 → 1), green 1, 1, 2, 2 (1.5 → 2).
        byte[] image =
        {
            0, 1, 10, 255, 1, 1, 20, 255,
            2, 2, 30, 0, 2, 2, 40, 0,
        };
        var (chain, count) = MipChain.Build(image, 2, 2);

        Assert.Equal(2, count);
        // Blue is (10 + 20 + 30 + 40) / 4 = 25 and alpha 510 / 4 = 127.5, rounded up to 128. The
        // first level takes 2 × 2 × 4 bytes, so the second starts at 16.
        Assert.Equal(new byte[] { 1, 2, 25, 128 }, chain[16..]);
    }

    [Fact]
    public void Along_a_side_of_one_the_texel_counts_twice_and_an_odd_sides_last_texel_is_left_out()
    {
        // 3 × 1: the second level is 1 × 1, the mean of texels 0 and 1 (each counted twice); texel 2 (200) is not read.
        byte[] image = { 10, 10, 10, 10, 31, 31, 31, 31, 200, 200, 200, 200 };
        var (chain, _) = MipChain.Build(image, 3, 1);

        // (10 + 10 + 31 + 31) / 4 = 20.5, which rounds to 21.
        Assert.Equal(new byte[] { 21, 21, 21, 21 }, chain[12..16]);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
        => Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[12], 2, 2));

    [Fact]
    public void A_chain_built_into_a_buffer_kept_from_a_larger_one_matches_a_fresh_chain()
    {
        var large = new byte[64 * 64 * 4];
        Array.Fill(large, (byte)0xEE);
        var buffer = new byte[MipChain.ByteCount(64, 64)];
        // Fills the buffer with 0xEE at every level, so a byte the smaller chain left unwritten
        // would show in the comparison.
        MipChain.BuildInto(large, 64, 64, buffer);

        var image = new byte[5 * 3 * 4];
        for (var i = 0; i < image.Length; i++) image[i] = (byte)(i * 13);
        var count = MipChain.BuildInto(image, 5, 3, buffer);
        var (fresh, freshCount) = MipChain.Build(image, 5, 3);

        Assert.Equal(freshCount, count);
        Assert.Equal(fresh, buffer[..fresh.Length]);
        Assert.Throws<ArgumentException>(() => MipChain.BuildInto(image, 5, 3, new byte[fresh.Length - 1]));
    }
}
