using System.Collections;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;

namespace CubeCity.Game.Core;

/// <summary>
/// One level read without blocking the frame (<see cref="BlocksParser.ReadLevelAsync"/>): the text is loaded
/// asynchronously, then mapped to blocks on a worker task, followed there by <see cref="afterParse"/> (the
/// building view's block filter). <see cref="Progress"/> tells how far it is, for a progress bar; once
/// <see cref="done"/>, <see cref="model"/> holds the level read (or the replacement read in its place), or is
/// null with <see cref="error"/> when not even a replacement could be read.
/// </summary>
public sealed class LevelReading(Action<LevelModel>? afterParse = null)
{
    /// <summary>Work done on the worker right after the mapping, on the record it made; the record is handed over when it ends.</summary>
    public readonly Action<LevelModel>? afterParse = afterParse;

    public LevelModel? model;

    public Exception? error;

    public bool done;

    // Written by the worker, read on the frame thread: the share of the text mapped so far, and whether the
    // after-parse step has begun.
    private volatile float parsed;
    private volatile bool filtering;

    /// <summary>0 until the text has loaded, then how much of it was mapped; <see cref="MappedShare"/> once the filter runs, 1 when done.</summary>
    public float Progress => done ? 1f : filtering ? MappedShare : parsed * MappedShare;

    /// <summary>The share of <see cref="Progress"/> that mapping the text stands for (the filter after it is quicker).</summary>
    public const float MappedShare = 0.85f;

    internal void Restart()
    {
        parsed = 0;
        filtering = false;
    }

    /// <summary>On the worker: maps the text, counting the bytes read, then runs <see cref="afterParse"/>.</summary>
    internal LevelModel Parse(string levelName, string text, string askedName)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var stream = new CountingStream(bytes, share => parsed = share);
        var collection = JsonMapper.FromJson<BlocksCollection>(stream);
        var result = BlocksParser.ToModel(levelName, collection, askedName);
        parsed = 1;
        filtering = true;
        afterParse?.Invoke(result);
        return result;
    }

    /// <summary>A stream over bytes in memory that reports the share read after every read.</summary>
    private sealed class CountingStream(byte[] bytes, Action<float> report) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            report((float)Position / Math.Max(1, Length));
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            var n = base.Read(buffer);
            report((float)Position / Math.Max(1, Length));
            return n;
        }
    }
}
