namespace Game.Parents;

/// <summary>
/// Whole numbers from 0 to 99 written out in words, as a grown-up reads them in each language the game
/// speaks ("forty-seven", "siebenundvierzig", "quarante-sept", "cuarenta y siete", "quarantasette",
/// "quarenta e sete"). The grown-ups' gate writes its numbers this way, so a child who knows the digits still
/// cannot read them.
/// </summary>
public static class NumberWords
{
    private sealed record Words(string[] Small, string[] Tens, Func<int, string[], string[], string> Compose);

    private static readonly Dictionary<string, Words> ByCode = new()
    {
        ["en"] = new(
            ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "eleven", "twelve",
             "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"],
            ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"],
            (n, small, tens) => n % 10 == 0 ? tens[n / 10] : $"{tens[n / 10]}-{small[n % 10]}"),
        ["de"] = new(
            ["null", "eins", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun", "zehn", "elf", "zwölf",
             "dreizehn", "vierzehn", "fünfzehn", "sechzehn", "siebzehn", "achtzehn", "neunzehn"],
            ["", "", "zwanzig", "dreißig", "vierzig", "fünfzig", "sechzig", "siebzig", "achtzig", "neunzig"],
            // "einundzwanzig": the one loses its s in front of "und".
            (n, small, tens) => n % 10 == 0 ? tens[n / 10] : $"{(n % 10 == 1 ? "ein" : small[n % 10])}und{tens[n / 10]}"),
        ["fr"] = new(
            ["zéro", "un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf", "dix", "onze", "douze",
             "treize", "quatorze", "quinze", "seize", "dix-sept", "dix-huit", "dix-neuf"],
            ["", "", "vingt", "trente", "quarante", "cinquante", "soixante", "soixante", "quatre-vingt", "quatre-vingt"],
            French),
        ["es"] = new(
            ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez", "once", "doce",
             "trece", "catorce", "quince", "dieciséis", "diecisiete", "dieciocho", "diecinueve"],
            ["", "", "veinte", "treinta", "cuarenta", "cincuenta", "sesenta", "setenta", "ochenta", "noventa"],
            Spanish),
        ["it"] = new(
            ["zero", "uno", "due", "tre", "quattro", "cinque", "sei", "sette", "otto", "nove", "dieci", "undici", "dodici",
             "tredici", "quattordici", "quindici", "sedici", "diciassette", "diciotto", "diciannove"],
            ["", "", "venti", "trenta", "quaranta", "cinquanta", "sessanta", "settanta", "ottanta", "novanta"],
            Italian),
        ["pt-BR"] = new(
            ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove", "dez", "onze", "doze",
             "treze", "catorze", "quinze", "dezesseis", "dezessete", "dezoito", "dezenove"],
            ["", "", "vinte", "trinta", "quarenta", "cinquenta", "sessenta", "setenta", "oitenta", "noventa"],
            (n, small, tens) => n % 10 == 0 ? tens[n / 10] : $"{tens[n / 10]} e {small[n % 10]}"),
    };

    /// <summary>The number (0..99) in words in that language.</summary>
    public static string Say(int n, Language language)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, 99);
        var words = Of(language);
        return n < 20 ? words.Small[n] : words.Compose(n, words.Small, words.Tens);
    }

    /// <summary>
    /// Numbers in words one after the other, parted by commas only ("and" would run into the numbers that have an
    /// "and" of their own: "vinte e sete, dezoito, sessenta e três"), each kept whole on one line: the spaces
    /// inside a number do not break.
    /// </summary>
    public static string List(IEnumerable<string> items) => string.Join(", ", items.Select(i => i.Replace(' ', NoBreak)));

    public const char NoBreak = '\u00A0';

    private static Words Of(Language language) => ByCode.TryGetValue(language.Code, out var w) ? w : ByCode["en"];

    // 21 "vingt et un", 22 "vingt-deux", 70 "soixante-dix", 71 "soixante et onze", 80 "quatre-vingts",
    // 81 "quatre-vingt-un", 91 "quatre-vingt-onze".
    private static string French(int n, string[] small, string[] tens)
    {
        var ten = n / 10;
        var rest = ten is 7 or 9 ? n % 20 : n % 10;
        if (rest == 0) return ten == 8 ? "quatre-vingts" : tens[ten];
        if (rest is 1 or 11 && ten != 8 && ten != 9) return $"{tens[ten]} et {small[rest]}";
        return $"{tens[ten]}-{small[rest]}";
    }

    // 20..29 are one word ("veintidós", "veintitrés", "veintiséis"); then "treinta y uno".
    private static string Spanish(int n, string[] small, string[] tens)
    {
        if (n % 10 == 0) return tens[n / 10];
        if (n / 10 != 2) return $"{tens[n / 10]} y {small[n % 10]}";
        return "veinti" + (n % 10) switch { 2 => "dós", 3 => "trés", 6 => "séis", var u => small[u] };
    }

    // The tens drop their last vowel before "uno" and "otto" ("ventuno", "trentotto"); "tre" at the end takes an accent.
    private static string Italian(int n, string[] small, string[] tens)
    {
        var unit = n % 10;
        if (unit == 0) return tens[n / 10];
        var ten = tens[n / 10];
        if (unit is 1 or 8) ten = ten[..^1];
        return ten + (unit == 3 ? "tré" : small[unit]);
    }
}
