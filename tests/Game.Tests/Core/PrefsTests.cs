/*
 * Checks the player's stored balances, settings switches and city values against an in-memory
 * store. The constructor builds a host over that store and the static prefs classes then read and
 * write through it, so a test can change a value on one side and look at it on the other. Every
 * test runs on its own instance, and so on an empty store and a new host.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

[Collection("GameHost")]
public sealed class PrefsTests : IDisposable
{
    private readonly MemoryStore store = new();
    private readonly GameHost host;

    public PrefsTests() =>
        host = new GameHost(new GameHostOptions { Clock = new ManualClock(), Store = store, Resources = new MemoryResourceStore() });

    public void Dispose() => host.Dispose();

    [Fact]
    public void ANewPlayerStartsWith450CoinsAndNoGems()
    {
        Assert.Equal(450, PrefsManager.GetCoins());
        Assert.Equal(0, PrefsManager.GetGems());
        // Reading the default must not store it: the key stays absent until the first change,
        // which adds 10 to the default 450.
        Assert.False(store.HasKey("pref_coins"));

        PrefsManager.IncreaseCoins(10);
        Assert.Equal(460, store.GetInt("pref_coins"));
        PrefsManager.IncreaseGems(3);
        PrefsManager.IncreaseGems(2);
        Assert.Equal(5, store.GetInt("pref_gems"));

        // A stored 0 is a real balance and not a missing one, so adding 7 afterwards gives 7 and
        // not 457.
        PrefsManager.SetCoins(0);
        Assert.Equal(0, PrefsManager.GetCoins());
        PrefsManager.IncreaseCoins(7);
        Assert.Equal(7, PrefsManager.GetCoins());
    }

    [Fact]
    public void ABalanceStoredWithAnotherTypeReadsAsTheDefault()
    {
        store.SetString("pref_coins", "999");
        Assert.Equal(450, PrefsManager.GetCoins());
        // The unreadable text counts as 450, and the increase replaces it with the number 451.
        PrefsManager.IncreaseCoins(1);
        Assert.Equal(451, store.GetInt("pref_coins"));
    }

    [Theory]
    [InlineData("pref_sound_enabled")]
    [InlineData("pref_vibro_enabled")]
    public void TogglesStartOnAndFlipBetweenZeroAndOne(string key)
    {
        Func<bool> isOn = key == "pref_sound_enabled" ? SettingsPrefs.IsSoundEnabled : SettingsPrefs.IsVibroEnabled;
        Action toggle = key == "pref_sound_enabled" ? SettingsPrefs.ToggleSound : SettingsPrefs.ToggleVibro;

        Assert.True(isOn());
        toggle();
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt(key, -1));
        Assert.False(isOn());
        toggle();
        Assert.Equal(1, store.GetInt(key, -1));
        Assert.True(isOn());

        // Only 1 means on: any other value is off, and toggling turns it on.
        store.SetInt(key, 2);
        Assert.False(isOn());
        toggle();
        Assert.Equal(1, store.GetInt(key, -1));
    }

    [Fact]
    public void CityBonusAndSpaceDefaultToZero()
    {
        Assert.Equal(0, CityPrefs.GetCityBonus());
        Assert.Equal(0, CityPrefs.GetCitySpace());
        CityPrefs.SetCityBonus(12);
        CityPrefs.SetCitySpace(340);
        Assert.Equal(12, store.GetInt("pref_city_bonus"));
        Assert.Equal(340, store.GetInt("pref_city_space"));
    }
}
