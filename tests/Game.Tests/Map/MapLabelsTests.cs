using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

/// <summary>
/// The map's labels on the real, empty map scene, given records at chosen places: which of two overlapping
/// labels is shown, that a covered one comes back, and that the labels are left alone while nothing moves.
/// </summary>
[Collection("GameHost")]
public sealed class MapLabelsTests : IDisposable
{
    private readonly MapFixture map;

    public MapLabelsTests()
    {
        map = MapFixture.Open();
        map.Advance(1);
        Look(Vector3.Zero, 24);
    }

    public void Dispose() => map.Dispose();

    private static MapLevelInfoManager Labels => MapLevelInfoManager.get();

    /// <summary>A built level's label, 6 cells square and 4 high, at (x, z).</summary>
    private MapLevelInfoLayout Add(float x, float z, string level = "result7")
    {
        var region = new MinMaxPositions { minX = (int)x - 3, maxX = (int)x + 3, minY = 0, maxY = 4, minZ = (int)z - 3, maxZ = (int)z + 3 };
        var record = SavedMapInfo.CreateAndSaveMapInfo(level, region, new Vector3(x, 0.5f, z));
        var label = Labels.AppendLevelInfo(record);
        label.SetupLevelInfo(record);
        return label;
    }

    private void Look(Vector3 at, float size)
    {
        map.Touch.cam.Transform.Position = at + TouchManager.camOffset;
        map.Touch.Camera.OrthographicSize = size;
    }

    /// <summary>Past every fade.</summary>
    private void Settle() => map.Advance(MapLevelInfoLayout.fadeSeconds + 0.1);

    private static float Alpha(MapLevelInfoLayout label) => CanvasGroup.EffectiveAlpha(label.GameObject);

    private static Vector2 At(MapLevelInfoLayout label) => ((RectTransform)label.Transform).AnchoredPosition;

    [Fact]
    public void ALabelOffTheScreenIsNotDrawnButKeepsItsRoomAndIsDrawnOnceItSlidesIn()
    {
        var here = Add(0, 0, "result7");
        // Near enough to be built, too far to the side to be seen at this zoom.
        var aside = Add(60, 0, "result8");
        Settle();
        var drawn = map.Host.UI.BuildDrawList();
        Assert.NotNull(drawn.FindText("LEVEL #7"));
        Assert.Null(drawn.FindText("LEVEL #8"));
        Assert.Equal((true, false), (here.OnScreen, aside.OnScreen));
        // Not covered, only out of the view: the streaming build's state and the covering are untouched.
        Assert.Equal((false, true), (aside.Covered, aside.GameObject.ActiveSelf));

        // One step of a pan brings it in, drawn at once without a fade; the other slides out.
        Look(new Vector3(60, 0, 0), 24);
        map.Advance(0.02);
        drawn = map.Host.UI.BuildDrawList();
        Assert.Equal(1f, Alpha(aside));
        Assert.NotNull(drawn.FindText("LEVEL #8"));
        Assert.Null(drawn.FindText("LEVEL #7"));
    }

