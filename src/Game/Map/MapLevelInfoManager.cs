using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Map;

/// <summary>
/// One level's label over the map: the loading indicator until the level is built, then its number, area
/// and size. The template shows <see cref="loading"/> and hides <see cref="info"/>. The label fades in when
/// it is shown and out when a nearer label takes its place on the screen (<see cref="Covered"/>); its
/// object stays active for that, so the streaming build alone decides whether it is shown at all.
/// </summary>
public sealed class MapLevelInfoLayout : Component
{
    /// <summary>How long a label takes to fade in or out.</summary>
    public const float fadeSeconds = 0.15f;

    public GameObject info = null!;
    public GameObject loading = null!;
    public Label levelName = null!;
    public Label space = null!;
    public Label sizes = null!;

    /// <summary>The area and size line, hidden in the compact form; with the two sizes of the label's rectangle.</summary>
    public GameObject? details;
    public Vector2 fullSize;
    public Vector2 compactSize;

    /// <summary>The compact form's "#N", shown instead of <see cref="levelName"/>.</summary>
    public Label? number;

    /// <summary>Room on each side of <see cref="number"/>: the compact form is as wide as its number needs, at least <see cref="compactSize"/>.</summary>
    public float numberPadding;

    /// <summary>The group whose alpha fades the whole label.</summary>
    public CanvasGroup? group;

    /// <summary>
    /// The group that takes a label wholly outside the view out of the drawing: the interface then skips it
    /// and everything in it, where hundreds of labels near the view, most of them off the screen, cost more
    /// than the city's pictures. Apart from <see cref="group"/>, so the fades go on as they were.
    /// </summary>
    public CanvasGroup? screenGroup;

    /// <summary>The height at the bottom of the rectangle taken by the stem that points at the level.</summary>
    public float stemHeight;

    public bool Compact { get; private set; }

    /// <summary>Hidden because a label with the right of way overlaps it; starts so until the labels are first laid out.</summary>
    public bool Covered { get; private set; } = true;

    internal MapLevelInfoManager? owner;

    /// <summary>The order it was added in, which settles ties between labels at the same screen height.</summary>
    internal int order;

    private Tween? fade;

    /// <summary>The compact form shows the level's number alone, for views so far out that full labels would pile up.</summary>
    public void SetCompact(bool compact)
    {
        if (Compact == compact || details == null) return;
        Compact = compact;
        details.SetActive(!compact);
        if (number != null)
        {
            number.GameObject.SetActive(compact);
            levelName.GameObject.SetActive(!compact);
        }
        ((RectTransform)Transform).SizeDelta = compact ? CompactSize : fullSize;
        owner?.LabelsChanged();
    }

    // Never wider than the full card: a number too long for that shrinks its text instead.
    private Vector2 CompactSize => number == null || number.Text.Length == 0
        ? compactSize
        : compactSize with { X = Math.Clamp(number.PreferredSize.X + 2 * numberPadding, compactSize.X, MathF.Max(compactSize.X, fullSize.X)) };

    /// <summary>The most characters of a level's number a label shows; a longer one (a damaged record's) is cut with "…".</summary>
    public const int maxNumberLength = 10;

    /// <summary>The most characters of a model's name the full card shows; a longer one is cut with "…" (the text shrinks to fit too).</summary>
    public const int maxTitleLength = 24;

