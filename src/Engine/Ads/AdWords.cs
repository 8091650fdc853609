namespace Engine.Ads;

/// <summary>
/// What the placeholder ads say, in one language: the badge on every card, the banner strip's line, the
/// interstitial's title, text and countdown ("{0}" stands for the seconds left), and the native card's text.
/// </summary>
public sealed record AdWords(string Badge, string Banner, string Title, string Card, string ClosesIn, string NativeBody)
{
    public static readonly AdWords English = new(
        "Ad",
        "Advertisement - placeholder, nothing is tracked",
        "Advertisement",
        "This is a placeholder card. Nothing is shown from outside the game and nothing is tracked.",
        "Closes by itself in {0} s",
        "Ads here are pretend ones: nothing is tracked.");

    private static readonly Dictionary<string, AdWords> ByCode = new(StringComparer.Ordinal)
    {
        ["en"] = English,
        ["de"] = new(
            "Anzeige",
            "Werbung - Platzhalter, nichts wird erfasst",
            "Werbung",
            "Dies ist eine Platzhalter-Karte. Nichts von außerhalb des Spiels wird gezeigt, und nichts wird erfasst.",
            "Schließt sich von selbst in {0} s",
            "Die Werbung hier ist nur gespielt: nichts wird erfasst."),
        ["fr"] = new(
            "Pub",
            "Publicité - espace réservé, aucun suivi",
            "Publicité",
            "Ceci est une carte factice. Rien ne vient de l'extérieur du jeu et rien n'est suivi.",
            "Se ferme toute seule dans {0} s",
            "Les publicités ici sont pour de faux : aucun suivi."),
        ["es"] = new(
            "Anuncio",
            "Publicidad - de muestra, sin seguimiento",
            "Publicidad",
            "Esta es una tarjeta de muestra. No se muestra nada de fuera del juego y no se rastrea nada.",
            "Se cierra sola en {0} s",
            "Aquí los anuncios son de mentira: no se rastrea nada."),
        ["it"] = new(
            "Annuncio",
            "Pubblicità - segnaposto, nessun tracciamento",
            "Pubblicità",
            "Questa è una scheda segnaposto. Non viene mostrato nulla dall'esterno del gioco e nulla viene tracciato.",
            "Si chiude da sola tra {0} s",
            "Qui le pubblicità sono per finta: nulla viene tracciato."),
        ["pt-BR"] = new(
            "Anúncio",
            "Publicidade - exemplo, nada é rastreado",
            "Publicidade",
            "Este é um cartão de exemplo. Nada de fora do jogo é mostrado e nada é rastreado.",
            "Fecha sozinho em {0} s",
            "Os anúncios aqui são de mentirinha: nada é rastreado."),
    };

    /// <summary>The languages the placeholder speaks, by the codes the game writes them with.</summary>
    public static IReadOnlyCollection<string> Codes => ByCode.Keys;

    /// <summary>The words in the language of that code; English for a language the placeholder does not speak.</summary>
    public static AdWords For(string? code) => code is not null && ByCode.TryGetValue(code, out var words) ? words : English;
}
