using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The one way into a grown-ups' place: the parents' corner, the store page and leaving the goodnight picture
/// each put it in front of their button. A tap on the button asks the scene's <see cref="GatePanel"/> for a
/// grown-up, and what the button guards runs only once the panel's task is done. A button the game has switched
/// off (the rate button after play) takes no tap, so it asks nothing.
/// </summary>
public sealed class GrownUpGate : Behaviour
{
    /// <summary>What the button guards; runs once each time the gate is passed.</summary>
    public Action? Passed;

    public GatePanel Panel = null!;

    /// <summary>Puts the gate in front of a button; the button does nothing else when tapped.</summary>
    public static GrownUpGate Guard(Entity button, Action? passed = null)
    {
        GrownUpGate gate = null!;
        button.Clickable(() => gate.Ask());
        gate = button.With<GrownUpGate>(g =>
        {
            g.Passed = passed;
            g.Panel = GatePanel.In(button.Host);
        });
        gate.Panel.Gates.Add(gate);
        return gate;
    }

    public void Ask() => Panel.Ask(this);
}

/// <summary>
/// The grown-ups' task of one scene, over everything else in it: "Tap the numbers forty-seven, eighteen,
/// sixty-three" written out in the chosen language, over ten digit keys in a shuffled order, with the digits
/// typed so far in six slots. Each time it opens it draws new numbers and a new order, so it cannot be learnt
/// by heart, and a voice tells the child who cannot read it to ask a grown-up. A wrong digit closes it and keeps
/// every gate of the scene shut for <see cref="WaitAfterWrong"/> seconds; the close button, a tap beside the
/// panel and the back key close it without a wait. The digit keys of a keyboard work as the keys on the panel.
/// </summary>
/// <remarks>
/// Six digits in order: a try of random presses passes once in 10^6. The digits are drawn so that no two in a
/// row are the same or neighbours on a keyboard's number row, so one spot pressed again and again, or a hand
/// run along the top row, never passes.
/// </remarks>
public sealed class GatePanel : Behaviour
{
    public const int Numbers = 3;
    public const int Digits = Numbers * 2;
    public const float WaitAfterWrong = 2f;
    public const int Order = 900;

    /// <summary>Said each time the gate opens, in the chosen language.</summary>
    public const string AskVoice = "ask_grownup";

    private const string AskedLine = "grown-up gate: asked";

    /// <summary>"grown-up gate: wrong after N right", for N = 0..5, made once.</summary>
    public static readonly string[] WrongLines = Enumerable.Range(0, Digits).Select(n => $"grown-up gate: wrong after {n} right").ToArray();

    public Entity Page = null!;
    public Label Task = null!;
    public Label[] Slots = Array.Empty<Label>();
    public Sprite[] SlotBacks = Array.Empty<Sprite>();

    /// <summary>The ten keys in their places; each shows the digit <see cref="KeyDigits"/> gives it this time.</summary>
    public Entity[] Keys = Array.Empty<Entity>();
    public SoundSource? Voice;

    public readonly List<GrownUpGate> Gates = new();

    private readonly int[] _keyDigits = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
    private readonly int[] _numbers = new int[Numbers];
    private readonly int[] _answer = new int[Digits];
    private readonly List<GrownUpGate> _shut = new();
    private GrownUpGate? _asking;
    private int _typed;
    private double _shutUntil = double.NegativeInfinity;

    public bool IsOpen => Page.ActiveSelf;

    /// <summary>The digit each key shows, in key order.</summary>
    public IReadOnlyList<int> KeyDigits => _keyDigits;

    /// <summary>The three numbers asked for this time.</summary>
    public IReadOnlyList<int> Asked => _numbers;

    /// <summary>The scene's panel, built hidden the first time a gate of the scene asks for it.</summary>
    public static GatePanel In(GameHost host)
    {
        foreach (var e in host.Entities)
            if (e.Name == "GrownUpGate" && !e.IsDestroyed && e.Get<GatePanel>() is { } panel) return panel;
        return GatePanelScene.Build(host);
    }

