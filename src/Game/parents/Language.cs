namespace Game.Parents;

/// <summary>A language the game speaks: its code (the voice folder's name), its own name, and the number it is saved as.</summary>
public sealed record Language(string Code, string OwnName, int Id);

/// <summary>The languages of the voices and of the grown-up texts.</summary>
public static class Languages
{
    public static readonly Language English = new("en", "English", 1);
    public static readonly Language German = new("de", "Deutsch", 2);
    public static readonly Language French = new("fr", "Français", 3);
    public static readonly Language Spanish = new("es", "Español", 4);
    public static readonly Language Italian = new("it", "Italiano", 5);
    public static readonly Language Portuguese = new("pt-BR", "Português", 6);

    /// <summary>In the order the parents' corner shows them. The saved numbers never change; a new language gets a new one.</summary>
    public static readonly IReadOnlyList<Language> All = new[] { English, German, French, Spanish, Italian, Portuguese };

    /// <summary>The language saved under that number; read every frame by the texts, so it allocates nothing.</summary>
    public static Language? ById(int id)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Id == id) return All[i];
        return null;
    }

    /// <summary>
    /// A language named by a code as people write it ("de", "pt-BR", "pt_br", "fr-CA", "es_MX.UTF-8"); any
    /// Portuguese is the Brazilian one, the only one the game speaks. Null when the game does not speak it.
    /// </summary>
    public static Language? FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var main = code.Trim().Split('.', '@')[0].Replace('_', '-');
        var two = main.Split('-')[0].ToLowerInvariant();
        return All.FirstOrDefault(l => l.Code.Split('-')[0] == two);
    }

    /// <summary>
    /// The computer's own language when the game speaks it, else English. The game runs without the system's
    /// culture tables, so the language comes from the locale the computer names: on Linux and macOS the
    /// LANGUAGE list (a preference order), then LC_ALL, LC_MESSAGES and LANG, as programs read them for their
    /// messages; on Windows the user's locale name, handed in by the program.
    /// </summary>
    public static Language FromComputer(Func<string, string?> environment, string? windowsLocale = null)
    {
        var candidates = new List<string?> { windowsLocale };
        // LANGUAGE counts only with a real locale set, as for every other program.
        var main = FirstSet(environment, "LC_ALL", "LC_MESSAGES", "LANG");
        if (main is not null && main is not ("C" or "POSIX") && !main.StartsWith("C.", StringComparison.Ordinal))
            candidates.AddRange((environment("LANGUAGE") ?? "").Split(':'));
        candidates.Add(main);
        foreach (var c in candidates)
            if (FromCode(c) is { } language) return language;
        return English;
    }

    private static string? FirstSet(Func<string, string?> environment, params string[] names)
    {
        foreach (var n in names)
            if (environment(n) is { Length: > 0 } v) return v;
        return null;
    }
}
