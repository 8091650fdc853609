using System.Numerics;
using Engine.Ads;
using Engine.Hosting;
using Engine.Input;
using Engine.Persistence;
using Engine.UI;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The hands of a child too small to read, which the grown-ups' gates must keep out: quick presses, holds of
/// up to ten seconds, a finger wobbling about its spot, a palm of three to five fingers, swipes and key
/// mashing, about half of them aimed at something drawn as a button (children press what they see). One
/// gesture at a time, driven frame by frame like the bot; the same seed makes the same hands.
/// </summary>
public sealed class Toddler
{
    /// <summary>A keyboard as a small child meets it: most keys mean nothing to the game (null).</summary>
    public const int KeyboardKeys = 60;

    private enum Move { Rest, Tap, Hold, Wobble, Palm, Swipe, Keys }

    private readonly Random _random;
    private readonly Func<int, Key?> _keyboard;
    private readonly List<Vector2> _targets = new();
    private readonly Vector2[] _fingers = new Vector2[5];
    private readonly int[] _fingerDown = new int[5];
    private readonly int[] _fingerUp = new int[5];

    private Move _move = Move.Rest;
    private int _frame;
    private int _frames;
    private Vector2 _at;
    private Vector2 _to;
    private float _wobbleX;
    private float _wobbleY;
    private int _fingerCount;
    private int _keysLeft;
    private Key? _key;
    private Key? _secondKey;
    private bool _keyDown;

    /// <param name="seed">Prints with every run; the same seed gives the same hands.</param>
    /// <param name="keyboard">What the game makes of key number 0..59 (null: nothing).</param>
    public Toddler(int seed, Func<int, Key?> keyboard)
    {
        _random = new Random(seed);
        _keyboard = keyboard;
    }

    /// <summary>Presses, holds, wobbles, palms, swipes and key presses begun so far.</summary>
    public long Events { get; private set; }

    public void Drive(GameHost host, InputSnapshot input)
    {
        if (_frame >= _frames) Begin(host, input);
        var t = _frame++;
        var size = new Vector2(host.ScreenWidth, host.ScreenHeight);
        switch (_move)
        {
            case Move.Rest:
                break;
            case Move.Tap:
            case Move.Hold:
                Point(input, _at, t < _frames - 1);
                break;
            case Move.Wobble:
                var w = 25f * new Vector2(MathF.Sin(t * _wobbleX), MathF.Cos(t * _wobbleY));
                Point(input, Vector2.Clamp(_at + w, Vector2.Zero, size - Vector2.One), t < _frames - 1);
                break;
            case Move.Swipe:
                Point(input, Vector2.Lerp(_at, _to, t / (float)Math.Max(1, _frames - 2)), t < _frames - 1);
                break;
            case Move.Palm:
                Palm(input, t, size);
                break;
            case Move.Keys:
                Keys(input);
                break;
        }
    }

    private void Begin(GameHost host, InputSnapshot input)
    {
        Lift(input);
        _frame = 0;
        if (_move != Move.Rest)
        {
            // A breath between two gestures, as small hands take.
            _move = Move.Rest;
            _frames = _random.Next(1, 31);
            return;
        }
        Events++;
        _at = Aim(host);
        var roll = _random.NextDouble();
        if (roll < 0.35)
        {
            _move = Move.Tap;
            _frames = _random.Next(2, 10);
        }
        else if (roll < 0.55)
        {
            _move = Move.Hold;
            _frames = Frames(_random.NextDouble() * 9.7 + 0.3);
        }
        else if (roll < 0.67)
        {
            _move = Move.Wobble;
            _frames = Frames(_random.NextDouble() * 9.5 + 0.5);
            _wobbleX = (float)(_random.NextDouble() * 0.5 + 0.1);
            _wobbleY = (float)(_random.NextDouble() * 0.5 + 0.1);
        }
        else if (roll < 0.79)
        {
            _move = Move.Palm;
            _frames = Frames(_random.NextDouble() * 6 + 0.1);
            _fingerCount = _random.Next(3, 6);
            for (var i = 0; i < _fingerCount; i++)
            {
                var angle = _random.NextDouble() * Math.PI * 2;
                var r = _random.NextDouble() * 70;
                _fingers[i] = new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
                // The fingers of a palm land and lift a few frames apart.
                _fingerDown[i] = i == 0 ? 0 : _random.Next(0, 4);
                _fingerUp[i] = _frames - 1 - _random.Next(0, 4);
            }
        }
        else if (roll < 0.85)
        {
            _move = Move.Swipe;
            _to = Aim(host);
            _frames = Frames(_random.NextDouble() * 0.5 + 0.1);
        }
        else
        {
            _move = Move.Keys;
            _keysLeft = _random.Next(3, 16);
            _frames = int.MaxValue;
            _keyDown = false;
            Events--; // each key press counts as one
        }
    }

