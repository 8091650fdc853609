using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Desktop.Tests;

/// <summary>An object's look moves and squashes its picture and its children's, as drawn and as the picture checks see it, and nothing else.</summary>
public class DrawnLookTests
{
    private static (Entity truck, Sprite body, Sprite wheel, Label sign) Truck()
    {
        Entity? truck = null;
        Sprite? body = null, wheel = null;
        Label? sign = null;
        new HeadlessHost(host => host.RegisterScene(0, "look", g =>
        {
            truck = g.CreateEntity("Truck");
            truck.LocalPosition = new Vector3(2, 1, 0);
            truck.LocalScale = new Vector3(0.5f, 0.5f, 1);
            body = truck.Add(new Sprite { Art = "body", Size = new Vector2(4, 2) });
            var w = g.CreateEntity("Wheel");
            w.SetParent(truck, keepWorldPose: false);
            w.LocalPosition = new Vector3(2, -2, 0);
            wheel = w.Add(new Sprite { Art = "wheel", Size = new Vector2(1, 1) });
            var s = g.CreateEntity("Sign");
            s.SetParent(w, keepWorldPose: false);
            sign = s.Add(new Label { Text = "Hi" });
        }), artFolder: "").Start(0);
        return (truck!, body!, wheel!, sign!);
    }

    [Fact]
    public void A_look_moves_and_squashes_the_picture_of_an_object_and_its_children_about_its_pivot_and_clears_exactly()
    {
        var (truck, body, wheel, sign) = Truck();
        var before = (SpriteQuad.Of(body), SpriteQuad.Of(wheel), truck.Position, wheel.Entity.Position);

        // Hop 0.2 up, squashed to 1.1 x 0.8 about the wheels' line (0.5 below the truck).
        truck.LookPivot = new Vector2(0, -0.5f);
        truck.LookOffset = new Vector2(0, 0.2f);
        truck.LookScale = new Vector2(1.1f, 0.8f);
        var b = SpriteQuad.Of(body);
        var w = SpriteQuad.Of(wheel);
        Assert.Equal(2f, b.At.X, 4);
        Assert.Equal(0.5f + 0.5f * 0.8f + 0.2f, b.At.Y, 4);
        Assert.Equal(2 * 1.1f, b.Width, 4);
        Assert.Equal(1 * 0.8f, b.Height, 4);
        // The wheel sits 1 right of the truck on the wheel line: 1.1 right, still on the line, and up with the hop.
        Assert.Equal(2 + 1.1f, w.At.X, 4);
        Assert.Equal(0.5f - 0.5f * 0.8f + 0.2f, w.At.Y, 4);
        Assert.Equal(0.5f * 1.1f, w.Width, 4);
        Assert.Equal(Look.Point(sign.Entity, new Vector2(3, 0)), new Vector2(3.1f, 0.5f - 0.4f + 0.2f));
        // The game's own transform is untouched.
        Assert.Equal((before.Item3, before.Item4), (truck.Position, wheel.Entity.Position));

        truck.ClearLook();
        Assert.Equal((before.Item1, before.Item2), (SpriteQuad.Of(body), SpriteQuad.Of(wheel)));
    }
}
