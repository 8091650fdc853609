/*
 * Holds the words shown to grown-ups in six languages and finds the one to show. A caller names a
 * text by its key in Words; Get looks in Table first by the language's code, then by the key, and
 * falls back to English when either is missing. The overload that takes a GameHost reads the
 * language from that host's grown-up settings on the call itself, so a text fetched after a change
 * of language comes out in the new one, while a string fetched earlier stays as it was. Texts with
 * a placeholder come back unfilled, and the caller puts the value in.
 */
using Engine.Hosting;

namespace Game.Parents;

/// <summary>Every text a grown-up reads in the game. Children read none.</summary>
public enum Words
{
    PolicyTitle,
    /// <summary>
    /// Two paragraphs with a blank line between them, in all six languages. The text makes promises
    /// (no connection, offline ads, unlocked trucks saved only on this computer) and describes the
    /// screen (a tick, a cross, a shield button at the top left), so a change to any of these needs
    /// this text changed in six places. TextLines knows no line feed: it breaks only after a space
    /// or a separator, and would measure the two line feeds as two letters of the widest kind.
    /// </summary>
    PolicyText,
    /// <summary>
    /// Tells the adult to keep pressing, since a short tap is not what the text asks for; a
    /// translation has to keep that difference.
    /// </summary>
    HoldHint,
    /// <summary>
    /// The question mark is part of the text, because languages differ: French puts a space before
    /// it and Spanish also opens with an inverted one. Code that shows the text must not add its
    /// own.
    /// </summary>
    ExitQuestion,
    CornerTitle,
    Music,
    /// <summary>
    /// The text reads "Sounds", not "Effects"; it stands beside Music and Voice as a name of its
    /// own.
    /// </summary>
    Effects,
    Voice,
    LanguageHeading,
    /// <summary>
    /// Despite the key's name the text is "Ads" in all six languages. It heads the choice named by
    /// AdsAllowed and AdsRefused; the page about privacy has its own title in PolicyTitle.
    /// </summary>
    PrivacyHeading,
    /// <summary>
    /// Agrees in gender and number with the word for ads in PrivacyHeading: French "Acceptées" goes
    /// with "Publicités", Spanish "Permitidos" with "Anuncios". Under another heading the same word
    /// could be wrong grammar, so a new yes-or-no setting needs keys of its own.
    /// </summary>
    AdsAllowed,
    /// <summary>
    /// The opposite of AdsAllowed, bound to the same heading by the same agreement; French uses a
    /// word of its own, "Refusées", rather than a "not" before the other.
    /// </summary>
    AdsRefused,
    PlayTimeHeading,
    /// <summary>
    /// Stands in the place of a number of minutes when there is no limit, so it has no placeholder.
    /// It is kept apart from SwitchOff because the wording differs: "No limit" here, "Off" there.
    /// </summary>
    PlayTimeOff,
    /// <summary>
    /// The placeholder takes the bare number, and the unit comes from the text: 10 gives "10 min"
    /// in English but "10 Min." in German. Code must not add a unit itself.
    /// </summary>
    Minutes,
    MotionHeading,
    /// <summary>
    /// Agrees with MotionHeading, which is plural in French: "Mouvements" goes with "Vifs" and
    /// "Calmes". Changing the heading's number or gender in a language means changing both choices
    /// with it.
    /// </summary>
    MotionLively,
    MotionCalm,
    /// <summary>
    /// The label of the action, worded as something still to be done; StartedOver is the message
    /// for when it has been done.
    /// </summary>
    StartOver,
    UnlockAll,
    /// <summary>
    /// Tells the outcome as well as the success: only the first truck is open. If starting over
    /// ever left another set of trucks open, this sentence would be untrue in six languages.
    /// ToddlerRun counts this action by a line in the log, not by this text, so rewording it leaves
    /// those counts alone.
    /// </summary>
    StartedOver,
    /// <summary>
    /// The message that follows UnlockAll. Like StartedOver it reports the state reached, so it
    /// belongs on screen only after the trucks have been opened.
    /// </summary>
    AllUnlocked,
    Version,
    /// <summary>
    /// The path comes last in all six languages. That matters to TextLines.Fit, which keeps the end
    /// of a text that is too long: with the path last, the file's name is what survives. A
    /// translation with words after the placeholder would lose that.
    /// </summary>
    ProgressFile,
    /// <summary>
    /// Takes the place of ProgressFile when there is no file to name, and so has no placeholder.
    /// </summary>
    ProgressInMemory,
    /// <summary>
    /// Says "here", so it makes sense only on or beside the spot that takes the tap.
    /// </summary>
    GoodnightHint,
    /// <summary>
    /// Speaks of rating the game, not of the gate. Used before any other gated action it would tell
    /// the grown-up the wrong thing.
    /// </summary>
    GateHint,
    GateTitle,
    /// <summary>
    /// One placeholder takes the whole row of numbers, not one number each. It does not end the
    /// sentence: a full stop follows it, and in German the rest of the verb too ("die Zahlen {0}
    /// an."), so the numbers have to be filled in and cannot be appended.
    /// </summary>
    GateTask,
    /// <summary>
    /// True only while the digit keys answer the gate as taps do; ToddlerRun.GameKeyboard sends the
    /// keys 0 to 9 as digits for that reason.
    /// </summary>
    GateKeysHint,
    Licences,
    /// <summary>
    /// A statement, not the label of a choice: it lists the ways of playing that need no switching
    /// on, namely taps instead of drags, keys and gamepads.
    /// </summary>
    AlwaysOn,
    /// <summary>
    /// The translations name the device more than the count: French has "Contacteur", Italian
    /// "Sensore". SwitchOff is the matching word for not using it.
    /// </summary>
    OneSwitch,
    /// <summary>
    /// Not a literal "Off" everywhere: French, Spanish, Italian and Portuguese answer with their
    /// word for "no". It therefore fits as an answer to a setting's name, not as a label for a
    /// button that turns something off.
    /// </summary>
    SwitchOff,
    /// <summary>
    /// Reads the same in all six languages, yet stays in the table so that a language with another
    /// sign for seconds can have it. A fraction's decimal mark is up to whoever turns the number
    /// into text.
    /// </summary>
    Seconds,
    /// <summary>
    /// Last here but before OneSwitch in the tables; the difference does no harm, because texts are
    /// found by key and not by position.
    /// </summary>
    WaysHeading,
}

