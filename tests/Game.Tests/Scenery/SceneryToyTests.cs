/*
 * Puts one toy in an otherwise bare headless scene, taps it, and checks it shortly after the tap
 * and again once the motion should be over. The pose is recorded before the tap because the toy is
 * built scaled and rotated, so its rest is not the identity pose.
 */
using System.Numerics;
using Engine.Hosting;
using Game.Content;
using Game.Scenery;

namespace Game.Tests.Scenery;

public class SceneryToyTests
{
    private static HeadlessHost Scene(ToyMotion motion)
    {
        var h = new HeadlessHost(host =>
        {
            host.RegisterScene(0, "toys", g => g.Toy("Toy", "toy_flower", 2, 1, motion, "Boing", scale: 0.8f).Rotated(5));
        });
        return h.Start(0);
    }

    [Theory]
    [InlineData(ToyMotion.Hop)]
    [InlineData(ToyMotion.Wiggle)]
    [InlineData(ToyMotion.Swing)]
    [InlineData(ToyMotion.Puff)]
    [InlineData(ToyMotion.FlyAway)]
    [InlineData(ToyMotion.Light)]
    public void A_tap_sounds_and_moves_at_once_and_the_toy_comes_back_exactly_to_rest(ToyMotion motion)
    {
        var h = Scene(motion);
        var toy = h.Host.Find("Toy")!;
        var (pos, scale, angles) = (toy.LocalPosition, toy.LocalScale, toy.LocalEulerAngles);
        h.TapOn("Toy");
        h.RunFor(0.06);
        Assert.Contains(h.Audio.Played, s => s.Clip == "Boing");
        // Light is excused from moving only when the toy has children; without them the toy itself
        // must change.
        if (motion != ToyMotion.Light || toy.Children.Count == 0)
            Assert.True(toy.LocalPosition != pos || toy.LocalScale != scale || toy.LocalEulerAngles != angles, "the toy did not move");
        h.RunFor(6);
        // Compared without a tolerance, so a motion that ends merely near its rest pose fails.
        Assert.Equal(pos, toy.LocalPosition);
        Assert.Equal(scale, toy.LocalScale);
        Assert.Equal(angles, toy.LocalEulerAngles);
        Assert.False(toy.Get<SceneryToy>()!.IsPlaying);
    }
}