    // Higher z is nearer the camera and lower on the screen.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoOverlappingLabelsTheOneLowerOnTheScreenIsShownAndZoomingInBringsTheOtherBack(bool nearerFirst)
    {
        MapLevelInfoLayout near, far;
        if (nearerFirst) (near, far) = (Add(0, 6), Add(0, 0));
        else (far, near) = (Add(0, 0), Add(0, 6));
        Settle();
        Assert.Equal((false, false), (near.Covered, far.Covered));
        Assert.Equal((1f, 1f), (Alpha(near), Alpha(far)));

        Look(Vector3.Zero, 89);
        Settle();
        Assert.True(At(near).Y < At(far).Y);
        Assert.Equal((false, true), (near.Covered, far.Covered));
        Assert.Equal((1f, 0f), (Alpha(near), Alpha(far)));
        // Covering is the labels' own business: the streaming build still sees both shown.
        Assert.True(far.GameObject.ActiveSelf);
        // Zoomed out the labels are the pill with the number alone.
        Assert.Equal((true, false, false), (near.Compact, near.levelName.GameObject.ActiveSelf, near.details!.ActiveSelf));
        Assert.Equal("#7", near.number!.Text);
        Assert.True(near.number.GameObject.ActiveInHierarchy);
        Assert.InRange(((RectTransform)near.Transform).Rect.Width, near.number.PreferredSize.X, near.fullSize.X / 2);

        // Panning keeps the same one shown.
        for (var i = 0; i < 30; i++)
        {
            Look(new Vector3(i * 1.7f, 0, -i * 0.9f), 89);
            map.Host.Step();
            Assert.Equal((false, true), (near.Covered, far.Covered));
        }

        Look(Vector3.Zero, 24);
        Settle();
        Assert.Equal((1f, 1f), (Alpha(near), Alpha(far)));
        Assert.Equal((false, "LEVEL #7"), (near.Compact, near.levelName.Text));
    }

    [Theory]
    [InlineData("result7", null, "LEVEL #7", "#7")]
    [InlineData("result100001", "Castle", "Castle", "Castle")]
    [InlineData("result100002", "A very long model name indeed, from a file", "A very long model name …", "A very lo…")]
    public void ALabelShowsTheLevelNumberOrThePlayersModelByItsName(string level, string? title, string full, string pill)
    {
        Game.Core.LevelNotes.SetTitle(level, title);
        var label = Add(0, 0, level);
        Settle();
        Assert.Equal(full, label.levelName.Text);
        Look(Vector3.Zero, 89);
        Settle();
        Assert.True(label.Compact);
        Assert.Equal(pill, label.number!.Text);
    }

    [Fact]
    public void ALabelStaysOnItsLevelInEveryFrameOfAGlidingPan()
    {
        var label = Add(2, 3);
        var record = Labels.levelsInfosWithPos[label];
        map.Host.Step();
        map.Touch.Pan(new Vector2(900, -400));
        for (var i = 0; i < 20; i++)
        {
            var before = map.Touch.cam.Transform.Position;
            map.Host.Step();
            var v = map.Touch.Camera.WorldToViewportPoint(MapLevelInfoManager.LabelPoint(record));
            var canvas = Labels.canvasRT.Rect.Size;
            var rt = (RectTransform)label.Transform;
            Assert.Equal(v.X * canvas.X - rt.Rect.Width / 2, At(label).X, 2);
            Assert.Equal(v.Y * canvas.Y, At(label).Y, 2);
            if (i == 0) Assert.NotEqual(before, map.Touch.cam.Transform.Position);
        }
    }

    [Fact]
    public void ALabelCoveredByOneThatIsItselfCoveredIsShown()
    {
        // Each overlaps the next at the far zoom; the first and the third are clear of each other.
        var front = Add(0, 12);
        var middle = Add(0, 6);
        var back = Add(0, 0);
        Look(Vector3.Zero, 89);
        Settle();
        Assert.Equal((false, true, false), (front.Covered, middle.Covered, back.Covered));
    }

    [Fact]
    public void ACoveredLabelFadesBackWhenItsNeighbourIsHiddenAndOutAgainWhenTheNeighbourReturns()
    {
        var near = Add(0, 6);
        var far = Add(0, 0);
        Look(Vector3.Zero, 89);
        Settle();
        Assert.True(far.Covered);

        // The level went out of reach: the streaming build turns its label off.
        near.GameObject.SetActive(false);
        map.Host.Step();
        map.Host.Step();
        Assert.False(far.Covered);
        Assert.InRange(Alpha(far), 0.01f, 0.99f);
        Settle();
        Assert.Equal(1f, Alpha(far));

        near.GameObject.SetActive(true);
        map.Host.Step();
        map.Host.Step();
        Assert.Equal((false, true), (near.Covered, far.Covered));
        Assert.InRange(Alpha(near), 0.01f, 0.99f);
        Assert.InRange(Alpha(far), 0.01f, 0.99f);
        Settle();
        Assert.Equal((1f, 0f), (Alpha(near), Alpha(far)));
    }

