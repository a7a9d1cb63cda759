/*
 * Checks how Language chooses plural forms, groups digits, and is found from a code, a locale name
 * or the desktop's environment variables. Each test hands one row to a Language lookup and
 * compares the outcome as a plain string, so a row reads as inputs followed by the expected text.
 * Find and FromLocale answer null for a name they don't know, while FromEnvironment is expected to
 * end at English. The tests share no state.
 */
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Tests.Core.Texts;

public sealed class LanguageTests
{
    /// <summary>
    /// The form is compared through Tr.FormName, the same words that end the count keys of the
    /// resource tables. Russian looks at the last two digits before the last one: 112 ends in 2 but
    /// also in 12, so it is many and not few.
    /// </summary>
    [Theory]
    // English and German: 1 alone is singular.
    [InlineData("en", 0, "other"), InlineData("en", 1, "one"), InlineData("en", 2, "other"), InlineData("en", 21, "other")]
    [InlineData("de", 1, "one"), InlineData("de", 101, "other")]
    // French and Brazilian Portuguese count 0 with 1.
    [InlineData("fr", 0, "one"), InlineData("fr", 1, "one"), InlineData("fr", 2, "other"), InlineData("pt-BR", 0, "one"), InlineData("pt-BR", 5, "other")]
    [InlineData("tr", 1, "one"), InlineData("tr", 3, "other")]
    // Russian: 1, 21, 101 one; 2-4, 22-24 few; 0, 5-20, 11-14, 111-114, 25 many.
    [InlineData("ru", 1, "one"), InlineData("ru", 21, "one"), InlineData("ru", 101, "one"), InlineData("ru", 11, "many")]
    [InlineData("ru", 2, "few"), InlineData("ru", 4, "few"), InlineData("ru", 22, "few"), InlineData("ru", 12, "many"), InlineData("ru", 14, "many"), InlineData("ru", 112, "many")]
    [InlineData("ru", 0, "many"), InlineData("ru", 5, "many"), InlineData("ru", 20, "many"), InlineData("ru", 25, "many"), InlineData("ru", 111, "many")]
    // Polish: only 1 itself is one; 21 is many; few as in Russian.
    [InlineData("pl", 1, "one"), InlineData("pl", 21, "many"), InlineData("pl", 2, "few"), InlineData("pl", 24, "few"), InlineData("pl", 12, "many")]
    [InlineData("pl", 0, "many"), InlineData("pl", 5, "many"), InlineData("pl", 102, "few"), InlineData("pl", 1001, "many")]
    public void PluralFormsFollowTheLanguage(string code, long count, string form) =>
        Assert.Equal(form, Tr.FormName(Language.Find(code)!.PluralOf(count)));

    /// <summary>
    /// The separator in Russian, French and Polish is the no-break space U+00A0, so an ordinary
    /// space fails these rows. long.MinValue is here because its magnitude does not fit in a long:
    /// negating the value before grouping would overflow.
    /// </summary>
    [Theory]
    [InlineData("en", 1000000, "1,000,000"), InlineData("en", 999, "999"), InlineData("en", 1000, "1,000"), InlineData("en", -12345, "-12,345")]
    [InlineData("de", 1000000, "1.000.000"), InlineData("tr", 2500, "2.500"), InlineData("it", 0, "0")]
    [InlineData("ru", 1000000, "1\u00A0000\u00A0000"), InlineData("fr", 12500, "12\u00A0500")]
    // Polish and Spanish leave four digits whole.
    [InlineData("pl", 2500, "2500"), InlineData("pl", 12500, "12\u00A0500"), InlineData("es", 9999, "9999"), InlineData("es", 10000, "10.000")]
    [InlineData("en", long.MinValue, "-9,223,372,036,854,775,808")]
    public void NumbersAreGroupedTheLanguagesWay(string code, long value, string shown) =>
        Assert.Equal(shown, Language.Find(code)!.FormatNumber(value));

    /// <summary>
    /// Letter case, the encoding after the dot and the modifier after @ make no difference, and
    /// pt_PT is served by pt-BR. C and POSIX name no language, so they give null like an unknown
    /// one.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de"), InlineData("ru_RU", "ru"), InlineData("pt_PT@euro", "pt-BR"), InlineData("pt_BR.utf8", "pt-BR")]
    [InlineData("fr", "fr"), InlineData("TR_tr.UTF-8", "tr"), InlineData("C", null), InlineData("POSIX", null), InlineData("C.UTF-8", null)]
    [InlineData("ja_JP.UTF-8", null), InlineData("", null), InlineData("  ", null), InlineData("en_GB", "en")]
    public void ALocaleNameGivesItsLanguage(string locale, string? code) =>
        Assert.Equal(code, Language.FromLocale(locale)?.Code);

    /// <summary>
    /// An empty variable counts as unset, so the second row moves on to fr_FR. C counts as set: it
    /// ends the search in English and the later de_DE is not used.
    /// </summary>
    [Theory]
    // The first set variable decides, even when it names a language the game lacks.
    [InlineData("de_DE.UTF-8", "fr_FR", "ru_RU", "de")]
    [InlineData("", "fr_FR", "ru_RU", "fr")]
    [InlineData(null, null, "ru_RU.UTF-8", "ru")]
    [InlineData("ja_JP", "fr_FR", "ru_RU", "en")]
    [InlineData("C", null, "de_DE", "en")]
    [InlineData(null, null, null, "en")]
    public void TheDesktopLanguageComesFromLcAllThenLcMessagesThenLang(string? lcAll, string? lcMessages, string? lang, string code)
    {
        // The variables come from a dictionary, not from the process, so the machine's own locale
        // cannot change the result and nothing has to be restored.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(code, Language.FromEnvironment(n => env.GetValueOrDefault(n)).Code);
    }

    /// <summary>
    /// Find accepts any letter case and an underscore for the hyphen, but the language found
    /// reports its own spelling, pt-BR.
    /// </summary>
    [Theory]
    [InlineData("pt-br", "pt-BR"), InlineData("PT_BR", "pt-BR"), InlineData("RU", "ru"), InlineData("xx", null), InlineData("", null), InlineData(null, null)]
    public void ACodeFindsItsLanguage(string? code, string? found) => Assert.Equal(found, Language.Find(code)?.Code);
}
