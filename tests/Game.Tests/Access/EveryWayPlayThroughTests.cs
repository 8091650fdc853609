/*
 * Plays the game from the main menu through five rounds with a bot restricted to one input device,
 * and checks the route, the saved progress and the input used. The host calls the driver, where
 * the bot writes its input into the snapshot and Used then records that same snapshot. Event
 * handlers gather scene loads and Next clicks along the way. The assertions come after the run,
 * comparing those records with Chain and with what the device is allowed to do.
 */
using Engine.Input;
using Engine.Persistence;
using Game.Autoplay;
using Game.Flow;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Access;

/// <summary>The whole game, all five trucks from a first launch, played with one device alone.</summary>
public class EveryWayPlayThroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Scene numbers in the order they must load. The second 1 of the run and those after it close
    /// a round, and rounds differ only in the two scenes between 14 and 13, such as 7 and 8 in the
    /// first.
    /// </summary>
    private static readonly int[] Chain =
    [
        0, 1,
        2, 14, 7, 8, 13, 1,
        2, 14, 5, 6, 13, 1,
        2, 14, 9, 10, 13, 1,
        2, 14, 11, 12, 13, 1,
        2, 14, 3, 4, 13, 1,
    ];

    [Theory]
    [InlineData(PlayDevice.Taps)]
    [InlineData(PlayDevice.Keys)]
    [InlineData(PlayDevice.Pad)]
    [InlineData(PlayDevice.Switch)]
    public void Every_truck_is_played_from_a_first_launch_with_one_device_alone(PlayDevice device)
    {
        var store = new MemorySettingsStore();
        var h = TestGame.Start(SceneIndex.MainMenu, store);
        // The other three devices play with this setting as a first launch leaves it.
        if (device == PlayDevice.Switch) Game.Parents.GrownUps.Of(h.Host).Settings.SwitchMode = true;
        var bot = new AnyWayPlayer(device);
        var used = new Used();
        // Holds the scene that was current at each Next click, which is the scene being left. The
        // first round therefore adds 2, 14, 7, 8, 13; scene 1 is left without a Next.
        var next = new List<int>();
        h.Host.ButtonClicked += b => { if (b.Entity.Name is "NextBtn" or "Next") next.Add(h.Host.CurrentScene); };
        var scenes = new List<(int Scene, double At)>();
        h.Host.SceneLoaded += s => scenes.Add((s, h.Time));
        // The bot must go first: See reads the snapshot as it stands, so in the other order it
        // would miss what the bot adds for this frame.
        h.Driver = (host, input) =>
        {
            bot.Drive(host, input);
            used.See(input, host.Clock.Time);
        };

        // The showroom loads once before the first round and once after each of the five, hence
        // six.
        h.RunUntil(() => h.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 6, 3000, $"five whole play-throughs with {device}");
        output.WriteLine($"{device}: five rounds took {h.Time:0} s of game time and {bot.Gestures} gestures; {used}");
        // A scene's time is the gap to the next load, so the last one loaded gets no line.
        for (var i = 1; i < scenes.Count; i++) output.WriteLine($"  scene {scenes[i - 1].Scene,2}: {scenes[i].At - scenes[i - 1].At,6:0.0} s");

        Assert.Equal(Chain, h.ScenesLoaded);
        // Every scene after the showroom ends with its own Next.
        Assert.Equal(Chain.Skip(1).Zip(Chain.Skip(2)).Where(p => p.First != SceneIndex.Selection).Select(p => p.First), next);
        foreach (var key in new[] { "Truck0", "Truck1", "Truck2", "Truck3", "Truck4", "InitailScene" })
            Assert.Equal(1, store.GetInt(key));
        Assert.Empty(h.Log.Warnings);
        used.AssertOnly(device);
    }

    /// <summary>What the bot's input did over the whole run.</summary>
    private sealed class Used
    {
        /// <summary>
        /// Negative means no pointer is down; game time does not go below zero, so no real press
        /// can be mistaken for it.
        /// </summary>
        private double _downAt = -1;
        private System.Numerics.Vector2 _downWhere;
        public double LongestPress;
        public float FarthestMove;
        public readonly HashSet<Key> Keys = new();
        public PadButton Pad;
        public bool Stick, Pointer;

        public void See(InputSnapshot input, double now)
        {
            if (input.PointerHeld)
            {
                Pointer = true;
                // Only the first held frame sets the start. Held frames at 1.00, 1.02 and 1.04 s
                // thus make a press of 0.04 s, and a press seen in one frame counts as 0.
                if (_downAt < 0) (_downAt, _downWhere) = (now, input.PointerPosition);
                LongestPress = Math.Max(LongestPress, now - _downAt);
                // Distance from where the press began, not the length of the path, kept at its
                // largest so that a drag out and back still shows.
                FarthestMove = MathF.Max(FarthestMove, System.Numerics.Vector2.Distance(input.PointerPosition, _downWhere));
            }
            else _downAt = -1;
            foreach (var k in input.Keys) Keys.Add(k);
            // Flags are only ever added, so one button in one frame of the run is enough to fail a
            // device that may not use the pad.
            Pad |= input.Pad;
            Stick |= input.PadStick != System.Numerics.Vector2.Zero;
        }

        public void AssertOnly(PlayDevice device)
        {
            switch (device)
            {
                case PlayDevice.Taps:
                    Assert.True(LongestPress <= 0.3, $"a tap held {LongestPress:0.00} s");
                    // Exactly zero: a tap may not shift by even a fraction of a pixel while it is
                    // down.
                    Assert.Equal(0, FarthestMove);
                    Assert.Empty(Keys);
                    Assert.Equal(PadButton.None, Pad);
                    break;
                case PlayDevice.Keys:
                    Assert.False(Pointer);
                    Assert.Equal(PadButton.None, Pad);
                    break;
                case PlayDevice.Pad:
                    Assert.False(Pointer);
                    Assert.Empty(Keys);
                    break;
                case PlayDevice.Switch:
                    Assert.False(Pointer);
                    // The set must equal this one key, so the check also fails if Space was never
                    // pressed.
                    Assert.Equal(new[] { Key.Space }, Keys);
                    Assert.Equal(PadButton.None, Pad);
                    Assert.False(Stick);
                    break;
            }
        }

        public override string ToString() =>
            $"longest press {LongestPress:0.00} s, farthest move {FarthestMove:0} px, keys [{string.Join(' ', Keys)}], pad {Pad}, stick {Stick}";
    }
}