    /// <summary>The card of a label, without its stem, in canvas units.</summary>
    private static UIRect Card(MapLevelInfoLayout label)
    {
        var r = ((RectTransform)label.Transform).Rect;
        var p = At(label);
        return new UIRect(p.X, p.Y + label.stemHeight, r.Width, r.Height - label.stemHeight);
    }

    private static bool Overlap(UIRect a, UIRect b, float room = 0) =>
        a.X < b.XMax + room && b.X < a.XMax + room && a.Y < b.YMax + room && b.Y < a.YMax + room;

    [Theory]
    [InlineData(1, 89)]
    [InlineData(2, 89)]
    [InlineData(3, 40)]
    public void InACrowdNoTwoShownLabelsOverlapAndEveryCoveredOneIsCoveredByALowerShownOne(int seed, float size)
    {
        var random = new Random(seed);
        var labels = Enumerable.Range(0, 30).Select(_ => Add(random.Next(-40, 40), random.Next(-40, 40), "result" + random.Next(1, 1300))).ToList();
        Look(Vector3.Zero, size);
        Settle();
        var shown = labels.Where(l => !l.Covered).ToList();
        var covered = labels.Where(l => l.Covered).ToList();
        Assert.NotEmpty(covered);
        // A shown label is drawn where any of it is in the view.
        var view = map.Host.UI.BuildDrawList();
        Assert.All(shown, l => Assert.Equal(l.OnScreen ? 1f : 0f, Alpha(l)));
        Assert.All(shown, l => Assert.Equal(l.OnScreen, view.FindText(l.number!.Text) != null || view.FindText(l.levelName.Text) != null));
        Assert.Contains(shown, l => l.OnScreen);
        Assert.All(covered, l => Assert.Equal(0f, Alpha(l)));
        foreach (var a in shown)
            foreach (var b in shown)
                Assert.True(a == b || !Overlap(Card(a), Card(b), MapLevelInfoManager.gap - 0.01f), "two shown labels closer than the gap");
        // A covered label comes back only with some room to spare.
        const float room = MapLevelInfoManager.gap + MapLevelInfoManager.returnMargin;
        foreach (var c in covered)
            Assert.Contains(shown, s => At(s).Y <= At(c).Y && Overlap(Card(s), Card(c), room));
    }

    [Theory]
    [InlineData("pan")]
    [InlineData("zoom")]
    [InlineData("turn")]
    [InlineData("window")]
    [InlineData("new label")]
    [InlineData("label hidden")]
    [InlineData("label shown")]
    public void TheLabelsAreLeftAloneWhileNothingChangesAndLaidOutAgainAfterAChange(string change)
    {
        var label = Add(2, 3);
        var other = Add(-30, 0);
        if (change == "label shown") other.GameObject.SetActive(false);
        Settle();
        var placed = At(label);
        var parked = new Vector2(-5000, -5000);
        ((RectTransform)label.Transform).AnchoredPosition = parked;
        map.Advance(0.5);
        Assert.Equal(parked, At(label));

        var rig = map.Touch.cam.Transform;
        switch (change)
        {
            case "pan": rig.Position += new Vector3(0.25f, 0, 0); break;
            case "zoom": map.Touch.Camera.OrthographicSize += 1; break;
            case "turn": rig.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f); break;
            case "window": map.Host.ScreenSize = new Vector2(1280, 720); break;
            case "new label": Add(40, 40); break;
            case "label hidden": other.GameObject.SetActive(false); break;
            case "label shown": other.GameObject.SetActive(true); break;
        }
        map.Host.Step();
        map.Host.Step();
        Assert.NotEqual(parked, At(label));
        var unmoved = change is "new label" or "label hidden" or "label shown";
        Assert.Equal(unmoved, At(label) == placed);
    }
}
