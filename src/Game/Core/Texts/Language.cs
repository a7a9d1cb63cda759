namespace CubeCity.Game.Core.Texts;

/// <summary>The plural form a count takes in a language (the names translators know from plural tables).</summary>
public enum PluralForm
{
    One,
    Few,
    Many,
    Other,
}

/// <summary>
/// A language the game is translated into: its code (the name of its resource table), its own name as the
/// settings screen shows it, how it groups the digits of large numbers and how it picks a plural form.
/// Formatting is our own table rather than the runtime's cultures: the game runs with invariant globalization,
/// so everything stored or logged stays invariant whatever the language on screen.
/// </summary>
public sealed class Language
{
    private readonly Func<long, PluralForm> plural;

    private Language(string code, string name, string groupSeparator, bool groupFourDigits, Func<long, PluralForm> plural, params PluralForm[] forms)
    {
        Code = code;
        Name = name;
        GroupSeparator = groupSeparator;
        GroupFourDigits = groupFourDigits;
        this.plural = plural;
        Forms = forms;
    }

    public string Code { get; }

    /// <summary>The language's name in itself ("Deutsch").</summary>
    public string Name { get; }

    /// <summary>What goes between groups of three digits: ",", "." or a no-break space (so a number never wraps).</summary>
    public string GroupSeparator { get; }

    /// <summary>False where a four-digit number is written without a separator (Polish and Spanish write 2500, 12 500).</summary>
    public bool GroupFourDigits { get; }

    /// <summary>The plural forms the language's texts carry, in the order of its table.</summary>
    public IReadOnlyList<PluralForm> Forms { get; }

    public PluralForm PluralOf(long count) => plural(count);

    private const string NoBreakSpace = "\u00A0";

    private static PluralForm OneOrOther(long n) => n == 1 ? PluralForm.One : PluralForm.Other;

    /// <summary>French and Brazilian Portuguese treat 0 like 1 ("0 bloc").</summary>
    private static PluralForm ZeroOneOrOther(long n) => n is 0 or 1 ? PluralForm.One : PluralForm.Other;

    private static PluralForm Slavic(long n, bool onlyOneIsOne)
    {
        long a = Math.Abs(n), d = a % 10, h = a % 100;
        if (onlyOneIsOne ? a == 1 : d == 1 && h != 11) return PluralForm.One;
        if (d is >= 2 and <= 4 && h is < 12 or > 14) return PluralForm.Few;
        return PluralForm.Many;
    }

    [field: ProcessConstant]
    public static Language English { get; } = new("en", "English", ",", true, OneOrOther, PluralForm.One, PluralForm.Other);

    /// <summary>Every language of the game, English first; the settings screen lists them in this order.</summary>
    [field: ProcessConstant]
    public static IReadOnlyList<Language> All { get; } =
    [
        English,
        new("de", "Deutsch", ".", true, OneOrOther, PluralForm.One, PluralForm.Other),
        new("fr", "Français", NoBreakSpace, true, ZeroOneOrOther, PluralForm.One, PluralForm.Other),
        new("es", "Español", ".", false, OneOrOther, PluralForm.One, PluralForm.Other),
        new("pt-BR", "Português (Brasil)", ".", true, ZeroOneOrOther, PluralForm.One, PluralForm.Other),
        new("it", "Italiano", ".", true, OneOrOther, PluralForm.One, PluralForm.Other),
        new("pl", "Polski", NoBreakSpace, false, n => Slavic(n, true), PluralForm.One, PluralForm.Few, PluralForm.Many),
        new("tr", "Türkçe", ".", true, OneOrOther, PluralForm.One, PluralForm.Other),
        new("ru", "Русский", NoBreakSpace, true, n => Slavic(n, false), PluralForm.One, PluralForm.Few, PluralForm.Many),
    ];

    /// <summary>The language of a code, case and "_"/"-" alike ("pt_br", "PT-BR"); null for none of ours.</summary>
    public static Language? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        string c = code.Trim().Replace('_', '-');
        return All.FirstOrDefault(l => string.Equals(l.Code, c, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The language of a POSIX locale name ("de_DE.UTF-8", "ru_RU", "pt_PT@euro", "fr"): its language part decides,
    /// and any Portuguese takes Brazilian Portuguese. Null for "C", "POSIX" and languages the game lacks.
    /// </summary>
    public static Language? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        string lang = s.Split('_', '-')[0].ToLowerInvariant();
        if (lang == "pt") return Find("pt-BR");
        return lang.Length is 2 or 3 && lang != "pt" ? Find(lang) : null;
    }

    /// <summary>
    /// The desktop's language as a POSIX program reads it: the first set one of LC_ALL, LC_MESSAGES and LANG
    /// decides (an empty one is skipped); English when that names none of the game's languages.
    /// </summary>
    public static Language FromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            return FromLocale(value) ?? English;
        }
        return English;
    }

    /// <summary>A whole number with the language's digit grouping ("1.000.000", "1 000 000", "1,000,000").</summary>
    public string FormatNumber(long value)
    {
        string digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool negative = digits.StartsWith('-');
        if (negative) digits = digits[1..];
        if (digits.Length <= 3 || (digits.Length == 4 && !GroupFourDigits)) return (negative ? "-" : "") + digits;
        var sb = new System.Text.StringBuilder(digits.Length + digits.Length / 3 * GroupSeparator.Length + 1);
        if (negative) sb.Append('-');
        int head = digits.Length % 3;
        if (head == 0) head = 3;
        sb.Append(digits, 0, head);
        for (int i = head; i < digits.Length; i += 3) sb.Append(GroupSeparator).Append(digits, i, 3);
        return sb.ToString();
    }

    public override string ToString() => Code;
}
