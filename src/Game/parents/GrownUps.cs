using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Persistence;

namespace Game.Parents;

/// <summary>
/// What the grown-ups decide for one running game: their settings (settings.json) and the play time counted
/// against their limit. There is one per host, made with it and gone with it, and every scene reaches it
/// through its host: two games in one process (the tests) never share it, and the window's game, built on a
/// worker while the window opens, takes it along to the thread that runs it without anything carried by hand.
/// </summary>
public sealed class GrownUps
{
    // The host holds its grown-ups: an entry lives exactly as long as its host and is never shared between hosts.
    private static readonly ConditionalWeakTable<GameHost, GrownUps> OfHost = new();

    private GrownUps(ParentSettings settings) => Settings = settings;

    public ParentSettings Settings { get; }
    public PlayTime PlayTime { get; } = new();

    /// <summary>
    /// Where the grown-ups' gate draws its numbers and the order of its keys: new every launch (never the host's
    /// seeded random numbers, so no two launches ask the same); tests and the toddler's runs seed it.
    /// </summary>
    public Random GateDraws { get; set; } = new();

    /// <summary>
    /// The host's grown-ups. A host that was given none (tests, the bot, a picture run) keeps its settings in
    /// memory, in the language of <see cref="Languages.English"/> until one is chosen.
    /// </summary>
    public static GrownUps Of(GameHost host) =>
        OfHost.GetValue(host, static _ => new GrownUps(new ParentSettings(new MemorySettingsStore(), Languages.English)));

    /// <summary>Gives a new host the grown-ups' saved settings; called before its scenes are registered.</summary>
    public static GrownUps Give(GameHost host, ParentSettings settings)
    {
        var grownUps = new GrownUps(settings);
        OfHost.AddOrUpdate(host, grownUps);
        return grownUps;
    }
}