    public void SetupLevelInfo(SavedMapInfo savedMapInfo)
    {
        loading.SetActive(false);
        info.SetActive(true);
        var r = savedMapInfo.minMaxPos;
        int x = r.maxX - r.minX, z = r.maxZ - r.minZ;
        var level = new Level(savedMapInfo.levelName);
        // A player's model goes by its file's name, in full on the card and cut like a long number on the pill.
        var n = level.HasTitle ? level.GetDisplayName("") : level.GetNumber();
        var cut = n.Length > maxNumberLength ? n[..(maxNumberLength - 1)] + "…" : n;
        levelName.Text = level.HasTitle ? (n.Length > maxTitleLength ? n[..(maxTitleLength - 1)] + "…" : n) : Tr.Format("common.level_number", ("number", cut));
        if (number != null)
        {
            number.Text = level.HasTitle ? cut : "#" + cut;
            if (Compact) ((RectTransform)Transform).SizeDelta = CompactSize;
        }
        space.Text = Tr.Format("map.area_compact", ("area", x * z));
        sizes.Text = x.ToString(CultureInfo.InvariantCulture) + "x" + z.ToString(CultureInfo.InvariantCulture);
        owner?.LabelsChanged();
    }

    /// <summary>Whether any of the label lies in the view; one outside it is not drawn (it slides back in at once).</summary>
    public bool OnScreen { get; private set; } = true;

    internal void SetOnScreen(bool onScreen)
    {
        if (OnScreen == onScreen) return;
        OnScreen = onScreen;
        if (screenGroup != null) screenGroup.Alpha = onScreen ? 1 : 0;
    }

    /// <summary>Fades the label out when covered and back in when its space is free.</summary>
    internal void SetCovered(bool covered)
    {
        if (Covered == covered) return;
        Covered = covered;
        fade?.Kill();
        fade = group?.DOFade(covered ? 0 : 1, fadeSeconds);
    }

    // Shown by the streaming build: it fades in from nothing once the next layout finds room for it.
    protected override void OnEnable()
    {
        fade?.Kill();
        fade = null;
        Covered = true;
        if (group != null) group.Alpha = 0;
        owner?.LabelsChanged();
    }

    protected override void OnDisable() => owner?.LabelsChanged();
}

/// <summary>
/// The labels of the levels near the view. Each shown label is anchored, centred, at the screen point of its
/// level's centre at half the level's height. Above a camera size of <see cref="compactAbove"/> the labels
/// take their compact form. No label hides another: the labels are taken from the bottom of the screen up
/// (the nearest levels first) and one whose card would overlap a card already taken is covered, faded out
/// until it has room again. That order depends only on where the levels stand, not on where the view is, so
/// a pan never swaps which of two labels is shown; and since the view only moves or scales, a pan does not
/// change which cards overlap either. Labels lower on the screen draw over those above them, so a label
/// fading out passes under the one that covers it.
///
/// The layout runs in the frame's late step, after the rig has moved and the zoom has changed, so labels
/// never trail the map; and only when something it depends on changed: the camera's position, rotation,
/// size or aspect, the canvas's size, or a label added, shown, hidden or changed in form.
/// </summary>
public sealed class MapLevelInfoManager : ComponentWithGet<MapLevelInfoManager>
{
    /// <summary>The least room between two shown cards, in canvas units.</summary>
    public const float gap = 8f;

    /// <summary>
    /// The extra room a covered label needs before it comes back, so that a card just touching another
    /// does not blink on and off with rounding while the view moves.
    /// </summary>
    public const float returnMargin = 6f;

    public Camera cam = null!;
    public Template levelInfoTemplate = null!;
    public RectTransform levelsInfosHolder = null!;
    public RectTransform canvasRT = null!;
    public readonly Dictionary<MapLevelInfoLayout, SavedMapInfo> levelsInfosWithPos = [];
    public float compactAbove = 45f;

    private readonly List<Placed> placed = [];
    private readonly List<UIRect> taken = [];
    private bool changed = true;
    private int added;
    private (Vector3 Position, Quaternion Rotation, float Size, float Aspect, Vector2 Canvas) view;

    private struct Placed
    {
        public MapLevelInfoLayout Layout;
        public float Height;
        public UIRect Card;
    }

    protected override MapLevelInfoManager getObject() => this;

