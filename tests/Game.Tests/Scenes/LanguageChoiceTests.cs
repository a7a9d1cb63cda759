/*
 * Checks how the interface language is chosen, changed and remembered, by starting the real main
 * scene on a MemoryStore the test owns. One test picks a language in the settings and restarts on
 * the same store; the other starts once per combination of command line, stored pick and desktop
 * language. Both read the result from Tr and from captions on screen.
 */
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.UI;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Tests.Scenes;

[Collection("GameHost")]
public sealed class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// Null until a test starts it, since each test needs its own store or options.
    /// </summary>
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Picks the label by the end of its object's name, because a button may hold other labels too.
    /// </summary>
    private static string Caption(string button) =>
        Objects.Find(button)!.Transform.GetComponentsInChildren<Label>().First(l => l.GameObject.Name.EndsWith("Caption", StringComparison.Ordinal)).Text;

    [Fact]
    public void TheSettingsRowChangesTheLanguageAtOnceAndTheNextStartKeepsIt()
    {
        // Kept outside the fixture so that the pick outlives the first host and the second start
        // can read it.
        var store = new MemoryStore();
        game = MainSceneFixture.Start(store: store);
        Assert.Equal("Settings", Caption("SettingsButton"));
        game.Click("SettingsButton");
        game.Advance(1.5);
        Assert.Equal("SOUND", Caption("SoundButton"));

        game.Click("LanguageButton");
        game.Advance(0.5);
        var picker = Objects.Find("LanguagePicker")!;
        Assert.True(picker.ActiveInHierarchy);
        // Escape closes only the picker here: the scene index stays 3. Pressed later with no
        // picker open, it leads back to scene 0.
        game.PressKey(Key.Escape);
        game.Advance(0.2);
        Assert.False(picker.ActiveInHierarchy);
        Assert.Equal(3, game.SceneIndex);

        game.Click("LanguageButton");
        game.Advance(0.5);
        game.Click("Language:ru");
        game.Advance(1.5);
        Assert.Equal("ru", store.GetString(Tr.prefLanguage));
        Assert.Equal(3, game.SceneIndex);
        Assert.Equal("ЗВУК", Caption("SoundButton"));
        Assert.Equal("Русский \u203A", Objects.Find("LanguageName")!.GetComponent<Label>()!.Text);
        game.PressKey(Key.Escape);
        game.Advance(3);
        Assert.Equal(0, game.SceneIndex);
        Assert.Equal("Опции", Caption("SettingsButton"));

        // The saved data itself stays as it was: only the screen's texts follow the language.
        Assert.Equal(450, store.GetInt("pref_coins", 450));
        // Must come before the second start, because the fixture disposes its host only while that
        // host is the current one.
        game.Dispose();
        game = MainSceneFixture.Start(store: store);
        Assert.Equal(Language.Find("ru"), Tr.Current);
        Assert.Equal("Опции", Caption("SettingsButton"));
    }

    /// <summary>
    /// In the "xx" row the stored code matches no language, so the desktop's "fr" is shown, yet the
    /// last assertion expects "xx" to remain in the store.
    /// </summary>
    [Theory]
    // The command line wins over the stored pick, which wins over the desktop.
    [InlineData("tr", "de", "fr", "tr")]
    [InlineData(null, "de", "fr", "de")]
    [InlineData(null, null, "fr", "fr")]
    [InlineData(null, "xx", "fr", "fr")]
    [InlineData(null, null, "en", "en")]
    public void TheStartPicksTheCommandLineThenTheStoredPickThenTheDesktop(string? forced, string? stored, string desktop, string shown)
    {
        var store = new MemoryStore();
        if (stored != null) store.SetString(Tr.prefLanguage, stored);
        game = MainSceneFixture.Start(store: store, options: new Game.Scenes.GameOptions
        {
            Language = Language.Find(forced),
            DesktopLanguage = Language.Find(desktop)!,
        });
        Assert.Equal(shown, Tr.Current.Code);
        Assert.Equal(Tr.Get("menu.settings", Language.Find(shown)!), Caption("SettingsButton"));
        // A run in a language given on the command line does not become the player's pick.
        Assert.Equal(stored ?? "", store.GetString(Tr.prefLanguage));
    }
}
