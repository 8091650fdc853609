using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Tests.Support;
using static Game.Tests.MiniGames.Drawn;

namespace Game.Tests.Flow;

/// <summary>
/// The showroom keeps the truck the subject: the select button stays clear of the bottom edge even at the top of
/// its breath, and the medal that says whether the truck may be taken hangs clear of every truck, smaller than it.
/// </summary>
public class ShowroomLookTests
{
    /// <summary>Canvas units per pixel of the smallest window (640 px high).</summary>
    private const float CanvasPerPx = GameHost.CanvasHeight / 640f;

    [Fact]
    public void The_select_button_stays_clear_of_the_bottom_and_the_medal_clear_of_every_truck()
    {
        var h = TestGame.Start(1);
        var select = h.Get("SelectionBtn");
        var sprite = select.Require<Sprite>();
        for (var k = 0; k < Game.Content.Trucks.Count; k++)
        {
            h.RunFor(1.5);
            var stand = h.Get("Display" + k);
            var truck = stand.Children.Single(c => c.Name.StartsWith("ShowTruck", StringComparison.Ordinal));
            var medal = BoxOf(stand.FindChild("Badge")!);
            var truckBox = Sprites(truck).Where(s => s.Entity.Name != "Shadow").Select(BoxOf).ToList();
            Assert.All(truckBox, b => Assert.False(b.Overlaps(medal), $"the medal {medal} hangs over truck {k} at {b}"));
            var truckWidth = truckBox.Max(b => b.Max.X) - truckBox.Min(b => b.Min.X);
            Assert.True(medal.Max.X - medal.Min.X < truckWidth / 3, $"the medal ({medal}) is not much smaller than truck {k} ({truckWidth:0.00} across)");

            // The button breathes 6 % larger and smaller.
            var bottom = select.Position.Y - sprite.Size.Y * select.LocalScale.Y * 1.06f / 2;
            var gap = (bottom + GameHost.CanvasHeight / 2) / CanvasPerPx;
            Assert.True(gap >= 24, $"the select button comes within {gap:0} px of the bottom edge");
            h.Click("RightArrow");
        }
    }
}
