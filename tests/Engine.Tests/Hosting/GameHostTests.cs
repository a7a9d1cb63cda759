/*
 * Checks that GameHost keeps its state apart per running flow and that disposal waits for
 * background work. Current, the canvas size and the input system are read through static members,
 * so two hosts run at once to show that each flow gets its own values.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Tests.Hosting;

public sealed class GameHostTests
{
    [Fact]
    public async Task Two_hosts_side_by_side_each_see_their_own_screen_input_and_workers()
    {
        using var start = new Barrier(2);
        async Task<(bool OwnCurrent, Vector2 Canvas, bool OwnInput, bool WorkerSawOwn)> Run(float width, float height)
        {
            await Task.Yield();
            using var host = HeadlessHost.Create();
            host.ScreenSize = new Vector2(width, height);
            host.Scenes.LoadEmpty();
            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
            // Both hosts have set their size and canvas before either steps, so a value shared
            // between them would already be overwritten by the other.
            start.SignalAndWait();
            host.Step();
            // The host must follow the flow onto a pool thread.
            var workerSaw = await Task.Run(() => GameHost.Current);
            return (GameHost.Current == host && canvas.Host == host, Canvas.CanvasSize, InputSystem.Current == host.Input, workerSaw == host);
        }

        var results = await Task.WhenAll(Task.Run(() => Run(1080, 1920)), Task.Run(() => Run(2160, 1920)));

        Assert.All(results, r => Assert.True(r.OwnCurrent && r.OwnInput && r.WorkerSawOwn));
        Assert.Equal(new Vector2(1080, 1920), results[0].Canvas);
        Assert.Equal(new Vector2(2160, 1920), results[1].Canvas);
    }

    [Fact]
    public void Disposing_a_host_waits_for_its_worker_tasks_so_none_outlives_it()
    {
        var host = HeadlessHost.Create();
        var done = false;
        host.MainThread.RunOnWorker(() =>
        {
            // The delay makes a Dispose that returns early leave done false.
            Thread.Sleep(100);
            done = true;
        });
        host.MainThread.RunOnWorker(() => throw new InvalidOperationException("a failing worker does not stop the wait"));
        host.Dispose();
        Assert.True(done);
    }
}
