using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.App;

/// <summary>
/// Shows the notices that the game posts (<see cref="Notices"/>), one at a time, on a canvas of its own
/// above the scene: a white card that drops in under the top bar with a badge (an orange "!" for a warning,
/// a green check for a success), the text and, for a notice that offers one, the button of its action.
/// A short notice fades away by itself after <see cref="toastSeconds"/> and lets taps through to the
/// screen under it; a dismissable one dims the screen and stays, catching taps, until its OK button is pressed. It also tells
/// the player, once per run of the game, when the store could not keep or read their progress, and when
/// saving works again after it had stopped.
/// Callback order: <see cref="Awake"/> listens and takes the waiting notices, <see cref="Update"/> shows
/// the next one and watches the store, <see cref="OnDestroy"/> stops listening.
/// </summary>
public sealed class NoticeView : Component
{
    public const int SortOrder = 110;

    /// <summary>How long a notice that needs no answer stays on screen.</summary>
    public const float toastSeconds = 3.5f;

    public CanvasGroup group = null!;
    public RectTransform card = null!;
    public Label text = null!;
    public KitButton okButton = null!;

    /// <summary>The button of a notice's own action (it opens what the notice is about); hidden without one.</summary>
    public KitButton actionButton = null!;

    /// <summary>The badges of the two kinds of notice: the orange "!" and the green check.</summary>
    public GameObject warningBadge = null!;

    public GameObject successBadge = null!;

    /// <summary>How long a notice with an action but no OK stays, so there is time to press it.</summary>
    public const float actionToastSeconds = 6f;

    /// <summary>The dark layer behind a notice that waits for its OK.</summary>
    public Image dimmer = null!;

    private readonly Queue<Notice> queue = new();
    private Notice? shown;
    private double hideAt;

    /// <summary>The notice on screen, or null.</summary>
    public Notice? Shown => shown;

    protected override void Awake()
    {
        Notices.Posted += queue.Enqueue;
        foreach (var notice in Notices.TakeWaiting()) queue.Enqueue(notice);
        group.Alpha = 0;
        group.BlocksRaycasts = false;
    }

    protected override void OnDestroy() => Notices.Posted -= queue.Enqueue;

    protected override void Update()
    {
        WatchStore();
        if (shown != null)
        {
            if (!shown.dismissable && Time.Now >= hideAt) Dismiss();
            return;
        }
        if (queue.Count > 0) Show(queue.Dequeue());
    }

    /// <summary>The OK button: hides the notice on show.</summary>
    public void Dismiss()
    {
        if (shown == null) return;
        shown = null;
        group.BlocksRaycasts = false;
        Tweening.Kill(group);
        group.DOFade(0, 0.25f);
        card.DOAnchorPosY(CardY + 60, 0.25f).SetEase(Ease.InCubic);
    }

    /// <summary>The action button: does what the notice offers, then hides it.</summary>
    public void RunAction()
    {
        var action = shown?.action;
        Dismiss();
        action?.Invoke();
    }

