using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;

namespace CubeCity.Game.Core;

/// <summary>
/// Names the game's analytics events and builds their parameters; every call goes to the host's reporter at
/// once. Event names and keys are the fixed texts the analytics dashboards expect.
/// </summary>
public static class Analytics
{
    private static IAnalyticsReporter? Reporter => GameHost.HasCurrent ? GameHost.Current.Services.Find<IAnalyticsReporter>() : null;

    public static void ReportEvent(string name) => Reporter?.Report(name, null);

    public static void ReportEvent(string name, IReadOnlyList<KeyValuePair<string, object>> dictionary) => Reporter?.Report(name, dictionary);

    public static void LogLevelPassed(string name) => ReportEvent("Уровень пройден", [new("Уровень", name)]);

    public static void LogBlockUpgradeBought(string blockName, string cashType) =>
        ReportEvent("Улучшение блока", [new("Блок", blockName), new("Валюта", cashType)]);

    public static void LogPowerUpUsed(string powerUpName) => ReportEvent("Использован PowerUp", [new("PowerUp", powerUpName)]);

    public static void LogMainScreenGroupChosen(string groupName) => ReportEvent("Главная/Выбрана группа", [new("Имя", groupName)]);
}
