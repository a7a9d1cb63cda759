using System.Globalization;
using System.Resources;
using System.Text;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core.Texts;

/// <summary>
/// Every text the player reads, by key, in the current language. The texts live in the resource tables
/// <c>Texts/Strings.resx</c> (English, the fallback of every other table) and <c>Texts/Strings.CODE.resx</c>,
/// read through the framework's <see cref="ResourceManager"/>. Placeholders are named (<c>{count}</c>,
/// <c>{name}</c>), so a translation may put them in any order; a count key has one entry per plural form
/// of the language (<c>key.one</c>, <c>key.few</c>, <c>key.many</c>, <c>key.other</c>).
/// Only screen texts come from here: stored keys, saved data, analytics and the log stay as they are.
/// </summary>
public static class Tr
{
    /// <summary>The store key of the language the player picked in the settings; absent or empty follows the desktop.</summary>
    public const string prefLanguage = "pref_language";

    [ProcessConstant]
    internal static readonly ResourceManager Resources = new("CubeCity.Game.Texts.Strings", typeof(Tr).Assembly);

    [ProcessCache]
    private static readonly Dictionary<string, CultureInfo> Cultures = [];

    public static Language Current { get; private set; } = Language.English;

    /// <summary>Raised after <see cref="Use"/> changed the language.</summary>
    public static event Action? Changed;

    /// <summary>Shows every text in a language from now on.</summary>
    public static void Use(Language language)
    {
        if (Current == language) return;
        Current = language;
        Changed?.Invoke();
    }

    /// <summary>The language the player picked in the settings, null while they never did (or the store names none of ours).</summary>
    public static Language? Stored() => Language.Find(GameHost.Current.Store.GetString(prefLanguage, ""));

    /// <summary>Back to English with no listeners, between tests.</summary>
    internal static void ResetForTests()
    {
        Current = Language.English;
        Changed = null;
    }

    /// <summary>The player's pick in the settings: used at once and kept for the next starts.</summary>
    public static void Pick(Language language)
    {
        GameHost.Current.Store.SetString(prefLanguage, language.Code);
        Use(language);
    }

    /// <summary>The text of a key in the current language (English where the language lacks it; the key itself where English does too).</summary>
    public static string Get(string key) => Get(key, Current);

    /// <summary>The text of a key in the current language (or English), null where no table has it.</summary>
    public static string? Find(string key) => Resources.GetString(key, CultureOf(Current));

    public static string Get(string key, Language language) =>
        Resources.GetString(key, CultureOf(language)) ?? key;

    /// <summary>The text of a key with its named placeholders filled ("{name}" → the value of ("name", value)); whole numbers are grouped the language's way.</summary>
    public static string Format(string key, params (string Name, object Value)[] args) => Fill(Get(key), Current, args);

    /// <summary>The plural form of a count key that suits <paramref name="count"/>, with "{count}" and the other placeholders filled.</summary>
    public static string Count(string key, long count, params (string Name, object Value)[] args) => Count(key, count, Current, args);

    public static string Count(string key, long count, Language language, params (string Name, object Value)[] args)
    {
        string form = key + "." + FormName(language.PluralOf(count));
        string text = Resources.GetString(form, CultureOf(language)) ?? Resources.GetString(key + ".other", CultureOf(language)) ?? key;
        return Fill(text, language, [("count", count), .. args]);
    }

    /// <summary>A whole number as the current language writes it on screen.</summary>
    public static string Number(long value) => Current.FormatNumber(value);

    public static string FormName(PluralForm form) => form.ToString().ToLowerInvariant();

    /// <summary>The names of the placeholders in a text ("{count} of {total}" → count, total).</summary>
    public static IEnumerable<string> Placeholders(string text)
    {
        for (int i = text.IndexOf('{'); i >= 0; i = text.IndexOf('{', i + 1))
        {
            int end = text.IndexOf('}', i + 1);
            if (end < 0) yield break;
            yield return text[(i + 1)..end];
        }
    }

    private static string Fill(string text, Language language, (string Name, object Value)[] args)
    {
        if (args.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text);
        foreach (var (name, value) in args)
        {
            string shown = value switch
            {
                int i => language.FormatNumber(i),
                long l => language.FormatNumber(l),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString() ?? "",
            };
            sb.Replace("{" + name + "}", shown);
        }
        return sb.ToString();
    }

    private static CultureInfo CultureOf(Language language)
    {
        if (language == Language.English) return CultureInfo.InvariantCulture;
        lock (Cultures)
        {
            if (!Cultures.TryGetValue(language.Code, out var culture))
            {
                // Only the name matters: it picks the resource table. With invariant globalization the runtime
                // makes such a culture from its name alone (the project allows that), and formats with none of it.
                culture = CultureInfo.GetCultureInfo(language.Code);
                Cultures[language.Code] = culture;
            }
            return culture;
        }
    }
}
