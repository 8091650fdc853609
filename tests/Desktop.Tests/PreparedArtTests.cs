/*
 * Runs small PreparedArt batches with a making function chosen by each test, waits for them to
 * finish, then checks what taking and disposing do to the pixels.
 */
using Engine.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>A scene's pictures on their way: every one arrives, whatever happens to its making, and nothing made is lost or kept.</summary>
public sealed class PreparedArtTests
{
    /// <summary>
    /// Widths grow with the index, so picture 0 is 8 wide and picture 2 is 10.
    /// </summary>
    private static PreparedArt Art(Func<PictureJob, MipChain?> make, int count) =>
        new(1, new HashSet<string>(), Enumerable.Range(0, count).Select(i => new PictureJob($"art{i}", $"art{i}.svg", 8 + i, 8)).ToArray(), make);

    [Fact]
    public void A_picture_whose_making_fails_arrives_with_nothing_and_the_rest_are_made()
    {
        using var art = Art(job => job.Name == "art1" ? throw new IOException("unreadable") : MipChain.Allocate(job.Width, job.Height), 3);

        art.WaitForAll();

        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(PictureState.Made, art.State(i)));
        using (var first = art.Take(0)) Assert.Equal(8, first!.Width);
        Assert.Null(art.Take(1));
        // Taking the failed picture counts as done too; picture 2 is made but not taken, so
        // AllDone stays false.
        Assert.Equal(2, art.DoneCount);
        Assert.False(art.AllDone);
    }

    [Fact]
    public void Disposing_frees_the_pixels_nobody_took_but_not_those_taken()
    {
        var art = Art(job => MipChain.Allocate(job.Width, job.Height), 2);
        art.WaitForAll();
        // Pixels only looks, leaving the chain with the art, while Take passes ownership to the
        // caller, who must dispose it.
        var waiting = art.Pixels(1)!;
        using var taken = art.Take(0)!;

        art.Dispose();

        Assert.Throws<ObjectDisposedException>(() => waiting.All.Length);
        Assert.Equal(taken.Length, taken.All.Length);
    }
}
