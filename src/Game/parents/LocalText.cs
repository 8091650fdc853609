using Engine.Graphics;
using Engine.Scene;

namespace Game.Parents;

/// <summary>Keeps a label in the chosen language, and follows at once when a grown-up picks another.</summary>
public sealed class LocalText : Behaviour
{
    public Words Key;

    /// <summary>Filled in for "{0}" (a number of minutes, a version, a path).</summary>
    public string? Argument;

    /// <summary>Lays the finished text out into its lines, where it needs more than the text drawer's wrap at spaces.</summary>
    public Func<string, string>? Fit;

    private Language? _shown;
    private ParentSettings? _settings;

    private ParentSettings Settings => _settings ??= GrownUps.Of(Host).Settings;

    protected override void OnCreated() => Refresh();

    protected override void OnFrame()
    {
        if (_shown != Settings.Language) Refresh();
    }

    public void Refresh()
    {
        var language = Settings.Language;
        _shown = language;
        if (Entity.Get<Label>() is not { } label) return;
        var text = Texts.Get(Key, language);
        text = Argument is null ? text : text.Replace("{0}", Argument, StringComparison.Ordinal);
        label.Text = Fit is null ? text : Fit(text);
    }
}
