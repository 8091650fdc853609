using System.Numerics;
using Engine.Hosting;
using Game.Flow;
using Game.Tests.Support;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

public class ColumnRaceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_part_still_sliding_back_when_another_is_placed_moves_up_into_its_own_slot(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        var bg = Assembly(h);
        var first = bg.Allparts[0];
        var second = bg.Allparts[1];
        // Let the second part go well short of its silhouette: it starts sliding back to its slot...
        Carry(h, second, new Vector2(-1, 1), 0.1);
        h.Release();
        // ...and, before it is back, the first part is placed and the column closes up.
        var target = first.Require<Game.Workshop.MoveAbleItems>().PositionToMoveObjectSecond!;
        Carry(h, first, Flat(target.Position), 0.1);
        h.Release();
        h.RunFor(1);

        for (var i = 0; i < bg.Allparts.Count; i++)
            Assert.Equal(bg.AllpartsPosition[i].Y, bg.Allparts[i].Position.Y, 3);
        Assert.Equal(bg.Allparts.Count, bg.Allparts.Select(p => MathF.Round(p.Position.Y, 2)).Distinct().Count());
    }
}
