using System.Numerics;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>
/// Shows the call-back notifications that came due while the game was closed and that the desktop could not
/// show: at the main scene's start it takes them from the platform (each only once) and slides a banner
/// down from the top with the first; its close button shows the next or slides it away. While the scene
/// runs it hands newly due notifications to the desktop's service once a minute.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const float checkInterval = 60f;

    public RectTransform banner = null!;
    public Label titleText = null!;
    public Label bodyText = null!;

    private readonly Queue<LocalNotification> waiting = new();
    private float sinceCheck;

    /// <summary>The notification on show, or null when the banner is away.</summary>
    public LocalNotification? Showing { get; private set; }

    protected override void Start()
    {
        banner.GameObject.SetActive(false);
        foreach (var n in Due()?.ShowDue(handBack: true) ?? []) waiting.Enqueue(n);
        ShowNext();
    }

    protected override void Update()
    {
        sinceCheck += Time.DeltaTime;
        if (sinceCheck < checkInterval) return;
        sinceCheck = 0;
        Due()?.ShowDue(handBack: false);
    }

    /// <summary>The banner's close button.</summary>
    public void Dismiss()
    {
        if (Showing == null) return;
        if (waiting.Count > 0)
        {
            ShowNext();
            return;
        }
        Showing = null;
        var go = banner.GameObject;
        banner.DOAnchorPosY(banner.SizeDelta.Y + 40, 0.3f).SetEase(Ease.InCubic).OnComplete(() => go.SetActive(false));
    }

    private void ShowNext()
    {
        if (!waiting.TryDequeue(out var next)) return;
        var first = Showing == null;
        Showing = next;
        titleText.Text = next.Title;
        bodyText.Text = next.Text;
        banner.GameObject.SetActive(true);
        if (!first) return;
        banner.AnchoredPosition = new Vector2(0, banner.SizeDelta.Y + 40);
        banner.DOAnchorPosY(-Style.PadL, 0.5f).SetEase(Ease.OutQuint).SetDelay(0.6f);
    }

    private IDueNotifications? Due() => Host.Services.Find<IDueNotifications>();
}
