namespace CubeCity.Engine.Hosting;

public sealed partial class GameHost
{
    private void InitScenes()
    {
    }

    private void ShutdownScenes()
    {
    }
}
