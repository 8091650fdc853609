using Engine.Input;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// The arrow keys as a second set of pedals for the car. The on-screen buttons take one finger (one mouse)
/// at a time, so they can drive or steer; on a keyboard a child, or a grown-up helping, can do both and make
/// the car turn. Each key sends the same command as its button.
/// </summary>
public sealed class ArrowKeyDriving : Behaviour
{
    protected override void OnFrame()
    {
        if (Entity.Get<CarSteering>() is not { } car) return;
        var input = Host.Input;
        if (input.KeyWentDown(Key.Up)) car.MoveUp();
        if (input.KeyWentDown(Key.Down)) car.RevUp();
        if ((input.KeyReleased(Key.Up) || input.KeyReleased(Key.Down)) && !input.IsKeyHeld(Key.Up) && !input.IsKeyHeld(Key.Down))
            car.Break();
        if (input.KeyWentDown(Key.Left)) car.LeftBtn();
        if (input.KeyWentDown(Key.Right)) car.RightBtn();
        if ((input.KeyReleased(Key.Left) || input.KeyReleased(Key.Right)) && !input.IsKeyHeld(Key.Left) && !input.IsKeyHeld(Key.Right))
            car.BreakStearing();
    }
}
