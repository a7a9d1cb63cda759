/*
 * Checks how placed levels close to the map camera turn into cubes, get a label, are photographed
 * and end up as one picture. Scene tests open the map through MapFixture, step frames until a
 * condition holds and then read the managers' state, so timing is expressed as simulated seconds
 * plus polling for worker tasks. Geometry, cropping and sorting rules are tested by calling the
 * static helpers directly, with at most a bare host. The queue of running builds is static and
 * outlives a scene, which is why the tests share one collection and do not run in parallel.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Map;

/// <summary>The streaming build of near levels, their labels and their photos, on the real map scene.</summary>
[Collection("GameHost")]
public sealed class MapStreamingTests : IDisposable
{
    /// <summary>
    /// Held in a field so that Dispose closes the scene even when an assertion throws. It stays
    /// null in tests that need only a bare host.
    /// </summary>
    private MapFixture? map;

    public void Dispose() => map?.Dispose();

    /// <summary>Opens the map with <paramref name="levels"/> placed, streaming started and input on.</summary>
    private MapFixture OpenPlaced(Action<Engine.Resources.MemoryResourceStore>? content, params string[] levels)
    {
        // The fixture is stored before time advances, so a failure during placement still gets it
        // disposed.
        map = MapFixture.Open(content: content, waiting: levels);
        // The wait grows with the number of levels: one level gets 1.0 s, three get 1.6 s and
        // eight get 3.1 s.
        map.Advance(0.3 * levels.Length + 0.7);
        return map;
    }

    /// <summary>
    /// Gives 0 for a missing holder or one without cubes, so a polling condition can call it before
    /// the build has created anything.
    /// </summary>
    private static int Cubes(Transform? holder) => holder?.GameObject.GetComponent<StaticCubes>()?.Count ?? 0;

    [Theory]
    [InlineData(59.9f, true)]
    [InlineData(60f, false)]
    public void ALevelIsNearBelowSixty(float distance, bool near)
    {
        using var host = Tests.Core.TestResources.Host();
        LevelsBlocksPositionsSizes.AppendSize("result7", 3);
        GeneralMapInfo.RestoreAllSavedMapInfos();
        // Both records share the query point's height and z, so the distance is exactly the x
        // value: 59.9 counts as near and 60 does not.
        var record = SavedMapInfo.CreateAndSaveMapInfo("result7", new MinMaxPositions(), new Vector3(distance, 0.5f, 0));
        var other = SavedMapInfo.CreateAndSaveMapInfo("result7", new MinMaxPositions(), new Vector3(1, 0.5f, 0));
        var list = new List<SavedMapInfo> { record, other };
        var found = MapLevelPlaceManager.SortAndFindNear(list, new Vector3(0, 0.5f, 0));
        // The nearest comes first although it was added last. At 60 the farther record drops out
        // of the result.
        Assert.Equal(near ? [other, record] : [other], found);
        // The list passed in is itself reordered, so a caller holding it sees the nearest level at
        // index 0 afterwards.
        Assert.Same(other, list[0]);
    }

    [Fact]
    public void ANearLevelIsBuiltAHundredCubesAFrameLabelledAndReplacedByOnePicture()
    {
        OpenPlaced(null, "result250");
        var record = map!.Record("result250");
        var label = Assert.Single(map.Labels());
        Assert.True(label.loading.ActiveSelf);
        Assert.False(label.info.ActiveSelf);
        // The placeholder is already hidden while the label still says loading, before the test
        // has seen a single cube.
        Assert.False(map.Places.levelsPlaces[record].placeholder.ActiveSelf);

        // The polled condition doubles as a recorder: it notes the cube count whenever it changes.
        // With 250 cubes that gives two full batches of 100 and a last one of 50.
        var counts = new List<int>();
        Assert.True(map.StepUntil(() =>
        {
            var n = Cubes(map.Holder(record));
            if (n > 0 && (counts.Count == 0 || counts[^1] != n)) counts.Add(n);
            return n == 250;
        }));
        Assert.Equal([100, 200, 250], counts);
        Assert.True(label.info.ActiveSelf);
        Assert.Equal(("LEVEL #250", "15x15", "225m2"), (label.levelName.Text, label.sizes.Text, label.space.Text));

        var holder = map.Holder(record)!;
        // Taken before the photo, so that the later comparison shows the holder standing at its
        // own place once the picture has replaced the cubes.
        var at = holder.Position;
        // Three signs together mark the end of the swap: a single child is left, the holder is off
        // the photo layer, and that child carries the sprite.
        Assert.True(map.StepUntil(() => holder.ChildCount == 1 && holder.GameObject.Layer == 0 && holder.GetChild(0).GetComponent<SpriteRenderer>() != null));
        map.Host.Step();
        var sprite = holder.GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.Equal(0, sprite.GameObject.Layer);
        Assert.Equal(at, holder.Position);
        Assert.Equal(record.centerPos, at);
        // Region 15 × 15 × 2: a camera size of 15 - 3 = 12 and a sprite scale of 0.4 × 12.
        Assert.Equal(12, map.Photos.cam.OrthographicSize);
        Assert.Equal(new Vector3(4.8f), sprite.Transform.LocalScale);
        // The picture faces the camera, 0.4 × 12 back toward it from the level's place and 1 down in z: what
        // is left across the view is where the drawn window's centre lies.
        var cam = map.Photos.cam.Transform;
        // Removes the level's place and the 1 down in z, leaving an offset that splits into a part
        // along the camera's forward and a part across its view.
        var off = sprite.Transform.Position - at - new Vector3(0, 0, -1);
        Assert.Equal(-4.8f, Vector3.Dot(off, cam.Forward), 3);
        var across = map.Photos.cam.Window!.Value;
        Assert.Equal((across.Left + across.Right) / 2, Vector3.Dot(off, cam.Right), 1);
        Assert.Equal((across.Bottom + across.Top) / 2, Vector3.Dot(off, cam.Up), 1);
        // At the map's starting zoom of 24 the screen shows 1920 / 48 = 40 pixels per unit, so the 24 units of the
        // view would take 960: only the window round the level is drawn, at those 40 pixels per unit.
        var preview = map.Photos.levelPreviewTexture!;
        var window = map.Photos.cam.Window!.Value;
        Assert.Equal(preview.Width, (window.Right - window.Left) * 40, 0.01);
        Assert.Equal(preview.Height, (window.Top - window.Bottom) * 40, 0.01);
        // The bound is a third of the full 960 × 960 photo, 307,200 pixels, so drawing the whole
        // view would fail here.
        Assert.InRange(preview.Width * preview.Height, 1, 960 * 960 / 3);
        // Headless the photo reads back clear, so the picture is the 1 × 1 clear crop.
        Assert.Equal((1, 1), (sprite.Sprite!.Width, sprite.Sprite.Height));
        Assert.False(map.Photos.cam.Enabled);
    }

    [Fact]
    public void TenLevelsNearAtOnceShowTenLoadingLabelsAndBuildSixAtATime()
    {
        // The same name ten times gives ten separate records, each with its own label and build.
        map = MapFixture.Open(waiting: Enumerable.Repeat("result250", 10).ToArray());
        map.Advance(3.1);
        // Over the origin, all ten are nearer than 60 when streaming starts.
        map.Touch.cam.Transform.Position = TouchManager.camOffset;
        map.Advance(0.5);
        Assert.True(map.StepUntil(() => map.Labels().Count == 10));
        Assert.All(map.Labels(), l => Assert.True(l.loading.ActiveSelf));
        var most = 0;
        var sawQueue = false;
        Assert.True(map.StepUntil(() =>
        {
            // Sampled on each poll, because the limit of six concerns what runs at the same moment
            // and cannot be read from the final state.
            var running = MapQueueIEnumerator.buildingNowLevels.Count;
            most = Math.Max(most, running);
            var started = map.Streaming.nearestLevelsJobs.Values.Count(j => j.blocksHolder != null);
            var done = map.Labels().Count(l => l.info.ActiveSelf);
            // Six running and at most three done leave at least one of the ten waiting (10 - 6 - 3
            // = 1). The holder count shows that a waiting level has not been given a holder yet.
            if (running == 6 && done < 4 && started <= 6) sawQueue = true;
            return done == 10;
        }));
        // Equality checks both sides: the queue does not exceed six, and it really fills all six
        // slots.
        Assert.Equal(6, most);
        Assert.True(sawQueue, "six builds ran while four waited");
        Assert.Empty(MapQueueIEnumerator.buildingNowLevels);
    }

    [Fact]
    public void ALevelThatLeavesAndComesBackKeepsItsBuildAndItsLabelHidesAndShowsAgain()
    {
        OpenPlaced(null, "result7");
        var record = map!.Record("result7");
        Assert.True(map.StepUntil(() => map.Labels().Count == 1 && map.Labels()[0].info.ActiveSelf));
        var label = map.Labels()[0];
        var rig = map.Touch.cam.Transform;
        // A shift of 200 units puts the level far beyond the 60 that counts as near. The same
        // amount is taken back below.
        rig.Position += new Vector3(200, 0, 0);
        map.Advance(0.3);
        Assert.False(label.GameObject.ActiveSelf);
        rig.Position -= new Vector3(200, 0, 0);
        map.Advance(0.3);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.False(map.Places.levelsPlaces[record].placeholder.ActiveSelf);
        // The start message appears exactly once, so coming back reused the finished model instead
        // of queueing a second build.
        Assert.Single(map.Host.LogMessages(), m => m == "StartPlaceLevel result7");
    }

    [Fact]
    public void ALabelHangsAtTheLevelsCentreAtHalfItsHeight()
    {
        // The level text is replaced in the resource store, so the label point below depends on
        // this box and not on the shipped level.
        OpenPlaced(c => c.Set("result94", BuildingFixture.LevelText(3, MapFixture.Box(9, 4, 7))), "result94");
        var record = map!.Record("result94");
        Assert.Equal(new Vector3(8, 3, 6), MapLevelInfoManager.LabelPoint(record));
        map.Host.Step();
        var label = map.Labels()[0];
        var rt = (Engine.UI.RectTransform)label.Transform;
        // The viewport point is a fraction of the view. Multiplied by the canvas size it becomes
        // canvas units, from which x is moved left by half the label's width while y is used as it
        // is.
        var v = MapLevelInfoManager.get().cam.WorldToViewportPoint(new Vector3(8, 3, 6));
        var canvas = MapLevelInfoManager.get().canvasRT.Rect.Size;
        Assert.Equal(v.X * canvas.X - rt.Rect.Width / 2, rt.AnchoredPosition.X, 2);
        Assert.Equal(v.Y * canvas.Y, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ARecordWhoseLevelIsGoneKeepsItsPlaceholderAndGetsItsLabelWithoutAModel()
    {
        map = MapFixture.Open(waiting: "result7");
        map.Advance(3);
        // The first visit saves the record into this store. The reference is taken before the
        // scene closes, so the second visit finds the record while its level is missing.
        var store = map.Store;
        map.Dispose();
        map = MapFixture.Open(store, content: c => c.Remove("result7"));
        map.Advance(1);
        var record = map.Record("result7");
        var label = Assert.Single(map.Labels());
        Assert.True(label.info.ActiveSelf);
        Assert.Equal("LEVEL #7", label.levelName.Text);
        Assert.True(map.Places.levelsPlaces[record].placeholder.ActiveSelf);
        Assert.Null(map.Holder(record));
        Assert.Contains(map.Host.LogLines(), l => l.Level == LogLevel.Warning && l.Message.Contains("cannot find level result7", StringComparison.Ordinal));
        // A further second gives a late build or photo the chance to hide the placeholder before
        // it is checked again.
        map.Advance(1);
        Assert.True(map.Places.levelsPlaces[record].placeholder.ActiveSelf);
    }

    [Fact]
    public void AWorkerStepThatFailsSkipsTheLevelWithAWarningAndFreesItsSlot()
    {
        map = MapFixture.Open(waiting: "result7");
        map.Advance(3);
        var store = map.Store;
        map.Dispose();
        // Every level unreadable: the load and its random replacement both fail on their worker tasks.
        map = MapFixture.Open(store, content: c =>
        {
            // The names are copied with ToList first, because Set changes the store that is being
            // enumerated. The text breaks off inside an object, so parsing it fails.
            foreach (var name in c.AllNames().Where(n => n.Contains("result", StringComparison.Ordinal)).ToList()) c.Set(name, "{\"blocks\":[{\"x\":");
        });
        map.Advance(0.6);
        Assert.True(map.StepUntil(() => map.Labels().Count == 1 && map.Labels()[0].info.ActiveSelf));
        Assert.Contains(map.Host.LogLines(), l => l.Level == LogLevel.Warning && l.Message == "cannot build level result7 on the map; skipped");
        Assert.True(map.Places.levelsPlaces[map.Record("result7")].placeholder.ActiveSelf);
        // A failed build must give its slot back; six kept slots would stop the queue for the rest
        // of the visit.
        Assert.Empty(MapQueueIEnumerator.buildingNowLevels);
    }

    [Fact]
    public void BuildsCutShortByLeavingTheMapDoNotHoldSlotsOnTheNextVisit()
    {
        OpenPlaced(null, Enumerable.Repeat("result250", 8).ToArray());
        // Eight levels against six slots guarantee that builds are still running and two are
        // waiting when the map is left.
        Assert.True(map!.StepUntil(() => MapQueueIEnumerator.buildingNowLevels.Count == 6));
        map.Revisit();
        Assert.Empty(MapQueueIEnumerator.buildingNowLevels);
        map.Advance(0.7);
        // Reaching six again shows that the new visit has its full capacity. Slots kept from the
        // old visit would count against the limit.
        Assert.True(map.StepUntil(() => MapQueueIEnumerator.buildingNowLevels.Count == 6));
    }

    [Fact]
    public void LevelsArePhotographedOneAtATimeAndEveryPictureIsReleasedWhenTheSceneCloses()
    {
        // A level with no blocks has no cubes to frame, yet it must pass through the photo queue
        // without blocking the other one.
        OpenPlaced(c => c.Set("result11", """{"blocks":[],"size":3}"""), "result7", "result11");
        var photos = map!.Photos;
        var most = 0;
        Assert.True(map.StepUntil(() =>
        {
            // A holder is on the photo layer only while it is being photographed. The IsAlive
            // pattern skips jobs whose holder is missing or already destroyed.
            most = Math.Max(most, map.Streaming.nearestLevelsJobs.Values.Count(j => j.blocksHolder is { IsAlive: true } h && h.GameObject.Layer == MapPhotoManager.photoLayer));
            return photos.Photos.Count == 2 && !photos.cam.Enabled;
        }));
        Assert.Equal(1, most);
        // The level without cubes still gets its picture and its sprite.
        var empty = map.Holder(map.Record("result11"))!;
        Assert.Equal(1, empty.ChildCount);
        Assert.NotNull(empty.GetChild(0).GetComponent<SpriteRenderer>());

        // Copied before the scene closes, so the textures can still be inspected if the manager
        // empties its own collection.
        var textures = photos.Photos.ToList();
        var preview = photos.levelPreviewTexture!;
        var jobs = map.Streaming.nearestLevelsJobs;
        map.Host.Scenes.LoadSceneNow(0);
        map.Host.Step();
        Assert.All(textures, t => Assert.True(t.IsReleased));
        Assert.True(preview.IsReleased);
        // The closed map's singletons stay registered, but hold on to none of its holders and pictures.
        Assert.Empty(jobs);
    }

    /// <summary>
    /// The expected size is 2 × size × screen height / (2 × map size), kept between 16 and 2048.
    /// For 12, 1920 and 30 that is 24 units at 32 pixels, 768. A size of 100 would give 6400 and is
    /// cut to 2048; 0.1 would give 3.2 and is raised to 16.
    /// </summary>
    [Theory]
    [InlineData(12f, 1920f, 30f, 768)]
    [InlineData(8f, 960f, 30f, 256)]
    [InlineData(12f, 960f, 16f, 720)]
    [InlineData(100f, 1920f, 30f, 2048)]
    [InlineData(0.1f, 960f, 30f, 16)]
    // A tiny or minimised window is taken as one 960 pixels high.
    [InlineData(8f, 110f, 30f, 256)]
    [InlineData(8f, 0f, 30f, 256)]
    public void APhotoHasAsManyPixelsPerUnitAsTheMapShowsAtItsStartingZoom(float size, float screenHigh, float mapSize, int pixels) =>
        Assert.Equal(pixels, MapPhotoManager.PhotoPixels(size, screenHigh, mapSize));

    /// <summary>The size of the render texture the first level's photo was drawn into, with the window at <paramref name="screen"/> while it was taken.</summary>
    private (int, int) PhotoTextureWith(Vector2 screen)
    {
        OpenPlaced(null, "result94");
        // Set after the map is open but before the photo is taken, since the photo's resolution
        // follows the window at that moment.
        map!.Host.ScreenSize = screen;
        Assert.True(map.StepUntil(() => map.Photos.Photos.Count == 1));
        var t = map.Photos.levelPreviewTexture!;
        // Read out before Dispose, because closing the scene releases the preview texture.
        var size = (t.Width, t.Height);
        map.Dispose();
        // Cleared so that the next call starts afresh and the class's Dispose does not close the
        // same fixture twice.
        map = null;
        return size;
    }

    [Fact]
    public void APhotoTakenInATinyOrMinimisedWindowIsAsSharpAsInAPortraitWindow()
    {
        var portrait = PhotoTextureWith(new Vector2(540, 960));
        var full = PhotoTextureWith(new Vector2(1080, 1920));
        Assert.Equal(portrait, PhotoTextureWith(new Vector2(120, 110)));
        Assert.Equal(portrait, PhotoTextureWith(new Vector2(960, 0)));
        // A taller window still gets its own, sharper photo: about twice the pixels across (the drawn window
        // round the level is widened to whole pixels on each side).
        Assert.InRange(full.Item2, 2 * portrait.Item2 - 6, 2 * portrait.Item2);
    }

    [Fact]
    public void APictureIsCroppedToTheLevelAndKnowsHowFarItsCentreMoved()
    {
        using var host = Tests.Core.TestResources.Host();
        var photo = new Texture2D(100, 80);
        // Opaque pixels from (60, 10) to (79, 29): right of the centre and above it.
        for (var y = 10; y < 30; y++)
            for (var x = 60; x < 80; x++)
                photo.SetPixel(x, y, new Color(1, 0, 0, 1));
        // A half-transparent pixel inside the opaque block must neither widen nor split the crop.
        photo.SetPixel(65, 12, new Color(0, 1, 0, 0.5f));
        var (picture, offset) = MapPhotoManager.CropToPicture(photo);
        Assert.Equal((20, 20), (picture.Width, picture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), picture.GetPixel(0, 0));
        // The block's centre is (70, 20) and the photo's is (50, 40). Pixel rows run downwards
        // while the offset points up, so y is 40 - 20 and the result is (20, 20).
        Assert.Equal(new Vector2(70 - 50, 40 - 20), offset);

        // A photo with nothing in it still yields a usable 1 × 1 picture with no shift, so callers
        // need no special case.
        var (none, zero) = MapPhotoManager.CropToPicture(new Texture2D(8, 8));
        Assert.Equal((1, 1, Vector2.Zero), (none.Width, none.Height, zero));
    }

    [Fact]
    public void OnlyTheWindowRoundTheLevelIsPhotographedOnTheWholePhotosPixels()
    {
        using var host = Tests.Core.TestResources.Host();
        // A size of 12 shows 24 units, so a photo of 960 pixels has 40 pixels per unit.
        var camera = new GameObject("photo").AddComponent(new Camera { OrthographicSize = 12 });
        camera.Transform.Position = TouchManager.camOffset;
        camera.Transform.LookAt(Vector3.Zero);
        var holder = new GameObject("level").Transform;
        // With no cubes there is nothing to frame, and the whole view is returned at full size.
        Assert.Equal((new Camera.ViewWindow(-12, 12, -12, 12), 960, 960), MapPhotoManager.LevelWindow(holder, camera, 960));

        // One cube a child object, the other a record on the holder: the window holds both.
        new GameObject("cube").Transform.SetParent(holder, false);
        holder.GetChild(0).LocalPosition = new Vector3(-3, 0, 2);
        holder.GameObject.AddComponent<StaticCubes>().Add(new Vector3(4, 5, -1), Mesh.Cube, null);
        var (w, width, height) = MapPhotoManager.LevelWindow(holder, camera, 960);

        // 40 pixels a unit, on the whole photo's grid, and every corner of both cubes inside with room to spare.
        Assert.Equal(width, (w.Right - w.Left) * 40, 0.01);
        Assert.Equal(height, (w.Top - w.Bottom) * 40, 0.01);
        // Left + 12 is the distance from the whole photo's left edge. Times 40 it must be a whole
        // pixel column, or the picture would be sampled between pixels.
        Assert.Equal(MathF.Round((w.Left + 12) * 40), (w.Left + 12) * 40, 0.01);
        Assert.InRange(width * height, 1, 960 * 960 / 2);
        foreach (var cube in new[] { new Vector3(-3, 0, 2), new Vector3(4, 5, -1) })
            for (var c = 0; c < 8; c++)
            {
                // The three bits of c choose the corner: c = 5 is binary 101, giving +0.5 in x,
                // -0.5 in y and +0.5 in z. Subtracting the camera's position makes the dot
                // products below view coordinates.
                var corner = cube + new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) - camera.Transform.Position;
                Assert.InRange(Vector3.Dot(corner, camera.Transform.Right), w.Left + 0.02f, w.Right - 0.02f);
                Assert.InRange(Vector3.Dot(corner, camera.Transform.Up), w.Bottom + 0.02f, w.Top - 0.02f);
            }
    }

    [Fact]
    public void NearerLevelsDrawTheirPicturesLater()
    {
        // The camera sits at camOffset looking at the origin, so the negated offset is its view
        // direction.
        var forward = Vector3.Normalize(-TouchManager.camOffset);
        var near = MapPhotoManager.SortingOrderFor(new Vector3(0, 0.5f, 20), forward);
        var far = MapPhotoManager.SortingOrderFor(new Vector3(0, 0.5f, -20), forward);
        // One unit sideways must already change the order, so that two neighbouring pictures do
        // not tie and leave the drawing order undecided.
        var side = MapPhotoManager.SortingOrderFor(new Vector3(1, 0.5f, 20), forward);
        Assert.True(near > far);
        Assert.NotEqual(near, side);
    }

    [Fact]
    public void LotsOutOfViewLeaveTheDrawWithinAFifthOfASecondAndComeBackWithTheView()
    {
        OpenPlaced(null, "result7", "result4", "result2");
        // Hidden renderers are included, because a level's placeholder is switched off once its
        // build starts and would otherwise be missed.
        var lots = map!.Places.levelsPlaces.Values.SelectMany(p => p.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        Assert.NotEmpty(lots);
        Assert.All(lots, r => Assert.True(r.Enabled));
        var home = map.Touch.cam.Transform.Position;

        map.Touch.cam.Transform.Position = home + new Vector3(5000, 0, 5000);
        // One full culling period plus a margin of 0.05 s, so at least one pass has run since the
        // camera moved.
        map.Advance(MapCuller.cullPeriod + 0.05);
        Assert.All(lots, r => Assert.False(r.Enabled));

        map.Touch.cam.Transform.Position = home;
        map.Advance(MapCuller.cullPeriod + 0.05);
        Assert.All(lots, r => Assert.True(r.Enabled));
    }
}
