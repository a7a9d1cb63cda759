using System.Collections;
using System.Numerics;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>
/// A greeting: every cube of the scene flies in from one point, lowest first, about ten starting per frame;
/// a second after the last one the text rises into place, and a second later the heart.
/// </summary>
public sealed class BirthDayManager : Component
{
    public static readonly Vector3 flyFrom = new(11, 25, -36);

    public List<BlockInfoHolder> cubes = [];
    public GameObject heart = null!;
    public GameObject text = null!;

    protected override void Start()
    {
        heart.SetActive(false);
        cubes = [.. Objects.FindObjectsOfType<BlockInfoHolder>().OrderBy(c => c.Transform.Position.Y)];
        text.SetActive(false);
        foreach (var cube in cubes) cube.GameObject.SetActive(false);
        StartCoroutine(StartCubes());
    }

    private IEnumerator StartCubes()
    {
        for (var i = 0; i < cubes.Count; i++)
        {
            var cube = cubes[i];
            cube.GameObject.SetActive(true);
            var target = cube.Transform.Position;
            cube.Transform.DOMove(target, 0.3f).From(flyFrom);
            if (i % 10 == 0) yield return new WaitForSeconds(0.0005f);
        }
        yield return new WaitForSeconds(1f);
        text.SetActive(true);
        var textTarget = text.Transform.Position;
        text.Transform.DOMove(textTarget, 1f).From(textTarget with { Y = -1 });
        yield return new WaitForSeconds(1f);
        heart.SetActive(true);
        var heartTarget = heart.Transform.Position;
        heart.Transform.DOMove(heartTarget, 1f).From(heartTarget with { Y = -1, Z = -50 });
    }
}