    public MapLevelInfoLayout AppendLevelInfo(SavedMapInfo savedMapInfo)
    {
        var layout = Objects.Instantiate<MapLevelInfoLayout>(levelInfoTemplate, levelsInfosHolder);
        if (levelsInfosWithPos.TryAdd(layout, savedMapInfo))
        {
            layout.owner = this;
            layout.order = added++;
        }
        Position(layout, savedMapInfo);
        changed = true;
        return layout;
    }

    /// <summary>A label was shown, hidden or changed: the next late step lays them out again.</summary>
    internal void LabelsChanged() => changed = true;

    protected override void LateUpdate()
    {
        var t = cam.Transform;
        var now = (t.Position, t.Rotation, cam.OrthographicSize, cam.Aspect, canvasRT.Rect.Size);
        if (!changed && now == view) return;
        view = now;
        Layout();
        // Setting the form of a label reports a change; that one is part of this layout.
        changed = false;
    }

    private void Layout()
    {
        var compact = cam.OrthographicSize > compactAbove;
        var up = cam.Transform.Up;
        placed.Clear();
        foreach (var (layout, info) in levelsInfosWithPos)
        {
            if (!Objects.IsAlive(layout) || !layout.GameObject.ActiveInHierarchy) continue;
            layout.SetCompact(compact);
            Position(layout, info);
            var r = ((RectTransform)layout.Transform).Rect;
            var p = ((RectTransform)layout.Transform).AnchoredPosition;
            placed.Add(new Placed
            {
                Layout = layout,
                // How high on the screen the level stands, measured without the view's position.
                Height = Vector3.Dot(LabelPoint(info), up),
                Card = new UIRect(p.X, p.Y + layout.stemHeight, r.Width, r.Height - layout.stemHeight),
            });
        }
        // Lowest on the screen first; at the same height the label added first.
        placed.Sort(static (a, b) => a.Height != b.Height ? a.Height.CompareTo(b.Height) : a.Layout.order.CompareTo(b.Layout.order));
        // Labels off the screen still take their room, so that which label a pan uncovers stays the one it was.
        var canvas = canvasRT.Rect.Size;
        taken.Clear();
        foreach (var p in placed)
        {
            var room = gap + (p.Layout.Covered ? returnMargin : 0);
            var covered = false;
            foreach (var other in taken)
                if (Overlap(p.Card, other, room)) { covered = true; break; }
            if (!covered) taken.Add(p.Card);
            p.Layout.SetCovered(covered);
            var r = ((RectTransform)p.Layout.Transform).Rect;
            var at = ((RectTransform)p.Layout.Transform).AnchoredPosition;
            p.Layout.SetOnScreen(at.X < canvas.X && at.X + r.Width > 0 && at.Y < canvas.Y && at.Y + r.Height > 0);
        }
        // The highest label first in the holder, the lowest last: nearer levels' labels draw on top.
        for (var i = 0; i < placed.Count; i++)
        {
            var layout = placed[placed.Count - 1 - i].Layout;
            if (layout.Transform.GetSiblingIndex() != i) layout.Transform.SetSiblingIndex(i);
        }
    }

    private static bool Overlap(UIRect a, UIRect b, float room) =>
        a.X < b.XMax + room && b.X < a.XMax + room && a.Y < b.YMax + room && b.Y < a.YMax + room;

    /// <summary>The world point a label hangs at: the level's centre at half its height (a whole number).</summary>
    public static Vector3 LabelPoint(SavedMapInfo info) =>
        info.centerPos with { Y = (info.minMaxPos.maxY - info.minMaxPos.minY) / 2 };

    private void Position(MapLevelInfoLayout layout, SavedMapInfo info)
    {
        var v = cam.WorldToViewportPoint(LabelPoint(info));
        var s = canvasRT.Rect.Size;
        var rt = (RectTransform)layout.Transform;
        var w = rt.Rect.Width;
        rt.AnchoredPosition = new Vector2(v.X * s.X - w / 2, v.Y * s.Y);
    }
}
