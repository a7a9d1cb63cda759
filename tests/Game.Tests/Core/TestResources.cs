using System.Globalization;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Game.App;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

/// <summary>Small resource texts in the game's formats, and a headless host over them with the game's statics reset.</summary>
internal static class TestResources
{
    public const string SmallCatalogue =
        """
        {"blocksInfos":[
          {"name":"stone","id":1,"data":0},
          {"name":"planks","id":5,"data":0},
          {"name":"flower","id":38,"data":0},
          {"name":"fence","id":85,"data":0},
          {"name":"red_wool","id":35,"data":1},
          {"name":"black_wool","id":35,"data":14}
        ]}
        """;

    /// <summary>A level resource; each block is (x, y, z, block_id, data, name).</summary>
    public static string Level(int size, params (float x, float y, float z, int id, int data, string name)[] blocks)
    {
        var sb = new StringBuilder("{\"blocks\":[");
        for (var i = 0; i < blocks.Length; i++)
        {
            var (x, y, z, id, data, name) = blocks[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{x},\"y\":{y},\"z\":{z},\"block_id\":{id},\"data\":{data}");
            if (name.Length > 0) sb.Append(",\"name\":\"").Append(name).Append('"');
            sb.Append(",\"placed\":false}");
        }
        return sb.Append(CultureInfo.InvariantCulture, $"],\"size\":{size}}}").ToString();
    }

    /// <summary>A level of <paramref name="count"/> stone blocks in a row at grid x = 0 … count − 1, layer by layer downwards.</summary>
    public static string Row(int size, int count) =>
        Level(size, Enumerable.Range(0, count).Select(i => ((float)(5 + i * (size - 1)), (float)(count - i), 11f, 1, 0, "")).ToArray());

    public static GameHost Host(params (string name, string text)[] resources)
    {
        GameStatics.ResetForTests();
        var store = new MemoryResourceStore(resources.Select(r => KeyValuePair.Create(r.name, r.text)));
        var host = HeadlessHost.Create(resources: store);
        host.Scenes.LoadEmpty();
        return host;
    }

    public static MemoryResourceStore Store(this GameHost host) => (MemoryResourceStore)host.Resources;
}
