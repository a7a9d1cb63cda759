using System.Text.Json;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;

namespace CubeCity;

/// <summary>
/// The player's settings file (settings.json in the config folder): {"privacyPolicyUrl": "https://…"}.
/// A missing file means the defaults; an unreadable file or a value of the wrong kind is logged and
/// ignored, and an address that is not http or https is refused, so the game opens its own page instead.
/// </summary>
public sealed class Settings
{
    public string PrivacyPolicyUrl { get; private init; } = "";

    /// <summary>The folder the sorting tool saves its groups files under; empty for the default.</summary>
    public string SortingProjectDir { get; private init; } = "";

    public static Settings Read(string path, Log log)
    {
        if (!File.Exists(path)) return new Settings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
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
            return new Settings { PrivacyPolicyUrl = url, SortingProjectDir = sortingDir };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning("cannot read the settings " + path + ": " + e.Message + "; using the defaults");
            return new Settings();
        }
    }
}
