using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Game.Parents;

namespace Game.Tests.Parents;

/// <summary>Answers the grown-ups' gate the way a grown-up does: from the words and keys it shows.</summary>
internal static class GateKit
{
    public static GatePanel Panel(HeadlessHost h) => h.FindAny("GrownUpGate")!.Require<GatePanel>();

    public static bool GateOpen(HeadlessHost h) => h.FindAny("GatePage") is { ActiveSelf: true };

    /// <summary>A quick tap at a point of the canvas.</summary>
    public static void TapCanvas(HeadlessHost h, System.Numerics.Vector2 canvas)
    {
        var world = h.Host.MainCamera.ScreenToWorld(new System.Numerics.Vector3(h.Host.CanvasToScreen(canvas), 0));
        h.Tap(new System.Numerics.Vector2(world.X, world.Y));
    }

    /// <summary>The numbers the panel asks for, read from its words in the language shown.</summary>
    public static int[] AskedFor(HeadlessHost h, Language language)
    {
        var text = h.Get("GateTask").Require<Label>().Text;
        var template = Texts.Get(Words.GateTask, language).Split("{0}");
        Assert.StartsWith(template[0], text, StringComparison.Ordinal);
        Assert.EndsWith(template[1], text, StringComparison.Ordinal);
        var list = text[template[0].Length..^template[1].Length].Replace(NumberWords.NoBreak, ' ');
        return list.Split(", ").Select(words => Enumerable.Range(0, 100).Single(n => NumberWords.Say(n, language) == words)).ToArray();
    }

    /// <summary>The digits to give, in order.</summary>
    public static int[] Answer(HeadlessHost h, Language language) =>
        AskedFor(h, language).SelectMany(n => new[] { n / 10, n % 10 }).ToArray();

    /// <summary>The key on the panel that shows this digit.</summary>
    public static string KeyShowing(HeadlessHost h, int digit)
    {
        var keys = Enumerable.Range(0, 10).Select(k => h.Get("GateKey" + k))
            .Where(k => k.Children.Single(c => c.Name == "Digit").Require<Label>().Text == digit.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return Assert.Single(keys).Name;
    }

    public static void TapDigit(HeadlessHost h, int digit) => h.Click(KeyShowing(h, digit));

    public static void TypeDigit(HeadlessHost h, int digit)
    {
        h.SetKey(Key.Digit0 + digit, true);
        h.Step();
        h.SetKey(Key.Digit0 + digit, false);
        h.Step();
    }

    /// <summary>Taps the guarded button and answers what the panel shows, with the panel's keys or the keyboard.</summary>
    public static void Pass(HeadlessHost h, string button, Language? language = null, bool keyboard = false)
    {
        h.Click(button);
        Assert.True(GateOpen(h), $"a tap on {button} did not ask for a grown-up");
        foreach (var d in Answer(h, language ?? Languages.English))
            if (keyboard) TypeDigit(h, d);
            else TapDigit(h, d);
        Assert.False(GateOpen(h));
    }
}