    public void Ask(GrownUpGate gate)
    {
        if (IsOpen || Host.Clock.Time < _shutUntil) return;
        _asking = gate;
        Host.Log.Debug(AskedLine);
        Draw(GrownUps.Of(Host).GateDraws);
        Page.SetActive(true);
        Show();
        if (Voice is not null)
        {
            Voice.Clip = Voices.Clip(Host, AskVoice);
            Voice.Play();
        }
    }

    /// <summary>A digit from a key of the panel or of the keyboard.</summary>
    public void Type(int digit)
    {
        if (!IsOpen) return;
        if (digit != _answer[_typed])
        {
            Host.Log.Debug(WrongLines[_typed]);
            Close();
            ShutForAWhile();
            return;
        }
        _typed++;
        Show();
        if (_typed < Digits) return;
        var gate = _asking;
        Close();
        gate?.Passed?.Invoke();
    }

    /// <summary>Closes the panel; nothing it guards happens.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Page.SetActive(false);
        _asking = null;
        _typed = 0;
    }

    /// <summary>The key of the panel at that place was tapped.</summary>
    public void KeyTapped(int place) => Type(_keyDigits[place]);

    protected override void OnFrame()
    {
        if (_shut.Count > 0 && Host.Clock.Time >= _shutUntil)
        {
            foreach (var gate in _shut)
                if (!gate.IsDestroyed && gate.Entity.Get<Button>() is { } b) b.Interactable = true;
            _shut.Clear();
        }
        if (!IsOpen) return;
        // The back key closes the panel when it is let go, so the same press never also asks to leave the game.
        if (Host.Input.BackReleased)
        {
            Close();
            return;
        }
        for (var d = 0; d < 10 && IsOpen; d++)
            if (Host.Input.KeyWentDown(Key.Digit0 + d)) Type(d);
    }

    private void ShutForAWhile()
    {
        _shutUntil = Host.Clock.Time + WaitAfterWrong;
        foreach (var gate in Gates)
        {
            if (gate.IsDestroyed || gate.Entity.Get<Button>() is not { Interactable: true } b) continue;
            b.Interactable = false;
            _shut.Add(gate);
        }
    }

    /// <summary>New numbers and a new order of the keys.</summary>
    private void Draw(Random random)
    {
        _typed = 0;
        for (var i = 0; i < Digits; i++)
        {
            int d;
            do d = random.Next(i % 2 == 0 ? 1 : 0, 10);
            while (i > 0 && TooClose(_answer[i - 1], d));
            _answer[i] = d;
        }
        for (var n = 0; n < Numbers; n++) _numbers[n] = _answer[2 * n] * 10 + _answer[2 * n + 1];
        for (var i = _keyDigits.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (_keyDigits[i], _keyDigits[j]) = (_keyDigits[j], _keyDigits[i]);
        }
    }

    /// <summary>The same digit, or neighbours on the number row of a keyboard (1 2 3 4 5 6 7 8 9 0).</summary>
    public static bool TooClose(int a, int b)
    {
        int Place(int d) => d == 0 ? 10 : d;
        return Math.Abs(Place(a) - Place(b)) <= 1;
    }

    private void Show()
    {
        var language = GrownUps.Of(Host).Settings.Language;
        var words = new string[Numbers];
        for (var n = 0; n < Numbers; n++) words[n] = NumberWords.Say(_numbers[n], language);
        Task.Text = Texts.Get(Words.GateTask, language).Replace("{0}", NumberWords.List(words), StringComparison.Ordinal);
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].Text = i < _typed ? Digit(_answer[i]) : "";
            SlotBacks[i].Color = i == _typed ? ParentsCorner.Chosen : ParentsCorner.NotChosen;
        }
        for (var k = 0; k < Keys.Length; k++) Keys[k].Children.First(c => c.Name == "Digit").Require<Label>().Text = Digit(_keyDigits[k]);
    }

    private static string Digit(int d) => ((char)('0' + d)).ToString();
}

