/*
 * Checks how the material list in the content becomes named, textured materials and how long the
 * result is kept. Each test has a host whose resources hold a list of three entries, and changes
 * that resource to see whether the library reads it again. A successful read is kept in static
 * state until the game's statics are reset; a failed one is not kept.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Building;

[Collection("GameHost")]
public sealed class MaterialLibraryTests : IDisposable
{
    /// <summary>
    /// The last entry has no accent, which covers the fallback to the base colour.
    /// </summary>
    private const string Materials =
        """
        {"materials":[
          {"name":"bricks","color":[0.7,0.3,0.2],"accent":[0.9,0.9,0.8],"pattern":"bricks"},
          {"name":"oak_fence","color":[0.5,0.4,0.2],"accent":[0.3,0.2,0.1],"pattern":"fence"},
          {"name":"snow","color":[1,1,1],"pattern":"plain"}
        ]}
        """;

    private readonly GameHost host = TestResources.Host(("materials", Materials));

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryEntryBecomesANamedMaterialWithItsPatternTexture()
    {
        var materials = MaterialLibrary.GetMaterials();

        Assert.Equal(["bricks", "oak_fence", "snow"], materials.Select(m => m.Name));
        var bricks = materials[0];
        Assert.Equal(new Color(0.7f, 0.3f, 0.2f), bricks.Color);
        var texture = Assert.IsType<Texture2D>(bricks.Texture);
        Assert.Equal((16, 16, TextureFilter.Point), (texture.Width, texture.Height, texture.Filter));
        // The expected pixels come from the same generator, so this checks that name, colours and
        // size 16 are passed on correctly, not how the pattern looks.
        Assert.Equal(MaterialPatterns.Generate("bricks", [0.7f, 0.3f, 0.2f], [0.9f, 0.9f, 0.8f], 16), texture.Pixels);
        // Without an accent the pattern is drawn in the base colour alone.
        Assert.Equal(MaterialPatterns.Generate("plain", [1f, 1f, 1f], [1f, 1f, 1f], 16), materials[2].Texture!.Pixels);
    }

    [Fact]
    public void TheMaterialsAreMadeOnceForTheProcess()
    {
        var first = MaterialLibrary.GetMaterials();
        // An empty list now replaces the three entries; the same instance below shows that the
        // resource was not read again.
        host.Store().Set("materials", """{"materials":[]}""");
        Assert.Same(first, MaterialLibrary.GetMaterials());

        GameStatics.ResetForTests();
        Assert.Empty(MaterialLibrary.GetMaterials());
    }

    [Fact]
    public void WithoutTheResourceThereAreNoMaterialsAndTheMissIsLogged()
    {
        host.Store().Remove("materials");
        Assert.Empty(MaterialLibrary.GetMaterials());
        Assert.Contains(host.LogMessages(), m => m.StartsWith("cannot read the block materials", StringComparison.Ordinal));

        // No reset is needed here: after the miss the next call tries again and finds three
        // entries.
        host.Store().Set("materials", Materials);
        Assert.Equal(3, MaterialLibrary.GetMaterials().Count);
    }
}