    private void Show(Notice notice)
    {
        shown = notice;
        var hasAction = notice.action != null;
        var hasButtons = notice.dismissable || hasAction;
        hideAt = Time.Now + (hasAction ? actionToastSeconds : toastSeconds);
        text.Text = notice.text;
        okButton.GameObject.SetActive(notice.dismissable);
        dimmer.GameObject.SetActive(notice.dismissable);
        actionButton.GameObject.SetActive(hasAction);
        if (actionButton.Caption is { } caption) caption.Text = notice.actionText ?? Tr.Get("notice.open");
        // Beside the OK, or in its place where there is none.
        var actionX = notice.dismissable ? -(Style.PadM + okButton.RectTransform.SizeDelta.X + Style.PadS) : -Style.PadM;
        actionButton.RectTransform.AnchoredPosition = new Vector2(actionX, Style.PadM);
        warningBadge.SetActive(notice.kind == NoticeKind.Warning);
        successBadge.SetActive(notice.kind == NoticeKind.Success);
        var height = hasButtons ? 420f : 250f;
        card.SizeDelta = new Vector2(card.SizeDelta.X, height);
        text.RectTransform.SizeDelta = new Vector2(text.RectTransform.SizeDelta.X, hasButtons ? -Style.ButtonHeightSmall - 3 * Style.PadS : -2 * Style.PadS);
        text.RectTransform.AnchoredPosition = new Vector2(text.RectTransform.AnchoredPosition.X,
            hasButtons ? (Style.ButtonHeightSmall + Style.PadS) / 2 : 0);
        // A notice that waits for its OK catches every tap; one with an action only those on its card (it has no
        // dimmer); a short one lets the player go on playing.
        group.BlocksRaycasts = hasButtons;
        Tweening.Kill(group);
        Tweening.Kill(card);
        group.DOFade(1, 0.3f);
        card.AnchoredPosition = new Vector2(0, CardY + 80);
        card.DOAnchorPosY(CardY, 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>The round badge at the card's left: a disc of <paramref name="color"/> with a white rim.</summary>
    private static Image Badge(RectTransform card, string name, Color color, float size)
    {
        var badge = UiKit.Shape(card, name, new Vector2(size, size), Color.White, shape: ImageShape.Ellipse);
        badge.Gradient = new Gradient(Style.Lighter(color, 0.25f), color);
        badge.Outline = new Outline(Color.White, 8);
        badge.Shadow = Style.IconShadow;
        badge.RectTransform.Place(new Vector2(0, 1), badge.RectTransform.SizeDelta, new Vector2(Style.PadM, -125), new Vector2(0, 0.5f));
        return badge;
    }

    // Under the top bar and the level's title, so neither is hidden.
    private const float CardY = -(Style.TopBarHeight + 150);

    private void WatchStore()
    {
        if (Host.Store is not IStoreHealth health) return;
        if (health.MovedAsidePath is { } aside)
        {
            Notices.PostOnce("store moved aside", new Notice(
                Tr.Format("notice.store_moved_aside", ("file", Path.GetFileName(aside))),
                dismissable: true));
        }
        if (health.SavedProgressUnread)
        {
            Notices.PostOnce("store unread", new Notice(
                Tr.Get("notice.store_unread"),
                dismissable: true));
        }
        else if (!health.CanSave)
        {
            Notices.PostOnce(CannotSaveKey, new Notice(
                Tr.Get("notice.store_cannot_save"), dismissable: true));
        }
        else if (Notices.WasPosted(CannotSaveKey))
        {
            Notices.PostOnce("store saves again", new Notice(Tr.Get("notice.store_saves_again"), kind: NoticeKind.Success));
        }
    }

    private const string CannotSaveKey = "store cannot save";

    /// <summary>The notice layer of a scene: its own canvas above the scene's interface and the loading overlay.</summary>
    public static NoticeView Create()
    {
        var canvas = UiKit.Canvas("NoticeCanvas", SortOrder);
        var root = UiKit.Fill(canvas.RectTransform, "Notices");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var dimmer = UiKit.Dimmer(root, "NoticeDimmer");

        var size = new Vector2(960, 250);
        var panel = UiKit.Panel(root, "Notice", size);
        var card = panel.RectTransform;
        card.Place(new Vector2(0.5f, 1), size, new Vector2(0, CardY), new Vector2(0.5f, 1));

        const float badgeSize = 120;
        var badge = Badge(card, "Badge", Style.Orange, badgeSize);
        var mark = UiKit.Label(badge.Transform, "Mark", "!", Style.FontHeading, Color.White, size: new Vector2(badgeSize, badgeSize));
        mark.RectTransform.Stretch();
        var success = Badge(card, "SuccessBadge", Style.Green, badgeSize);
        UiKit.CheckMark(success.Transform, badgeSize * 0.55f, Color.White);
        success.GameObject.SetActive(false);

        var text = UiKit.Label(card, "NoticeText", "", Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.SizeDelta = new Vector2(-(badgeSize + 2 * Style.PadM + Style.PadS), -2 * Style.PadS);
        text.RectTransform.AnchoredPosition = new Vector2((badgeSize + Style.PadM) / 2, 0);
        text.LineSpacing = 1.1f;

        var view = root.GameObject.AddComponent(new NoticeView
        {
            group = group, card = card, text = text, dimmer = dimmer, warningBadge = badge.GameObject, successBadge = success.GameObject,
        });
        var ok = UiKit.Button(card, "NoticeOkButton", Tr.Get("common.ok"), ButtonKind.Primary, new Vector2(260, Style.ButtonHeightSmall), view.Dismiss,
            Style.FontBody);
        ok.RectTransform.Place(new Vector2(1, 0), ok.RectTransform.SizeDelta, new Vector2(-Style.PadM, Style.PadM), new Vector2(1, 0));
        ok.Button.DefaultFocus = true;
        view.okButton = ok;
        var action = UiKit.Button(card, "NoticeActionButton", Tr.Get("notice.open"), ButtonKind.Secondary, new Vector2(400, Style.ButtonHeightSmall), view.RunAction,
            Style.FontBody);
        action.RectTransform.Place(new Vector2(1, 0), action.RectTransform.SizeDelta, new Vector2(-Style.PadM, Style.PadM), new Vector2(1, 0));
        action.GameObject.SetActive(false);
        view.actionButton = action;
        // A notice that waits for its OK owns all input until it is answered; Escape answers it too.
        root.GameObject.AddComponent(new ModalOverlay
        {
            showing = () => view.shown is { dismissable: true },
            onKeys = keys =>
            {
                if (keys.WasPressed(Key.Escape)) view.Dismiss();
            },
        });
        return view;
    }
}
