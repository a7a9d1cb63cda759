using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.Map;

/// <summary>
/// Keeps the renderers of lots, placeholders and level pictures out of the draw while they are off screen:
/// a big city then costs no more to draw than the part of it in view. Every level is looked at once in
/// each fifth of a second, a slice of them each frame (the whole city at once made one frame in twelve
/// a millisecond or more longer, up to ten while levels were streaming in).
/// </summary>
public sealed class MapCuller : Component
{
    /// <summary>Seconds in which every level is looked at once.</summary>
    public const float cullPeriod = 0.2f;

    public Camera cam = null!;

    // The levels of the pass in progress and how far it got; a pass takes the levels placed when it starts.
    private readonly List<(SavedMapInfo Record, LevelPlace Place)> pass = [];
    private int next;
    private float owed;

    protected override void Start() => CullNow();

    protected override void Update()
    {
        if (next >= pass.Count && !StartPass()) return;
        // As many levels as keep the pass to its period at this frame rate, at least one.
        owed += pass.Count * Math.Min(Host.Time.DeltaTime, cullPeriod) / cullPeriod;
        var jobs = MapLevelPlaceManager.getOrNull();
        for (; next < pass.Count && (owed >= 1 || next == 0); next++, owed--)
            Cull(pass[next].Record, pass[next].Place, jobs);
        if (next >= pass.Count) owed = 0;
    }

    private bool StartPass()
    {
        pass.Clear();
        next = 0;
        var places = LevelsPlacesManager.getOrNull();
        if (!Objects.IsAlive(places)) return false;
        foreach (var (record, place) in places!.levelsPlaces) pass.Add((record, place));
        return pass.Count > 0;
    }

    /// <summary>Shows exactly the renderers of levels whose region may reach into the view, all in this frame.</summary>
    public void CullNow()
    {
        StartPass();
        var jobs = MapLevelPlaceManager.getOrNull();
        foreach (var (record, place) in pass) Cull(record, place, jobs);
        pass.Clear();
        next = 0;
        owed = 0;
    }

    private void Cull(SavedMapInfo record, LevelPlace place, MapLevelPlaceManager? jobs)
    {
        if (!Objects.IsAlive(place)) return;
        var visible = InView(record);
        foreach (var r in place.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Enabled != visible) r.Enabled = visible;
        if (Objects.IsAlive(jobs) && jobs!.nearestLevelsJobs.TryGetValue(record, out var job) && job.blocksHolder is { IsAlive: true } holder)
            foreach (var s in holder.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                if (s.Enabled != visible) s.Enabled = visible;
    }

    private bool InView(SavedMapInfo record)
    {
        var r = record.minMaxPos;
        var v = cam.WorldToViewportPoint(record.centerPos);
        // Half the region's diagonal plus its height, in viewport units of the view's height.
        var reach = (MathF.Sqrt(r.GetWidthX() * r.GetWidthX() + r.GetWidthZ() * r.GetWidthZ()) / 2 + r.GetHeight()) / (2 * cam.OrthographicSize);
        var reachX = reach / cam.Aspect;
        return v.X > -reachX && v.X < 1 + reachX && v.Y > -reach && v.Y < 1 + reach;
    }
}
