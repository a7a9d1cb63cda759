using System.Text.Json;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Storage;
using CubeCity.Game.Shop;

namespace CubeCity;

/// <summary>
/// The player's settings file (settings.json in the config folder): {"privacyPolicyUrl": "https://…",
/// "adsGameId": "…", "adsPlacementId": "rewardedVideo", "shopAdsPlacementId": "rewardedVideo",
/// "adsMode": "normal" | "never-ready" | "fails"}. A missing file means the defaults; an unreadable file or a
/// value of the wrong kind is logged and ignored (so is a settings.json that is no regular file, such as a
/// named pipe, which is never opened for reading), and an address that is not http or https is refused, so
/// the game opens its own page instead. The ad mode lets the local video player never have a video ready,
/// or break every video off, so that every path of a rewarded video can be tried.
/// </summary>
public sealed class Settings
{
    public string PrivacyPolicyUrl { get; private init; } = "";

    public AdSettings Ads { get; private init; } = AdSettings.Default;

    public LocalVideoMode AdsMode { get; private init; } = LocalVideoMode.Normal;

    /// <summary>The folder the sorting tool saves its groups files under; empty for the default.</summary>
    public string SortingProjectDir { get; private init; } = "";

    /// <summary>A settings file is a few hundred bytes; a larger one is not read.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static Settings Read(string path, Log log)
    {
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(path, MaxBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning("settings " + path + " is not a JSON object; using the defaults");
                return new Settings();
            }
            var url = "";
            if (doc.RootElement.TryGetProperty("privacyPolicyUrl", out var value))
            {
                if (value.ValueKind == JsonValueKind.String) url = value.GetString()!.Trim();
                else log.Warning("settings: privacyPolicyUrl is not a text");
            }
            if (url.Length > 0 && !DesktopBrowser.IsWebAddress(url))
            {
                log.Warning("settings: privacyPolicyUrl \"" + url + "\" is not an http or https address; the local policy page is used");
                url = "";
            }
            var sortingDir = "";
            if (doc.RootElement.TryGetProperty("sortingProjectDir", out var dir))
            {
                if (dir.ValueKind == JsonValueKind.String) sortingDir = dir.GetString()!.Trim();
                else log.Warning("settings: sortingProjectDir is not a text");
            }
            var root = doc.RootElement;
            var ads = new AdSettings(
                Text(root, "adsGameId", AdSettings.defaultGameId, log),
                Text(root, "adsPlacementId", AdSettings.defaultPlacementId, log),
                Text(root, "shopAdsPlacementId", AdSettings.defaultPlacementId, log));
            var mode = Text(root, "adsMode", "normal", log) switch
            {
                "normal" => LocalVideoMode.Normal,
                "never-ready" => LocalVideoMode.NeverReady,
                "fails" => LocalVideoMode.Fails,
                var other => Unknown(other),
            };
            return new Settings { PrivacyPolicyUrl = url, SortingProjectDir = sortingDir, Ads = ads, AdsMode = mode };

            LocalVideoMode Unknown(string other)
            {
                log.Warning("settings: adsMode \"" + other + "\" is none of normal, never-ready, fails; normal is used");
                return LocalVideoMode.Normal;
            }
        }
        catch (FileNotFoundException)
        {
            return new Settings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning("cannot read the settings " + path + ": " + e.Message + "; using the defaults");
            return new Settings();
        }
    }

    /// <summary>A non-empty text setting, or the default when it is absent, empty or not a text (logged).</summary>
    private static string Text(JsonElement root, string key, string fallback, Log log)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.String)
        {
            log.Warning("settings: " + key + " is not a text");
            return fallback;
        }
        var text = value.GetString()!.Trim();
        return text.Length > 0 ? text : fallback;
    }
}
