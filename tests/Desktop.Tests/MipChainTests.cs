using Engine.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class MipChainTests
{
    /// <summary>A 300 x 200 picture of one colour, with one pixel changed (or none: -1).</summary>
    private static RasterImage Picture(uint colour, int changed)
    {
        var pixels = new byte[300 * 200 * 4];
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        words.Fill(colour);
        if (changed >= 0) words[changed] ^= 1;
        return new RasterImage(300, 200, pixels);
    }

    [Theory]
    [InlineData(0xFF000000u, -1, true)] // the dimming veil: opaque black all over
    [InlineData(0u, -1, true)] // nothing but transparency
    [InlineData(0xFF000000u, 0, false)] // the first pixel differs
    [InlineData(0xFF000000u, 300 * 200 - 1, false)] // the last one does
    [InlineData(0xFF336699u, 12345, false)]
    public void A_picture_of_one_colour_is_kept_tiny_and_any_other_whole(uint colour, int changed, bool flat)
    {
        var image = Picture(colour, changed);
        var chain = MipChain.For(image);

        Assert.Equal(flat, chain.Flat);
        // A whole chain made elsewhere (read from the picture cache) comes out the same way.
        var whole = MipChain.Flatten(MipChain.Build(image));
        Assert.Equal((chain.Width, chain.Height, chain.Levels, chain.Flat), (whole.Width, whole.Height, whole.Levels, whole.Flat));
        Assert.Equal(chain.Data, whole.Data);
        if (flat)
        {
            // Every texel of the tiny one is that colour, so it samples the same at any size.
            Assert.Equal((2, 2), (chain.Width, chain.Height));
            Assert.All(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(chain.Data.AsSpan()).ToArray(), texel => Assert.Equal(colour, texel));
        }
        else
        {
            Assert.Equal((300, 200), (chain.Width, chain.Height));
            Assert.Equal(image.Pixels, chain.Data[..image.Pixels.Length]);
        }
    }
}
