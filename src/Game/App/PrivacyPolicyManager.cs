using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.App;

/// <summary>
/// The privacy-policy panel, shown over the main scene until the player accepts the policy; from then on
/// it removes itself at every start. The read button opens the policy in the system browser: the
/// configured web address or, when none is configured, the page that ships with the game. Reading
/// leaves the panel in place.
/// </summary>
public sealed class PrivacyPolicyManager : Component
{
    public const string prefPolicyAccepted = "pref_policy_accepted";

    /// <summary>The policy's web address (a setting); empty when none is configured.</summary>
    public string policyUrl = "";

    /// <summary>The policy page that ships with the game, opened when no address is configured.</summary>
    public string localPolicyFile = "";

    public static bool IsAccepted() => GameHost.Current.Store.GetInt(prefPolicyAccepted, 0) == 1;

    protected override void Start()
    {
        if (IsAccepted())
        {
            Objects.Destroy(GameObject);
            return;
        }
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
    }

    public void OnAcceptClicked()
    {
        GameHost.Current.Store.SetInt(prefPolicyAccepted, 1);
        Objects.Destroy(GameObject);
    }

    /// <summary>Shows where the policy is once the read button was pressed, for a desktop without a browser; may be null.</summary>
    public Label? addressText;

    public void OnReadClicked()
    {
        var log = GameHost.Current.Log;
        var browser = GameHost.Current.Services.Find<IBrowser>();
        var url = !string.IsNullOrEmpty(policyUrl);
        var address = url ? policyUrl : string.IsNullOrEmpty(localPolicyFile) ? "" : Path.GetFullPath(localPolicyFile);
        var opened = false;
        if (address == "") log.Warning("no privacy policy address is configured and no local page was found");
        else if (browser == null) log.Warning("no browser to open the privacy policy in");
        else opened = url ? browser.OpenUrl(policyUrl) : browser.OpenFile(localPolicyFile);
        ShowAddress(address, opened);
    }

    /// <summary>
    /// The address under the note: even a browser that was started may find nothing to show it in (the
    /// opener runs on its own), so the player can always copy it.
    /// </summary>
    private void ShowAddress(string address, bool opened)
    {
        if (addressText == null) return;
        addressText.Text = address == ""
            ? Tr.Get("privacy.not_found")
            : Tr.Format(opened ? "privacy.if_no_browser" : "privacy.no_browser", ("address", address));
        addressText.GameObject.SetActive(true);
    }
}
