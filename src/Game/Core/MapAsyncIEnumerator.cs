using CubeCity.Engine.Routines;

namespace CubeCity.Game.Core;

/// <summary>A routine wait that lasts until its token is complete, asked once per frame.</summary>
public sealed class MapAsyncIEnumerator(AsyncToken asyncToken) : CustomYieldInstruction
{
    public AsyncToken Token { get; } = asyncToken;

    public override bool KeepWaiting => !Token.complete;
}