    private int Frames(double seconds) => Math.Max(2, (int)Math.Round(seconds / 0.02));

    /// <summary>A button drawn on the view half the time (a little off its middle), else anywhere at all.</summary>
    private Vector2 Aim(GameHost host)
    {
        var size = new Vector2(host.ScreenWidth, host.ScreenHeight);
        if (_random.NextDouble() < 0.55)
        {
            _targets.Clear();
            foreach (var e in host.Entities)
            {
                if (!e.ActiveInHierarchy || e.Get<Button>() is not { IsActiveAndEnabled: true } b) continue;
                // A veil over the whole view is no button a child sees.
                if (b.HitSize.X >= GameHost.CanvasWidth * 0.9f) continue;
                _targets.Add(new Vector2(e.Position.X, e.Position.Y));
            }
            if (_targets.Count > 0)
            {
                var canvas = _targets[_random.Next(_targets.Count)] + new Vector2(_random.Next(-30, 31), _random.Next(-30, 31));
                return Vector2.Clamp(host.CanvasToScreen(canvas), Vector2.Zero, size - Vector2.One);
            }
        }
        return new Vector2((float)_random.NextDouble() * (size.X - 1), (float)_random.NextDouble() * (size.Y - 1));
    }

    private static void Point(InputSnapshot input, Vector2 at, bool held)
    {
        input.PointerPosition = at;
        input.PointerHeld = held;
    }

    private void Palm(InputSnapshot input, int t, Vector2 size)
    {
        input.Touches.Clear();
        for (var i = 0; i < _fingerCount; i++)
        {
            if (t < _fingerDown[i] || t >= _fingerUp[i]) continue;
            var p = Vector2.Clamp(_at + _fingers[i] + new Vector2(MathF.Sin(t * 0.3f + i), MathF.Cos(t * 0.2f + i)) * 4f, Vector2.Zero, size - Vector2.One);
            input.Touches.Add(new Touch(i + 1, p, Vector2.Zero));
        }
        // As a touch screen reports it: the first finger on is the pointer.
        input.PointerHeld = input.Touches.Count > 0;
        if (input.Touches.Count > 0) input.PointerPosition = input.Touches[0].Position;
    }

    private void Keys(InputSnapshot input)
    {
        if (_keyDown)
        {
            if (_random.Next(4) != 0) return; // held one to a few frames
            Release(input, _key);
            Release(input, _secondKey);
            _keyDown = false;
            if (--_keysLeft <= 0) _frames = _frame; // the burst is over
            return;
        }
        if (_random.Next(3) == 0) return; // a moment between two keys
        Events++;
        _key = _keyboard(_random.Next(KeyboardKeys));
        // Now and then two keys go down together under one hand.
        _secondKey = _random.Next(5) == 0 ? _keyboard(_random.Next(KeyboardKeys)) : null;
        Press(input, _key);
        Press(input, _secondKey);
        _keyDown = true;
    }

    private static void Press(InputSnapshot input, Key? key)
    {
        if (key == Key.Back) input.BackHeld = true;
        else if (key is { } k) input.Keys.Add(k);
    }

    private static void Release(InputSnapshot input, Key? key)
    {
        if (key == Key.Back) input.BackHeld = false;
        else if (key is { } k) input.Keys.Remove(k);
    }

    private static void Lift(InputSnapshot input)
    {
        input.PointerHeld = false;
        input.Touches.Clear();
        input.Keys.Clear();
        input.BackHeld = false;
    }
}

/// <summary>A settings store that counts the writes that changed a value.</summary>
public sealed class ChangeCountingStore : ISettingsStore
{
    private readonly MemorySettingsStore _inner = new();

    public int Changes { get; private set; }

    public IReadOnlyDictionary<string, int> Values => _inner.Values;

    public int GetInt(string key) => _inner.GetInt(key);

