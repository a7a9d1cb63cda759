/*
 * Tests the counters and the renderer registry that let drawing code avoid searching the world
 * again. Table-driven cases check that a single change moves ChangeCount at the call, and others
 * that pure movement leaves it alone and goes to TransformChangeCount. Two random tests then mix
 * creation, switching, reparenting and destruction, and after each step compare a kept result or
 * the registry with a fresh FindAll.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.Scene;

/// <summary>
/// The world's change count lets drawing code keep a search result between frames: whenever a search
/// would answer differently, the count must have moved; frames that only move things must leave it alone.
/// </summary>
public sealed class WorldChangeCountTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();

    public WorldChangeCountTests() => host.Scenes.LoadEmpty();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Component;

    private sealed class Mover : Component
    {
        /// <summary>
        /// Moves its object in each update, which must not count as a change that a search can see.
        /// </summary>
        protected internal override void Update() => Transform.LocalPosition += Vector3.UnitX;
    }

    /// <summary>
    /// These strings are the labels of the switch in the test below. A name without a matching case
    /// would change nothing there and fail on the count.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "add component", "disable component", "enable component", "destroy component", "destroy object",
        "deactivate parent", "activate parent", "reparent under inactive", "reparent to root", "create object",
        "set layer", "set mesh", "set material", "set tint",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_a_search_can_see_moves_the_count_at_the_call(string change)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var marker = child.AddComponent<Marker>();
        var renderer = child.AddComponent<MeshRenderer>();
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        // The two "on" cases need the opposite state first, or the call under test would set what
        // is already set.
        if (change == "enable component") marker.Enabled = false;
        if (change == "activate parent") parent.SetActive(false);
        // Lets the work left over from the setup finish, so the count read next is moved by the
        // tested change alone.
        host.Step();
        var before = host.World.ChangeCount;

        switch (change)
        {
            case "add component": child.AddComponent<Mover>(); break;
            case "disable component": marker.Enabled = false; break;
            case "enable component": marker.Enabled = true; break;
            case "destroy component": Objects.Destroy(marker); break;
            case "destroy object": Objects.Destroy(child); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "activate parent": parent.SetActive(true); break;
            // The child keeps its own switch but becomes inactive through the new parent, so
            // active searches lose it.
            case "reparent under inactive": child.Transform.SetParent(inactive.Transform); break;
            case "reparent to root": child.Transform.SetParent(null); break;
            case "create object": _ = new GameObject("new"); break;
            case "set layer": child.Layer = 8; break;
            case "set mesh": renderer.Mesh = Mesh.Quad; break;
            case "set material": renderer.Material = new Material("stone", Color.White); break;
            case "set tint": renderer.Tint = new Color(1f, 0.5f, 0.5f); break;
        }

        // No step runs between the change and this check, so a count that moved at the end of the
        // frame would fail. How far it moves is left open.
        Assert.NotEqual(before, host.World.ChangeCount);
    }

    [Fact]
    public void Frames_that_only_move_transforms_leave_the_count_alone()
    {
        var holder = new GameObject("holder");
        for (var i = 0; i < 5; i++)
        {
            var cube = new GameObject("cube" + i);
            cube.Transform.SetParent(holder.Transform, false);
            cube.AddComponent<Mover>();
        }
        // Runs the first frame of the new components before the count is taken.
        host.Step();
        var before = host.World.ChangeCount;

        for (var i = 0; i < 10; i++)
        {
            // Moves the holder from outside while the cubes move themselves, so both parents and
            // children change in these ten frames.
            holder.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i, 0, 0);
            host.Step();
        }
        Assert.Equal(before, host.World.ChangeCount);
        // Setting what is already set is no change either.
        holder.Layer = holder.Layer;
        Assert.Equal(before, host.World.ChangeCount);

        // Switching off an object that is already off in the hierarchy changes no search either.
        var off = new GameObject("off");
        off.SetActive(false);
        var inner = new GameObject("inner");
        inner.Transform.SetParent(off.Transform);
        // Read after the setup, since creating, switching off and reparenting objects move the
        // count themselves.
        var settled = host.World.ChangeCount;
        inner.SetActive(false);
        Assert.Equal(settled, host.World.ChangeCount);
    }

    [Fact]
    public void Moving_a_world_object_or_an_ancestor_moves_the_transform_count_and_interface_layout_does_not()
    {
        var holder = new GameObject("holder");
        var cube = new GameObject("cube");
        cube.Transform.SetParent(holder.Transform, false);
        var panel = GameObject.CreateUI("panel");
        host.Step();
        // A function, so that each call reads the current count.
        long Moves() => host.World.TransformChangeCount;

        var before = Moves();
        host.Step();
        // A frame in which nothing moves leaves the transform count where it was.
        Assert.Equal(before, Moves());

        holder.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        // One count for the holder: its cube moves with it, but a parent's move costs nothing per child.
        Assert.True(Moves() > before, "the holder (and with it its cube) moved");

        // Taken again, because the holder's move has raised the count.
        before = Moves();
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(40, 0);
        panel.Transform.LocalScale = new Vector3(0.7f);
        Assert.Equal(before, Moves());

        cube.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Exactly one for a single move of a world object, unlike the panel changes above, which
        // added nothing.
        Assert.Equal(before + 1, Moves());
    }

    [Fact]
    public void A_search_kept_while_the_count_stands_still_always_matches_a_fresh_search()
    {
        var random = new Random(7);
        var objects = new List<GameObject>();
        var cached = host.World.FindAll<Marker>();
        // The result and the count belong together: the result may be reused as long as the count
        // still equals this value.
        var cachedAt = host.World.ChangeCount;
        for (var step = 0; step < 600; step++)
        {
            // Destroyed objects stay alive until the next step, so those already marked must be
            // left out as well.
            var live = objects.Where(o => o.IsAlive && !o.IsDestroying).ToList();
            var pick = live.Count > 0 ? live[random.Next(live.Count)] : null;
            switch (random.Next(8))
            {
                case 0 or 1:
                    var go = new GameObject("o" + step);
                    go.AddComponent<Marker>();
                    if (pick != null && random.Next(2) == 0) go.Transform.SetParent(pick.Transform);
                    objects.Add(go);
                    break;
                case 2 when pick != null: pick.SetActive(!pick.ActiveSelf); break;
                case 3 when pick?.GetComponent<Marker>() is { } m: m.Enabled = !m.Enabled; break;
                case 4 when pick != null: Objects.Destroy(pick); break;
                case 5 when pick?.GetComponent<Marker>() is { } m: Objects.Destroy(m); break;
                case 6 when pick != null:
                    var other = live[random.Next(live.Count)];
                    var cycle = false;
                    // Walks from the new parent up to its root. Meeting pick on the way, or other
                    // being pick itself, means the move would make a loop.
                    for (var t = other.Transform; t != null; t = t.Parent) cycle |= t == pick.Transform;
                    // One time in three the object goes to the root instead of under another one.
                    if (!cycle) pick.Transform.SetParent(random.Next(3) == 0 ? null : other.Transform);
                    break;
                case 7: host.Step(); break;
            }

            var fresh = host.World.FindAll<Marker>();
            // The rule runs one way: an unmoved count promises the same result, while a moved
            // count may go with an unchanged one. Sets are compared, so order plays no part.
            if (host.World.ChangeCount == cachedAt)
                Assert.True(cached.ToHashSet().SetEquals(fresh), $"step {step}: the count stood still but the search changed");
            cached = fresh;
            cachedAt = host.World.ChangeCount;
        }
    }

    [Fact]
    public void The_renderer_registry_always_holds_what_a_fresh_search_finds_and_reports_each_change()
    {
        var random = new Random(5);
        var objects = new List<GameObject>();
        // The watch starts before any object exists, so no renderer is made ahead of it.
        using var watcher = host.World.Renderers.Watch();
        var taken = new List<MeshRenderer>();
        for (var step = 0; step < 800; step++)
        {
            var live = objects.Where(o => o.IsAlive && !o.IsDestroying).ToList();
            var pick = live.Count > 0 ? live[random.Next(live.Count)] : null;
            var renderer = pick?.GetComponent<MeshRenderer>();
            taken.Clear();
            watcher.Take(taken);
            // Moving or tinting a renderer leaves the set of active ones as it was, so the
            // comparison with a fresh search can't show it. Those two cases name the renderer that
            // the watcher has to report.
            MeshRenderer? mustReport = null;
            switch (random.Next(9))
            {
                case 0 or 1:
                    var go = new GameObject("o" + step);
                    // About one object in four gets no renderer, so plain objects also serve as
                    // parents and get switched, moved and destroyed.
                    if (random.Next(4) != 0) go.AddComponent<MeshRenderer>();
                    if (pick != null && random.Next(2) == 0) go.Transform.SetParent(pick.Transform);
                    objects.Add(go);
                    break;
                case 2 when pick != null: pick.SetActive(!pick.ActiveSelf); break;
                case 3 when renderer != null: renderer.Enabled = !renderer.Enabled; break;
                // The step completes the destruction before the comparison, unlike in the test
                // above, where it can stay pending.
                case 4 when pick != null: Objects.Destroy(pick); host.Step(); break;
                case 5 when renderer != null: Objects.Destroy(renderer); host.Step(); break;
                case 6 when renderer != null:
                    renderer.Transform.LocalPosition += Vector3.UnitY;
                    mustReport = renderer;
                    break;
                case 7 when renderer != null:
                    renderer.Tint = new Color(random.NextSingle(), 1, 1);
                    mustReport = renderer;
                    break;
                case 8 when pick != null:
                    var other = live[random.Next(live.Count)];
                    if (!other.Transform.IsChildOf(pick.Transform)) pick.Transform.SetParent(random.Next(3) == 0 ? null : other.Transform);
                    break;
            }
            var fresh = host.World.FindAll<MeshRenderer>();
            // Checked after each step, including those whose guard failed, so the step number in
            // the message names the change that broke the registry.
            Assert.True(fresh.ToHashSet().SetEquals(host.World.Renderers.Active), $"step {step}: the registry lost track");
            if (mustReport != null)
            {
                watcher.Take(taken);
                Assert.Contains(mustReport, taken);
            }
        }
    }
}
