using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;

namespace CubeCity.Game.Core;

/// <summary>
/// One level read without blocking the frame, as <see cref="BlocksParser.ReadLevel"/> reads it (the same log
/// lines, the same replacement by a random level when it cannot be read): the text is loaded asynchronously,
/// then mapped to blocks on a worker task, followed there by <see cref="afterParse"/> (the block filter, which
/// makes the build order). The reading goes on by itself through the frame thread's queue, whoever started it
/// and whether or not anyone still waits, so a reading started by one screen can serve the next one.
/// <see cref="Progress"/> tells how far it is; once <see cref="done"/>, <see cref="model"/> holds the level read
/// (or the replacement read in its place), or is null with <see cref="error"/> when not even a replacement
/// could be read. Start it on the frame thread.
/// </summary>
public sealed class LevelReading
{
    /// <summary>The share of <see cref="Progress"/> that mapping the text stands for (the filter after it is quicker).</summary>
    public const float MappedShare = 0.85f;

    /// <summary>The level asked for.</summary>
    public readonly string askedName;

    /// <summary>Work done on the worker right after the mapping, on the record it made; the record is handed over when it ends.</summary>
    public readonly Action<LevelModel>? afterParse;

    public LevelModel? model;

    public Exception? error;

    public bool done;

    // Written by the worker, read on the frame thread: the share of the text mapped so far, and whether the
    // after-parse step has begun.
    private volatile float parsed;
    private volatile bool filtering;

    private LevelReading(string askedName, Action<LevelModel>? afterParse)
    {
        this.askedName = askedName;
        this.afterParse = afterParse;
    }

    /// <summary>0 until the text has loaded, then how much of it was mapped; <see cref="MappedShare"/> once the filter runs, 1 when done.</summary>
    public float Progress => done ? 1f : filtering ? MappedShare : parsed * MappedShare;

    /// <summary>Starts reading <paramref name="level"/>; <paramref name="afterParse"/> runs on the worker after the mapping.</summary>
    public static LevelReading Start(string level, Action<LevelModel>? afterParse = null)
    {
        var reading = new LevelReading(level, afterParse);
        reading.ReadOne(level, reading.Replace);
        return reading;
    }

    /// <summary>The level asked for could not be read: log it as the synchronous reader does and read another one instead.</summary>
    private void Replace(Exception failure)
    {
        var resources = GameHost.Current.Resources;
        GameHost.Current.Log.Error((resources.Exists(askedName) ? "CANNOT READ LEVEL: " : "CANNOT FIND LEVEL: ") + askedName + "\n" + failure.Message);
        string replacement;
        try
        {
            replacement = BlocksParser.PickReplacement(askedName);
        }
        catch (Exception e)
        {
            Finish(null, e);
            return;
        }
        parsed = 0;
        filtering = false;
        ReadOne(replacement, e => Finish(null, e));
    }

    private void Finish(LevelModel? read, Exception? failure)
    {
        model = read;
        error = failure;
        done = true;
    }

    /// <summary>Loads one level's text (waiting at most <see cref="BlocksParser.levelLoadTimeoutSeconds"/> of game time), then maps it on a worker.</summary>
    private void ReadOne(string name, Action<Exception> failed)
    {
        var host = GameHost.Current;
        ResourceRequest request;
        try
        {
            request = host.Resources.LoadTextAsync(name);
        }
        catch (Exception e)
        {
            failed(e);
            return;
        }
        var deadline = host.Time.Now + BlocksParser.levelLoadTimeoutSeconds;
        void Poll()
        {
            if (!request.IsDone)
            {
                if (host.Time.Now < deadline)
                {
                    host.MainThread.Post(Poll);
                    return;
                }
                failed(new TimeoutException("the level did not load in " + BlocksParser.levelLoadTimeoutSeconds + " s"));
                return;
            }
            if (request.Text is not { } text)
            {
                failed(request.Error ?? new ResourceNotFoundException(name));
                return;
            }
            host.MainThread.RunOnWorker(() =>
            {
                LevelModel? read = null;
                Exception? error = null;
                try
                {
                    read = Parse(name, text);
                }
                catch (Exception e)
                {
                    error = e;
                }
                // Posted as the task's last step, so every write of the worker comes before it.
                host.MainThread.Post(() =>
                {
                    if (read != null) Finish(read, null);
                    else failed(error!);
                });
            });
        }
        if (request.IsDone) Poll();
        else host.MainThread.Post(Poll);
    }

    /// <summary>On the worker: maps the text, telling how far it got, then runs <see cref="afterParse"/>.</summary>
    private LevelModel Parse(string levelName, string text)
    {
        var result = BlocksParser.ReadModel(levelName, text, askedName, share => parsed = share);
        parsed = 1;
        filtering = true;
        afterParse?.Invoke(result);
        return result;
    }
}
