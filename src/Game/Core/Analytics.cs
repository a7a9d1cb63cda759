using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;

namespace CubeCity.Game.Core;

/// <summary>
/// Names the game's analytics events and builds their parameters; every call goes to the host's reporter at
/// once. Event names and keys are the fixed texts the analytics dashboards expect, and all of them are
/// here (<see cref="Events"/>): a screen reports <c>Analytics.ReportEvent(Analytics.Events.…)</c>.
/// </summary>
public static class Analytics
{
    /// <summary>Every event name of the game. A name with slashes reads as a path: screen, action, outcome.</summary>
    public static class Events
    {
        public const string LevelPassed = "Уровень пройден";
        public const string PowerUpUsed = "Использован PowerUp";
        public const string CollectCoins = "Конец уровня/Собрать монеты";
        public const string DoubleCoins = "Конец уровня/Двойные монеты";
        public const string DoubleCoinsSuccess = "Конец уровня/Двойные монеты/Успешно";
        public const string BlockUpgradeBought = "Улучшение блока";
        public const string ShopHintShown = "Подсказка магазина показана";
        public const string MainScreenGroupChosen = "Главная/Выбрана группа";
        public const string LevelChosen = "Уровни/Выбран уровень";
        public const string NextLevelChosen = "Конец уровня/Выбран новый уровень";
        public const string RandomLevel = "Главная/Рандомный уровень";
        public const string RandomLevelRefresh = "Главная/Рандомный уровень/Обновить";
        public const string MapOpened = "Открыта карта";
        public const string ShopOpened = "Открыт магазин";
        public const string SettingsOpened = "Открыты настройки";
        public const string SoundToggled = "Настройки/Звук";
        public const string VibrationToggled = "Настройки/Вибрация";
    }

    /// <summary>The values of the upgrade's "Валюта" parameter.</summary>
    public const string CashCoins = "Монеты";

    public const string CashGem = "Гем";

    private static IAnalyticsReporter? Reporter => GameHost.HasCurrent ? GameHost.Current.Services.Find<IAnalyticsReporter>() : null;

    public static void ReportEvent(string name) => Reporter?.Report(name, null);

    public static void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> dictionary) => Reporter?.Report(name, dictionary);

    public static void LogLevelPassed(string name) => ReportEvent(Events.LevelPassed, [new("Уровень", name)]);

    public static void LogBlockUpgradeBought(string blockName, string cashType) =>
        ReportEvent(Events.BlockUpgradeBought, [new("Блок", blockName), new("Валюта", cashType)]);

    public static void LogPowerUpUsed(string powerUpName) => ReportEvent(Events.PowerUpUsed, [new("PowerUp", powerUpName)]);

    public static void LogMainScreenGroupChosen(string groupName) => ReportEvent(Events.MainScreenGroupChosen, [new("Имя", groupName)]);
}
