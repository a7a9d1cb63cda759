using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Game.App;
using CubeCity.Game.Import;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Import;

/// <summary>A headless host over the shipped content, with the kinds of cube a player's model can be made of.</summary>
public sealed class ContentKinds : IDisposable
{
    private readonly ContentResourceStore content = new(ContentLevelsTests.ContentDirectory(), new Log());

    public ContentKinds()
    {
        GameStatics.ResetForTests();
        Host = HeadlessHost.Create(resources: new OverlayResourceStore(content));
        Host.Scenes.LoadEmpty();
        Kinds = CatalogueKinds.Load();
    }

    public GameHost Host { get; }

    public List<CubeKind> Kinds { get; }

    public CubeKind Kind(string name) => Kinds.Single(k => k.Name == name);

    public void Dispose()
    {
        Host.Dispose();
        content.Dispose();
    }
}