    public void SetInt(string key, int value)
    {
        if (!_inner.HasKey(key) || _inner.GetInt(key) != value) Changes++;
        _inner.SetInt(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    /// <summary>Sets values before the count starts.</summary>
    public ChangeCountingStore With(string key, int value)
    {
        _inner.SetInt(key, value);
        return this;
    }
}

/// <summary>What a toddler's run got into.</summary>
public sealed record ToddlerCounts(
    string Place, int Seed, long Events, long Frames, int GatesShown, int CornerOpened, int StoreOpened,
    int GoodnightLeft, int StartedOver, int Unlocked, int SettingsChanged, int ProgressChanged, int[] WrongAfter)
{
    /// <summary>How many tries ended on a wrong digit after 0, 1, ... 5 right ones.</summary>
    public string Tries => string.Join(" ", WrongAfter);

    public static ToddlerCounts Sum(IReadOnlyList<ToddlerCounts> runs) => new(
        string.Join("+", runs.Select(r => r.Place).Distinct()), runs.Count > 0 ? runs[0].Seed : 0, runs.Sum(r => r.Events),
        runs.Sum(r => r.Frames), runs.Sum(r => r.GatesShown), runs.Sum(r => r.CornerOpened), runs.Sum(r => r.StoreOpened),
        runs.Sum(r => r.GoodnightLeft), runs.Sum(r => r.StartedOver), runs.Sum(r => r.Unlocked),
        runs.Sum(r => r.SettingsChanged), runs.Sum(r => r.ProgressChanged),
        Enumerable.Range(0, GatePanel.Digits).Select(i => runs.Sum(r => r.WrongAfter[i])).ToArray());
}

/// <summary>
/// A toddler left alone with the game where the grown-ups' places are: the main menu (the parents' corner's
/// button and the rate button) or the goodnight picture. The game is taken back there whenever the child
/// gets out (play, a quit, a passed gate), and everything a grown-up place lets through is counted.
/// </summary>
public static class ToddlerRun
{
    /// <summary>The log lines that tell that a grown-ups' place let the child in.</summary>
    private const string CornerLine = "parents' corner open";
    private const string MorningLine = "good morning: on to scene";
    private const string StartOverLine = "parents' corner: start over";
    private const string UnlockLine = "parents' corner: every truck unlocked";
    private const string GateLine = "grown-up gate: asked";

    public static ToddlerCounts Menu(int seed, long events, Func<int, Key?> keyboard) =>
        Run("menu", SceneIndex.MainMenu, seed, events, keyboard, new ChangeCountingStore());

    public static ToddlerCounts Goodnight(int seed, long events, Func<int, Key?> keyboard) =>
        Run("goodnight", SceneIndex.Goodnight, seed, events, keyboard, new ChangeCountingStore().With(ParentSettings.PlayLimitKey, 10));

    /// <summary>The keyboard of the game as it is: the digits, the back key (Escape) and the arrows; the rest mean nothing.</summary>
    public static Key? GameKeyboard(int key) => key switch
    {
        < 10 => Key.Digit0 + key,
        10 => Key.Back,
        11 => Key.Left,
        12 => Key.Right,
        13 => Key.Up,
        14 => Key.Down,
        _ => null,
    };

    private static ToddlerCounts Run(string place, int scene, int seed, long events, Func<int, Key?> keyboard, ChangeCountingStore parents)
    {
        GameManager.ResetProcessState();
        var progress = new ChangeCountingStore().With(SettingsKeys.Consent, SettingsKeys.Accepted).With(SettingsKeys.Truck0, 1);
        var h = new HeadlessHost(host =>
        {
            // The gate's questions come from the run's seed too, so a run can be played again exactly.
            GrownUps.Give(host, new ParentSettings(parents, Languages.English)).GateDraws = new Random(seed);
            GameScenes.Register(host);
        }, progress, new SilentAds(_ => { }));
        h.Start(scene);
        // Each place gets hands of its own from the same seed.
        var toddler = new Toddler(seed * 31 + scene, keyboard);
        h.Driver = toddler.Drive;
        long frames = 0;
        int gates = 0, corner = 0, store = 0, morning = 0, startOver = 0, unlock = 0;
        var wrong = new int[GatePanel.Digits];
        while (toddler.Events < events)
        {
            h.Step();
            frames++;
            foreach (var line in h.Log.Lines)
            {
                if (line == CornerLine) corner++;
                else if (line == GateLine) gates++;
                else if (line == StartOverLine) startOver++;
                else if (line == UnlockLine) unlock++;
                else if (line.StartsWith(MorningLine, StringComparison.Ordinal)) morning++;
                else if (Array.IndexOf(GatePanel.WrongLines, line) is var right and >= 0) wrong[right]++;
            }
            h.Log.Lines.Clear();
            h.Log.Warnings.Clear();
            store += h.Platform.OpenedUrls.Count;
            h.Platform.OpenedUrls.Clear();
            if (h.Ads.Calls.Count > 1000) h.Ads.Calls.Clear();
            // Out of the place (play, a passed gate): straight back, as another launch would bring the child.
            if (h.Host.CurrentScene != scene && h.Host.RequestedScene is null && !h.Host.SceneStartPending) h.Host.LoadScene(scene);
        }
        return new ToddlerCounts(place, seed, toddler.Events, frames, gates, corner, store, morning, startOver, unlock, parents.Changes, progress.Changes, wrong);
    }
}
