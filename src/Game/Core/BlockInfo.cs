namespace CubeCity.Game.Core;

/// <summary>One kind of block in the catalogue. Materials, shop items and upgrade keys are matched by <see cref="name"/>.</summary>
public class BlockInfo
{
    public string name = "";
    public int id;

    /// <summary>The colour variant of the coloured kinds.</summary>
    public int data;

    public override string ToString() => name + " (" + id + ":" + data + ")";
}
