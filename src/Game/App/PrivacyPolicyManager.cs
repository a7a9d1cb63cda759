using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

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

    public void OnReadClicked()
    {
        var browser = GameHost.Current.Services.Find<IBrowser>();
        if (browser == null)
        {
            GameHost.Current.Log.Warning("no browser to open the privacy policy in");
            return;
        }
        if (!string.IsNullOrEmpty(policyUrl)) browser.OpenUrl(policyUrl);
        else if (!string.IsNullOrEmpty(localPolicyFile)) browser.OpenFile(localPolicyFile);
        else GameHost.Current.Log.Warning("no privacy policy address is configured and no local page was found");
    }
}
