/*
 * Compares the resource table of each translation with the English one, which serves as the
 * reference for keys and placeholders. Table loads one language's entries without fallback, and
 * CountKey separates count keys from plain ones because the two follow different rules. Plain keys
 * must match English one for one, while count keys must carry exactly the forms their language
 * uses, which AssertForms checks for English too. The last test goes through Tr.Get instead, to
 * see that a lookup reaches the translated table.
 */
using System.Collections;
using System.Globalization;
using System.Resources;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Tests.Core.Texts;

/// <summary>The resource tables themselves: every language has every key, with the placeholders and plural forms it needs.</summary>
public sealed class TextsTableTests
{
    private static Dictionary<string, string> Table(Language language)
    {
        // English lives in the neutral table, under the invariant culture; asking for it by its
        // code without parents would not find those entries.
        var culture = language == Language.English ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(language.Code);
        // tryParents false: a table's own entries only, not what English would fill in for it.
        var set = Tr.Resources.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        Assert.True(set != null, "no resource table for " + language.Code);
        return set!.Cast<DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string)e.Value!);
    }

    /// <summary>
    /// English is left out because it is what the translations are measured against.
    /// </summary>
    public static TheoryData<string> Translations() => [.. Language.All.Where(l => l != Language.English).Select(l => l.Code)];

    private static readonly string[] FormNames = ["one", "few", "many", "other"];

    /// <summary>A count key ("x.one", "x.other") without its form, or null for a plain key.</summary>
    private static string? CountKey(string key)
    {
        // The last dot is used so that a key with several keeps its front part: "a.b.one" gives
        // "a.b". A key without a dot, or with only a leading one, is plain, and so is
        // "settings.title", since "title" is no form name.
        int dot = key.LastIndexOf('.');
        return dot > 0 && FormNames.Contains(key[(dot + 1)..]) ? key[..dot] : null;
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void ATranslationHasEveryKeyAndOnlyThePlaceholdersOfItsKey(string code)
    {
        var language = Language.Find(code)!;
        var english = Table(Language.English);
        var table = Table(language);

        // Count keys are left out here because a translation may need other forms than English;
        // AssertForms covers them.
        var plainEnglish = english.Keys.Where(k => CountKey(k) == null).ToHashSet();
        var missing = plainEnglish.Where(k => !table.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, code + " lacks " + string.Join(", ", missing));

        foreach (var (key, text) in table)
        {
            // A form such as "x.few" has no English twin, so each form is held against the English
            // "x.other".
            string englishKey = CountKey(key) is { } c ? c + ".other" : key;
            Assert.True(english.ContainsKey(englishKey), code + " has " + key + ", which English does not");
            // The check runs one way: a translation may leave out a placeholder of the English
            // text but may not add one, as no value is known for it.
            var allowed = Tr.Placeholders(english[englishKey]).ToHashSet();
            var extra = Tr.Placeholders(text).Where(p => !allowed.Contains(p)).ToList();
            Assert.True(extra.Count == 0, code + ": " + key + " uses {" + string.Join("}, {", extra) + "}, which the key lacks");
            Assert.False(string.IsNullOrWhiteSpace(text), code + ": " + key + " is empty");
        }
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void ACountKeyHasEveryPluralFormOfTheLanguageAndNoOther(string code) =>
        AssertForms(Language.Find(code)!);

    [Fact]
    public void EnglishCountKeysHaveOneAndOther() => AssertForms(Language.English);

    private static void AssertForms(Language language)
    {
        var table = Table(language);
        // The list comes from English, so a translation that lacks a count key altogether gets an
        // empty set of forms below and fails.
        var countKeys = Table(Language.English).Keys.Select(CountKey).OfType<string>().Distinct().ToList();
        var expected = language.Forms.Select(Tr.FormName).ToHashSet();
        foreach (var key in countKeys)
        {
            // The extra 1 skips the dot: for key "x", "x.few" is cut at 2 and leaves "few".
            var have = table.Keys.Where(k => CountKey(k) == key).Select(k => k[(key.Length + 1)..]).ToHashSet();
            Assert.True(have.SetEquals(expected), language.Code + ": " + key + " has the forms " + string.Join("/", have) + ", not " + string.Join("/", expected));
        }
        // Only a ".one" text may leave the number out, as in a wording that says "one" itself, and
        // only where the language puts 1 in that form.
        foreach (var (key, text) in table.Where(e => CountKey(e.Key) != null))
            Assert.True(text.Contains("{count}") || language.PluralOf(1) == PluralForm.One && key.EndsWith(".one", StringComparison.Ordinal),
                language.Code + ": " + key + " does not show its {count}");
    }

    [Fact]
    public void EnglishPlaceholdersAreNamedAndClosed()
    {
        foreach (var (key, text) in Table(Language.English))
        {
            int open = text.Count(ch => ch == '{'), close = text.Count(ch => ch == '}');
            Assert.True(open == close, key + " has an unclosed placeholder");
            foreach (var p in Tr.Placeholders(text))
                Assert.True(p.Length > 0 && p.All(ch => char.IsAsciiLetterLower(ch) || ch == '_'), key + ": {" + p + "} is not a name");
        }
    }

    /// <summary>
    /// Were a table not found, the lookup would fall back to English and both texts would be equal.
    /// This key must therefore differ from English in every translation.
    /// </summary>
    [Fact]
    public void EveryLanguageReadsItsOwnTable()
    {
        foreach (var language in Language.All.Where(l => l != Language.English))
            Assert.NotEqual(Tr.Get("settings.title", Language.English), Tr.Get("settings.title", language));
    }
}
