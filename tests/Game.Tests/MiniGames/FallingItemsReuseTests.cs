using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.MiniGames;
using Game.Tests.Support;
using static Game.Tests.MiniGames.MiniGameKit;

namespace Game.Tests.MiniGames;

/// <summary>The orchard keeps its fallen and caught items to drop them again; a game played so is the game played with new copies.</summary>
public class FallingItemsReuseTests
{
    private sealed record Run(List<string> Frames, List<string> Sounds, List<string> Log, int Objects, int Drops);

    /// <summary>A whole game to the full bar and on, a finger chasing the lowest tomato, everything seen written down frame by frame.</summary>
    private static Run PlayToTheEnd(bool reuse)
    {
        var h = TestGame.Start(8);
        var game = The<MiniGame2>(h);
        if (!reuse)
            foreach (var template in game.Objs) h.Host.StopReusingCopiesOf(template);
        var truck = h.Get("bucketfront");
        var box = truck.FindChild("Backbucket")!;
        var frames = new List<string>();
        var objects = new HashSet<Entity>();

        var grip = At(truck.FindChild("Body")!);
        h.Press(grip);
        var hold = grip - At(truck);
        var finger = grip;
        var end = double.MaxValue;
        while (h.Time < end && h.Time < 150)
        {
            if (game.Next.ActiveSelf && end == double.MaxValue) end = h.Time + 5;
            var falling = h.Host.Entities.Where(e => e.Parent is null && !e.IsDestroyed && e.Get<GeneratingObjects>() is not null).ToList();
            objects.UnionWith(falling);
            var next = falling.Where(e => e.Tag == "tomato" && e.Position.Y > box.Position.Y + 0.3f).OrderBy(e => e.Position.Y).FirstOrDefault();
            if (next is not null) finger.X += Math.Clamp(next.Position.X - (box.Position.X - truck.Position.X) + hold.X - finger.X, -0.2f, 0.2f);
            var items = string.Join(" | ", falling.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Serial} {e.Name} {e.Tag} {e.Position} {e.RotationZ:R} {e.LocalScale}")));
            frames.Add(string.Create(CultureInfo.InvariantCulture, $"{h.Time:0.000} bar {game.FillingBar.Require<Sprite>().Size.X:R} truck {truck.Position} | {items}"));
            h.PointTo(finger);
            h.Step();
        }
        Assert.True(game.Next.ActiveSelf, "the bar never filled");
        return new Run(frames, h.Audio.Played.Select(p => $"{p.Time:0.000} {p.Source} {p.Clip}").ToList(), h.Log.Lines.ToList(),
            objects.Count, h.Log.Count("Step2True"));
    }

    [Fact]
    public void A_game_with_kept_items_drops_catches_and_sounds_exactly_as_one_with_new_items()
    {
        var fresh = PlayToTheEnd(reuse: false);
        var reused = PlayToTheEnd(reuse: true);

        Assert.Equal(fresh.Frames, reused.Frames);
        Assert.Equal(fresh.Sounds, reused.Sounds);
        Assert.Equal(fresh.Log, reused.Log);
        Assert.Contains(reused.Sounds, s => s.EndsWith("Benefit", StringComparison.Ordinal));
        Assert.Contains(reused.Sounds, s => s.EndsWith("nonbenefit", StringComparison.Ordinal));

        // Every drop was a new object before; now the few kept ones come down again and again.
        Assert.Equal(fresh.Drops, fresh.Objects);
        Assert.True(reused.Objects <= KeptAhead, $"{reused.Objects} objects fell for {reused.Drops} drops");
        Assert.True(reused.Drops > 2 * reused.Objects, $"{reused.Objects} objects fell for {reused.Drops} drops");
    }

    /// <summary>Three copies made ahead of each of the five items, and none more needed.</summary>
    private const int KeptAhead = 5 * MiniGame2.ReadyCopies;
}