/// <summary>The grown-up texts in every language; "{0}" stands for a number or a path filled in when shown.</summary>
public static class Texts
{
    /// <summary>
    /// Falls back one text at a time: a language that lacks one key shows that text in English and
    /// the rest in its own words. Codes are compared exactly, so "pt-BR" finds Portuguese while
    /// "pt" or "pt-br" would give English. The last step indexes the English texts directly, so a
    /// key missing there throws KeyNotFoundException, unless the chosen language has it. English
    /// must therefore hold every key.
    /// </summary>
    public static string Get(Words key, Language language) =>
        Table.TryGetValue(language.Code, out var words) && words.TryGetValue(key, out var text) ? text : Table["en"][key];

    /// <summary>The text in the language the host's grown-ups chose.</summary>
    public static string Get(GameHost host, Words key) => Get(key, GrownUps.Of(host).Settings.Language);

    /// <summary>
    /// Built once, when the class is first used, and only read afterwards. The compiler does not
    /// check that a language is complete: a forgotten key shows up as English on the screen. A key
    /// written twice in one language raises no error either, since the indexer form lets the later
    /// text replace the earlier. When translating, keep "{0}" in the five texts that have it
    /// (Minutes, Version, ProgressFile, GateTask, Seconds), or the value has nowhere to go. A new
    /// language needs an entry whose key equals its Language.Code.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<Words, string>> Table =
        new Dictionary<string, IReadOnlyDictionary<Words, string>>
        {
            ["en"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Privacy - for grown-ups",
                [Words.PolicyText] =
                    "Tiny Truck Works collects nothing about you or your child and never opens an internet connection. " +
                    "The ads in it are offline placeholders: plainly labelled pictures that send nothing anywhere. " +
                    "Which trucks are unlocked is saved only on this computer.\n\n" +
                    "Tick to allow the ads, cross to say no. The game plays the same either way, " +
                    "and the shield button at the top left opens this page again.",
                [Words.HoldHint] = "Grown-ups: press and hold",
                [Words.ExitQuestion] = "Leave the game?",
                [Words.CornerTitle] = "Parents' corner",
                [Words.Music] = "Music",
                [Words.Effects] = "Sounds",
                [Words.Voice] = "Voice",
                [Words.LanguageHeading] = "Language",
                [Words.PrivacyHeading] = "Ads",
                [Words.AdsAllowed] = "Allowed",
                [Words.AdsRefused] = "Not allowed",
                [Words.PlayTimeHeading] = "Play time",
                [Words.PlayTimeOff] = "No limit",
                [Words.Minutes] = "{0} min",
                [Words.MotionHeading] = "Motion",
                [Words.MotionLively] = "Lively",
                [Words.MotionCalm] = "Calm",
                [Words.StartOver] = "Start over",
                [Words.UnlockAll] = "Unlock every truck",
                [Words.StartedOver] = "Done: only the first truck is open.",
                [Words.AllUnlocked] = "Done: every truck is open.",
                [Words.Version] = "Version {0}",
                [Words.ProgressFile] = "Progress is kept in {0}",
                [Words.ProgressInMemory] = "Progress is kept in memory only.",
                [Words.GoodnightHint] = "Grown-ups: tap here to play on",
                [Words.GateHint] = "Grown-ups: rate the game",
                [Words.GateTitle] = "For grown-ups",
                [Words.GateTask] = "Tap the numbers {0}.",
                [Words.GateKeysHint] = "The number keys of the keyboard work too.",
                [Words.Licences] = "Licences",
                [Words.AlwaysOn] = "Taps for drags, keys and gamepads always work.",
                [Words.WaysHeading] = "Ways of playing",
                [Words.OneSwitch] = "One switch",
                [Words.SwitchOff] = "Off",
                [Words.Seconds] = "{0} s",
            },
            ["de"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Datenschutz - für Erwachsene",
                [Words.PolicyText] =
                    "Tiny Truck Works sammelt nichts über Sie oder Ihr Kind und baut nie eine Internetverbindung auf. " +
                    "Die Werbung darin sind Platzhalter ohne Netz: deutlich gekennzeichnete Bilder, die nichts versenden. " +
                    "Welche Lastwagen freigeschaltet sind, wird nur auf diesem Computer gespeichert.\n\n" +
                    "Häkchen erlaubt die Werbung, Kreuz lehnt sie ab. Das Spiel läuft in beiden Fällen gleich, " +
                    "und der Schild-Knopf oben links öffnet diese Seite wieder.",
                [Words.HoldHint] = "Erwachsene: gedrückt halten",
                [Words.ExitQuestion] = "Spiel verlassen?",
                [Words.CornerTitle] = "Elternecke",
                [Words.Music] = "Musik",
                [Words.Effects] = "Geräusche",
                [Words.Voice] = "Stimme",
                [Words.LanguageHeading] = "Sprache",
                [Words.PrivacyHeading] = "Werbung",
                [Words.AdsAllowed] = "Erlaubt",
                [Words.AdsRefused] = "Nicht erlaubt",
                [Words.PlayTimeHeading] = "Spielzeit",
                [Words.PlayTimeOff] = "Ohne Grenze",
                [Words.Minutes] = "{0} Min.",
                [Words.MotionHeading] = "Bewegung",
                [Words.MotionLively] = "Lebhaft",
                [Words.MotionCalm] = "Ruhig",
                [Words.StartOver] = "Neu anfangen",
                [Words.UnlockAll] = "Alle Lastwagen freischalten",
                [Words.StartedOver] = "Erledigt: nur der erste Lastwagen ist offen.",
                [Words.AllUnlocked] = "Erledigt: alle Lastwagen sind offen.",
                [Words.Version] = "Version {0}",
                [Words.ProgressFile] = "Der Spielstand liegt in {0}",
                [Words.ProgressInMemory] = "Der Spielstand liegt nur im Arbeitsspeicher.",
                [Words.GoodnightHint] = "Erwachsene: hier tippen zum Weiterspielen",
                [Words.GateHint] = "Erwachsene: Spiel bewerten",
                [Words.GateTitle] = "Für Erwachsene",
                [Words.GateTask] = "Tippen Sie nacheinander die Zahlen {0} an.",
                [Words.GateKeysHint] = "Die Zifferntasten der Tastatur gehen auch.",
                [Words.Licences] = "Lizenzen",
                [Words.AlwaysOn] = "Tippen statt Ziehen, Tasten, Gamepads: immer an.",
                [Words.WaysHeading] = "Spielweisen",
                [Words.OneSwitch] = "Ein Taster",
                [Words.SwitchOff] = "Aus",
                [Words.Seconds] = "{0} s",
            },
            ["fr"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Vie privée - pour les adultes",
                [Words.PolicyText] =
                    "Tiny Truck Works ne recueille rien sur vous ni sur votre enfant et n'ouvre jamais de connexion Internet. " +
                    "Les publicités sont des images de remplacement hors ligne, clairement signalées, qui n'envoient rien. " +
                    "Les camions débloqués ne sont enregistrés que sur cet ordinateur.\n\n" +
                    "La coche accepte les publicités, la croix les refuse. Le jeu est le même dans les deux cas, " +
                    "et le bouton bouclier en haut à gauche rouvre cette page.",
                [Words.HoldHint] = "Adultes : restez appuyé",
                [Words.ExitQuestion] = "Quitter le jeu ?",
                [Words.CornerTitle] = "Coin des parents",
                [Words.Music] = "Musique",
                [Words.Effects] = "Bruitages",
                [Words.Voice] = "Voix",
                [Words.LanguageHeading] = "Langue",
                [Words.PrivacyHeading] = "Publicités",
                [Words.AdsAllowed] = "Acceptées",
                [Words.AdsRefused] = "Refusées",
                [Words.PlayTimeHeading] = "Temps de jeu",
                [Words.PlayTimeOff] = "Sans limite",
                [Words.Minutes] = "{0} min",
                [Words.MotionHeading] = "Mouvements",
                [Words.MotionLively] = "Vifs",
                [Words.MotionCalm] = "Calmes",
                [Words.StartOver] = "Tout recommencer",
                [Words.UnlockAll] = "Débloquer tous les camions",
                [Words.StartedOver] = "C'est fait : seul le premier camion est ouvert.",
                [Words.AllUnlocked] = "C'est fait : tous les camions sont ouverts.",
                [Words.Version] = "Version {0}",
                [Words.ProgressFile] = "La progression est enregistrée dans {0}",
                [Words.ProgressInMemory] = "La progression n'est gardée qu'en mémoire.",
                [Words.GoodnightHint] = "Adultes : touchez ici pour continuer",
                [Words.GateHint] = "Adultes : noter le jeu",
                [Words.GateTitle] = "Pour les adultes",
                [Words.GateTask] = "Touchez dans l'ordre les nombres {0}.",
                [Words.GateKeysHint] = "Les touches chiffrées du clavier marchent aussi.",
                [Words.Licences] = "Licences",
                [Words.AlwaysOn] = "Toucher pour glisser, clavier, manette : toujours.",
                [Words.WaysHeading] = "Façons de jouer",
                [Words.OneSwitch] = "Contacteur",
                [Words.SwitchOff] = "Non",
                [Words.Seconds] = "{0} s",
            },
            ["es"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Privacidad - para adultos",
                [Words.PolicyText] =
                    "Tiny Truck Works no recoge nada sobre usted ni sobre su hijo y nunca abre una conexión a Internet. " +
                    "Los anuncios son imágenes de muestra sin conexión, bien señaladas, que no envían nada a ningún sitio. " +
                    "Los camiones desbloqueados se guardan solo en este ordenador.\n\n" +
                    "La marca permite los anuncios y la cruz los rechaza. El juego es igual en ambos casos, " +
                    "y el botón del escudo, arriba a la izquierda, vuelve a abrir esta página.",
                [Words.HoldHint] = "Adultos: mantén pulsado",
                [Words.ExitQuestion] = "¿Salir del juego?",
                [Words.CornerTitle] = "Rincón de los padres",
                [Words.Music] = "Música",
                [Words.Effects] = "Sonidos",
                [Words.Voice] = "Voz",
                [Words.LanguageHeading] = "Idioma",
                [Words.PrivacyHeading] = "Anuncios",
                [Words.AdsAllowed] = "Permitidos",
                [Words.AdsRefused] = "No permitidos",
                [Words.PlayTimeHeading] = "Tiempo de juego",
                [Words.PlayTimeOff] = "Sin límite",
                [Words.Minutes] = "{0} min",
                [Words.MotionHeading] = "Movimiento",
                [Words.MotionLively] = "Animado",
                [Words.MotionCalm] = "Tranquilo",
                [Words.StartOver] = "Empezar de nuevo",
                [Words.UnlockAll] = "Desbloquear todos los camiones",
                [Words.StartedOver] = "Hecho: solo el primer camión está abierto.",
                [Words.AllUnlocked] = "Hecho: todos los camiones están abiertos.",
                [Words.Version] = "Versión {0}",
                [Words.ProgressFile] = "El progreso se guarda en {0}",
                [Words.ProgressInMemory] = "El progreso solo se guarda en la memoria.",
                [Words.GoodnightHint] = "Adultos: toquen aquí para seguir jugando",
                [Words.GateHint] = "Adultos: valorar el juego",
                [Words.GateTitle] = "Para adultos",
                [Words.GateTask] = "Toque en orden los números {0}.",
                [Words.GateKeysHint] = "También sirven las teclas de números del teclado.",
                [Words.Licences] = "Licencias",
                [Words.AlwaysOn] = "Tocar por arrastrar, teclado y mando: siempre.",
                [Words.WaysHeading] = "Formas de jugar",
                [Words.OneSwitch] = "Pulsador",
                [Words.SwitchOff] = "No",
                [Words.Seconds] = "{0} s",
            },
            ["it"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Privacy - per gli adulti",
                [Words.PolicyText] =
                    "Tiny Truck Works non raccoglie nulla su di te o sul tuo bambino e non apre mai una connessione a Internet. " +
                    "Le pubblicità sono segnaposto offline: immagini ben indicate che non inviano nulla da nessuna parte. " +
                    "I camion sbloccati vengono salvati solo su questo computer.\n\n" +
                    "La spunta consente le pubblicità, la croce le rifiuta. Il gioco è lo stesso in entrambi i casi, " +
                    "e il pulsante con lo scudo in alto a sinistra riapre questa pagina.",
                [Words.HoldHint] = "Adulti: tenere premuto",
                [Words.ExitQuestion] = "Uscire dal gioco?",
                [Words.CornerTitle] = "Angolo dei genitori",
                [Words.Music] = "Musica",
                [Words.Effects] = "Suoni",
                [Words.Voice] = "Voce",
                [Words.LanguageHeading] = "Lingua",
                [Words.PrivacyHeading] = "Pubblicità",
                [Words.AdsAllowed] = "Consentite",
                [Words.AdsRefused] = "Non consentite",
                [Words.PlayTimeHeading] = "Tempo di gioco",
                [Words.PlayTimeOff] = "Senza limite",
                [Words.Minutes] = "{0} min",
                [Words.MotionHeading] = "Movimento",
                [Words.MotionLively] = "Vivace",
                [Words.MotionCalm] = "Calmo",
                [Words.StartOver] = "Ricomincia da capo",
                [Words.UnlockAll] = "Sblocca tutti i camion",
                [Words.StartedOver] = "Fatto: è aperto solo il primo camion.",
                [Words.AllUnlocked] = "Fatto: tutti i camion sono aperti.",
                [Words.Version] = "Versione {0}",
                [Words.ProgressFile] = "I progressi sono salvati in {0}",
                [Words.ProgressInMemory] = "I progressi restano solo in memoria.",
                [Words.GoodnightHint] = "Adulti: toccate qui per continuare",
                [Words.GateHint] = "Adulti: valuta il gioco",
                [Words.GateTitle] = "Per gli adulti",
                [Words.GateTask] = "Tocca in ordine i numeri {0}.",
                [Words.GateKeysHint] = "Vanno bene anche i tasti numerici della tastiera.",
                [Words.Licences] = "Licenze",
                [Words.AlwaysOn] = "Tocco per trascinare, tastiera, gamepad: sempre.",
                [Words.WaysHeading] = "Modi di giocare",
                [Words.OneSwitch] = "Sensore",
                [Words.SwitchOff] = "No",
                [Words.Seconds] = "{0} s",
            },
            ["pt-BR"] = new Dictionary<Words, string>
            {
                [Words.PolicyTitle] = "Privacidade - para adultos",
                [Words.PolicyText] =
                    "Tiny Truck Works não coleta nada sobre você ou sua criança e nunca abre uma conexão com a internet. " +
                    "Os anúncios são ilustrações offline: imagens bem identificadas que não enviam nada a lugar nenhum. " +
                    "Os caminhões desbloqueados ficam salvos só neste computador.\n\n" +
                    "O visto permite os anúncios e o X recusa. O jogo é igual nos dois casos, " +
                    "e o botão do escudo, no canto superior esquerdo, abre esta página de novo.",
                [Words.HoldHint] = "Adultos: toque e segure",
                [Words.ExitQuestion] = "Sair do jogo?",
                [Words.CornerTitle] = "Cantinho dos pais",
                [Words.Music] = "Música",
                [Words.Effects] = "Sons",
                [Words.Voice] = "Voz",
                [Words.LanguageHeading] = "Idioma",
                [Words.PrivacyHeading] = "Anúncios",
                [Words.AdsAllowed] = "Permitidos",
                [Words.AdsRefused] = "Não permitidos",
                [Words.PlayTimeHeading] = "Tempo de jogo",
                [Words.PlayTimeOff] = "Sem limite",
                [Words.Minutes] = "{0} min",
                [Words.MotionHeading] = "Movimento",
                [Words.MotionLively] = "Animado",
                [Words.MotionCalm] = "Calmo",
                [Words.StartOver] = "Começar de novo",
                [Words.UnlockAll] = "Liberar todos os caminhões",
                [Words.StartedOver] = "Pronto: só o primeiro caminhão está liberado.",
                [Words.AllUnlocked] = "Pronto: todos os caminhões estão liberados.",
                [Words.Version] = "Versão {0}",
                [Words.ProgressFile] = "O progresso fica salvo em {0}",
                [Words.ProgressInMemory] = "O progresso fica só na memória.",
                [Words.GoodnightHint] = "Adultos: toquem aqui para continuar",
                [Words.GateHint] = "Adultos: avaliar o jogo",
                [Words.GateTitle] = "Para adultos",
                [Words.GateTask] = "Toque em ordem nos números {0}.",
                [Words.GateKeysHint] = "As teclas de números do teclado também funcionam.",
                [Words.Licences] = "Licenças",
                [Words.AlwaysOn] = "Toque por arrastar, teclado e controle: sempre.",
                [Words.WaysHeading] = "Formas de jogar",
                [Words.OneSwitch] = "Acionador",
                [Words.SwitchOff] = "Não",
                [Words.Seconds] = "{0} s",
            },
        };
}