/// <summary>Builds the grown-ups' task panel of a scene (see <see cref="GatePanel"/>).</summary>
public static class GatePanelScene
{
    private static readonly Color Ink = new(0.17f, 0.18f, 0.26f, 1);
    private static readonly Color SoftInk = new(0.36f, 0.37f, 0.45f, 1);

    /// <summary>Where the ten keys sit on the canvas: two rows of five.</summary>
    public static Vector2 KeyAt(int place) => new((place % 5 - 2) * 170, place < 5 ? -22 : -167);

    /// <summary>Where the six slots sit: three pairs, one a number.</summary>
    public static Vector2 SlotAt(int i) => new((i / 2 - 1) * 200 + (i % 2 == 0 ? -42 : 42), 100);

    public static GatePanel Build(GameHost host)
    {
        const int order = GatePanel.Order;
        // The panel's behaviour sits on an object that stays on, so a wait after a wrong answer ends while it is shut.
        var root = host.Ui("GrownUpGate");
        var page = root.Child("GatePage");
        // A tap beside the panel closes it; the panel itself takes the taps that miss a key.
        var dim = page.Child("GateDim").Art("ui_dim", order, new Color(1, 1, 1, 0.7f), new Vector2(GameHost.CanvasWidth, GameHost.CanvasHeight))
            .Tagged(ButtonClickSound.QuietTag);
        var back = page.Child("GatePanel").At(0, 10).Art("ui_panel", order + 1, size: new Vector2(1000, 720)).Tagged(ButtonClickSound.QuietTag);
        back.Clickable(() => { });
        back.Require<Button>().Margin = 0;
        Say(page.Child("GateTitle").At(0, 305), Words.GateTitle, 46);
        var task = page.Child("GateTask").At(0, 212).Text("", 34, order + 3, wrap: 860, color: Ink);
        var close = page.Child("GateClose").At(455, 320).Art("ui_close", order + 3).Scaled(0.85f);

        var slots = new Label[GatePanel.Digits];
        var slotBacks = new Sprite[GatePanel.Digits];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = page.Child("GateSlot" + i).At(SlotAt(i)).Art("ui_gate_slot", order + 2);
            slotBacks[i] = slot.Require<Sprite>();
            slots[i] = slot.Child("Digit").At(0, 2).Text("", 50, order + 3, color: Ink).Require<Label>();
        }
        var keys = new Entity[10];
        for (var k = 0; k < keys.Length; k++)
        {
            keys[k] = page.Child("GateKey" + k).At(KeyAt(k)).Art("ui_gate_key", order + 2);
            keys[k].Child("Digit").At(0, 4).Text("", 60, order + 3, color: Ink);
        }
        Say(page.Child("GateKeysHint").At(0, -266), Words.GateKeysHint, 26, SoftInk);
        var voice = page.Child("GateVoice").Sound(Voices.Clip(host, GatePanel.AskVoice));

        // Hidden from the start, so not even a scene's first frame shows it.
        page.SetActive(false);
        var panel = root.With<GatePanel>(p =>
        {
            p.Page = page;
            p.Task = task.Require<Label>();
            p.Slots = slots;
            p.SlotBacks = slotBacks;
            p.Keys = keys;
            p.Voice = voice.Require<SoundSource>();
        });
        dim.Clickable(panel.Close);
        dim.Require<Button>().Margin = 0;
        close.Clickable(panel.Close);
        for (var k = 0; k < keys.Length; k++)
        {
            var place = k;
            keys[k].Clickable(() => panel.KeyTapped(place));
        }
        return panel;
    }

    private static void Say(Entity e, Words key, float size, Color? color = null)
    {
        e.Text(Texts.Get(e.Host, key), size, GatePanel.Order + 3, 900, color ?? Ink);
        e.With<LocalText>(t => t.Key = key);
    }
}
