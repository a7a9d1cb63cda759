using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// One level's label over the map: the loading indicator until the level is built, then its number, area
/// and size. The template shows <see cref="loading"/> and hides <see cref="info"/>.
/// </summary>
public sealed class MapLevelInfoLayout : Component
{
    public GameObject info = null!;
    public GameObject loading = null!;
    public Label levelName = null!;
    public Label space = null!;
    public Label sizes = null!;

    /// <summary>The area and size line, hidden in the compact form; with the two sizes of the label's rectangle.</summary>
    public GameObject? details;
    public Vector2 fullSize;
    public Vector2 compactSize;

    public bool Compact { get; private set; }

    /// <summary>The compact form shows the level's number alone, for views so far out that full labels would pile up.</summary>
    public void SetCompact(bool compact)
    {
        if (Compact == compact || details == null) return;
        Compact = compact;
        details.SetActive(!compact);
        ((RectTransform)Transform).SizeDelta = compact ? compactSize : fullSize;
    }

    public void SetupLevelInfo(SavedMapInfo savedMapInfo)
    {
        loading.SetActive(false);
        info.SetActive(true);
        var r = savedMapInfo.minMaxPos;
        int x = r.maxX - r.minX, z = r.maxZ - r.minZ;
        levelName.Text = "LEVEL #" + new Level(savedMapInfo.levelName).GetNumber();
        space.Text = (x * z).ToString(CultureInfo.InvariantCulture) + "m2";
        sizes.Text = x.ToString(CultureInfo.InvariantCulture) + "x" + z.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The labels of the levels near the view. Every fixed step each shown label is anchored, centred, at the
/// screen point of its level's centre at half the level's height. Above a camera size of
/// <see cref="compactAbove"/> the labels take their compact form, and labels lower on the screen (nearer
/// levels) are drawn over those above them.
/// </summary>
public sealed class MapLevelInfoManager : ComponentWithGet<MapLevelInfoManager>
{
    public Camera cam = null!;
    public Template levelInfoTemplate = null!;
    public RectTransform levelsInfosHolder = null!;
    public RectTransform canvasRT = null!;
    public readonly Dictionary<MapLevelInfoLayout, SavedMapInfo> levelsInfosWithPos = [];
    public float compactAbove = 45f;

    private readonly List<MapLevelInfoLayout> drawOrder = [];

    protected override MapLevelInfoManager getObject() => this;

    public MapLevelInfoLayout AppendLevelInfo(SavedMapInfo savedMapInfo)
    {
        var layout = Objects.Instantiate<MapLevelInfoLayout>(levelInfoTemplate, levelsInfosHolder);
        levelsInfosWithPos.TryAdd(layout, savedMapInfo);
        Position(layout, savedMapInfo);
        return layout;
    }

    protected override void FixedUpdate()
    {
        var compact = cam.OrthographicSize > compactAbove;
        drawOrder.Clear();
        foreach (var (layout, info) in levelsInfosWithPos)
        {
            if (!Objects.IsAlive(layout) || !layout.GameObject.ActiveInHierarchy) continue;
            layout.SetCompact(compact);
            Position(layout, info);
            drawOrder.Add(layout);
        }
        drawOrder.Sort((a, b) => ((RectTransform)b.Transform).AnchoredPosition.Y.CompareTo(((RectTransform)a.Transform).AnchoredPosition.Y));
        for (var i = 0; i < drawOrder.Count; i++)
            if (drawOrder[i].Transform.GetSiblingIndex() != i) drawOrder[i].Transform.SetSiblingIndex(i);
    }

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
