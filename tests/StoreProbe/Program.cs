// A process that dies in the middle of a game session, for the store's crash test.
// Usage: StoreProbe DIR kill|failfast
// Opens the store in DIR, writes keys and flushes them as the end of a frame would, writes more
// keys without a flush, then either prints "flushed" and waits to be killed, or fails fast.
using CubeCity.Engine.Logging;
using CubeCity.Engine.Storage;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreProbe DIR kill|failfast");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink(Console.Error, Console.Error));
var store = new SqliteStore(Path.Combine(args[0], "store.db"), log);

store.SetInt("probe_int", 42);
store.SetFloat("probe_float", 0.1f);
store.SetString("probe_string", "flushed, with ünïcode");
store.DeleteKey("probe_deleted");
store.Flush();

store.SetInt("probe_int", 43);
store.SetInt("probe_unflushed", 1);

if (args[1] == "failfast")
    Environment.FailFast("store probe: dying without a flush");

Console.WriteLine("flushed");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
