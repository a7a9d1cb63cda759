using System.Collections;
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.Map;

/// <summary>
/// Keeps the renderers of lots, placeholders and level pictures out of the draw while they are off screen,
/// five times a second: a big city then costs no more to draw than the part of it in view.
/// </summary>
public sealed class MapCuller : Component
{
    public Camera cam = null!;

    protected override void Start() => StartCoroutine(Cull());

    private IEnumerator Cull()
    {
        while (true)
        {
            CullNow();
            yield return new WaitForSeconds(0.2f);
        }
    }

    /// <summary>Shows exactly the renderers of levels whose region may reach into the view.</summary>
    public void CullNow()
    {
        var places = LevelsPlacesManager.getOrNull();
        if (!Objects.IsAlive(places)) return;
        var jobs = MapLevelPlaceManager.getOrNull();
        foreach (var (record, place) in places!.levelsPlaces)
        {
            if (!Objects.IsAlive(place)) continue;
            var visible = InView(record);
            foreach (var r in place.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.Enabled != visible) r.Enabled = visible;
            if (Objects.IsAlive(jobs) && jobs!.nearestLevelsJobs.TryGetValue(record, out var job) && job.blocksHolder is { IsAlive: true } holder)
                foreach (var s in holder.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                    if (s.Enabled != visible) s.Enabled = visible;
        }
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
