using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>
/// The main scene's switcher of full-screen layouts: 0 groups, 1 levels of the current group, 2 building
/// play, 3 the next-levels choice (any other id is the groups screen). Every switch clones a fresh layout
/// under this object and slides it in; the layout it replaces fades and shrinks away in 0.3 s and is then
/// destroyed. Order of one switch: the new layout's <see cref="MenuLayout.OnShow"/>, its show animation,
/// then the old layout's <see cref="MenuLayout.OnCLose"/> and its close animation. The scene's bottom bar is
/// not part of any layout: it stays where it is while the layouts change, and slides away (or back) when the
/// new layout does not want it (or does, <see cref="MenuLayout.showsBottomBar"/>).
/// On the desktop, Escape presses the back button of the layout on show.
/// </summary>
public sealed class MenuLayoutManager : ComponentWithGet<MenuLayoutManager>
{
    public Template groupsLayoutTemplate = null!;
    public Template levelsLayoutTemplate = null!;
    public Template buildingLayoutTemplate = null!;
    public Template nextLevelsLayoutTemplate = null!;

    /// <summary>The bottom bar shared by the layouts, drawn behind them; none in views built without it.</summary>
    public RectTransform? bottomBar;

    private MenuLayout? currentLayout;

    // Layouts still fading out, with the template they came from.
    private readonly List<(Template Template, MenuLayout Layout)> closing = [];
    private Template? currentTemplate;

    /// <summary>The layout on show (the newest one); null before the first switch.</summary>
    public MenuLayout? CurrentLayout => currentLayout;

    protected override MenuLayoutManager getObject() => this;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        BlocksCountManager.ParseLevelsCount();
    }

    /// <summary>The layout the next main scene opens on (the levels screen when the player comes back from the editor); then 0 again.</summary>
    public static int startLayout;

    protected override void Start()
    {
        Host.Time.TargetFrameRate = 60;
        NotificationsManager.SendNotification();
        var first = startLayout;
        startLayout = 0;
        ShowLayout(first == 1 && LevelsLayoutManager.currentGroup == null ? 0 : first);
    }

    public void ShowLayout(int layoutId)
    {
        var template = layoutId switch
        {
            1 => levelsLayoutTemplate,
            2 => buildingLayoutTemplate,
            3 => nextLevelsLayoutTemplate,
            _ => groupsLayoutTemplate,
        };
        // A layout of the same kind still fading out goes at once: the building layout's controllers are
        // scene singletons, and a second live set would refuse the new one's.
        closing.RemoveAll(c => !c.Layout.IsAlive);
        foreach (var (t, old) in closing)
            if (t == template) Objects.Destroy(old.GameObject);
        var layout = Objects.Instantiate(template, Transform).GetComponent<MenuLayout>()
            ?? throw new InvalidOperationException("the layout template " + template + " has no MenuLayout");
        layout.OnShow();
        ShowAnimation(layout.rectTransform);
        HoldBackButtons(layout);
        ShowBottomBar(layout.showsBottomBar, animate: currentLayout != null);
        if (currentLayout != null && currentLayout.IsAlive)
        {
            currentLayout.OnCLose();
            // A layout on its way out takes no more taps: a second tap on the same button would switch again.
            if (currentLayout.canvasGroup != null) Utils.SetClickable(currentLayout.canvasGroup, false);
            CloseAnimation(currentLayout.rectTransform);
            closing.Add((currentTemplate!, currentLayout));
        }
        currentLayout = layout;
        currentTemplate = template;
    }

    /// <summary>Fades the layout in over 1 s while it slides from x = 500 to 0 in 0.6 s.</summary>
    private static void ShowAnimation(RectTransform? rt)
    {
        if (rt == null) return;
        rt.GetComponent<CanvasGroup>()?.DOFade(1, 1f);
        rt.AnchoredPosition = Utils.ApplyX(rt.AnchoredPosition, 500);
        rt.DOAnchorPosX(0, 0.6f).SetEase(Ease.OutQuint);
    }

    /// <summary>The time a new layout's back buttons ignore taps: as long as the layout slides in.</summary>
    public const float backButtonHold = 0.6f;

    /// <summary>
    /// A back button takes no tap until its screen has slid in: a quick second tap on a back button would
    /// otherwise land on the next screen's back button, at the same place, and skip that screen.
    /// </summary>
    private static void HoldBackButtons(MenuLayout layout)
    {
        foreach (var button in layout.GameObject.GetComponentsInChildren<Button>())
        {
            if (button.Name != BackKeyManager.backButtonName || !button.Interactable) continue;
            button.Interactable = false;
            Tweening.DelayedCall(backButtonHold, () => button.Interactable = true, button.Transform);
        }
    }

    private bool? bottomBarShown;
    private float bottomBarY;

    /// <summary>Slides the bottom bar down out of sight and fades it (0.3 s), or brings it back; it takes taps only while shown.</summary>
    private void ShowBottomBar(bool show, bool animate)
    {
        if (bottomBar == null || !bottomBar.IsAlive || bottomBarShown == show) return;
        bottomBarY = bottomBarShown == null ? bottomBar.AnchoredPosition.Y : bottomBarY;
        bottomBarShown = show;
        var group = bottomBar.GetComponent<CanvasGroup>() ?? bottomBar.GameObject.AddComponent<CanvasGroup>();
        Utils.SetClickable(group, show);
        bottomBar.DOKill();
        group.DOKill();
        // Hidden: its top (and its shadow) just below the screen's bottom edge.
        var y = show ? bottomBarY : -bottomBar.Rect.Height - 60;
        if (!animate)
        {
            group.Alpha = show ? 1 : 0;
            bottomBar.AnchoredPosition = bottomBar.AnchoredPosition with { Y = y };
            return;
        }
        group.DOFade(show ? 1 : 0, 0.3f);
        bottomBar.DOAnchorPosY(y, 0.3f).SetEase(Ease.OutQuint);
    }

    /// <summary>Fades the layout out and shrinks it to 0.7 in 0.3 s, then destroys it.</summary>
    private static void CloseAnimation(RectTransform? rt)
    {
        if (rt == null) return;
        var go = rt.GameObject;
        if (rt.GetComponent<CanvasGroup>() is { } group) group.DOFade(0, 0.3f).OnComplete(() => Objects.Destroy(go));
        else Tweening.DelayedCall(0.3f, () => Objects.Destroy(go), rt);
        rt.DOScale(new Vector3(0.7f), 0.3f);
    }

    protected override void Update()
    {
        if (!InputSystem.Current.Keyboard.WasPressed(Key.Escape)) return;
        if (currentLayout == null || !currentLayout.IsAlive) return;
        BackKeyManager.PressBackButton(currentLayout.GameObject);
    }
}
