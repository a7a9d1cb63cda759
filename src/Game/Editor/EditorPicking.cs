using System.Numerics;

namespace CubeCity.Game.Editor;

/// <summary>What lies under the pointer: a cube's face, or a cell of the plate where no cube is in the way.</summary>
public readonly record struct Pick(Cell Cell, Cell Normal, bool OnCube)
{
    /// <summary>The cell a new cube goes into: beside the face under the pointer, or on the plate.</summary>
    public Cell Target => OnCube ? Cell + Normal : Cell;
}

/// <summary>
/// Finds the cube face under a ray through the editor's grid (cell (x, y, z) is the unit box from (x, y, z) to
/// (x + 1, y + 1, z + 1)), walking the cells the ray crosses in order, or where the ray meets the plate's top.
/// Cubes at or above <c>hideFrom</c> (the layer view) are not there for the pointer.
/// </summary>
public static class EditorPicking
{
    public static Pick? Cast(Vector3 origin, Vector3 direction, EditorModel model, int hideFrom = EditorModel.MaxHeight)
    {
        if (direction.LengthSquared() < 1e-12f) return null;
        direction = Vector3.Normalize(direction);
        var size = new Vector3(model.Plate, Math.Min(hideFrom, EditorModel.MaxHeight), model.Plate);
        if (model.Count > 0 && Enter(origin, direction, size, out var t0, out var t1, out var axis))
        {
            var s = -Math.Sign(direction[axis]);
            var entry = axis switch { 0 => new Cell(s, 0, 0), 1 => new Cell(0, s, 0), _ => new Cell(0, 0, s) };
            var hit = Walk(origin, direction, t0, t1, entry, model, hideFrom);
            if (hit != null) return hit;
        }
        // The plate's top is the plane y = 0; the pointer may reach it from above only.
        if (direction.Y >= -1e-6f) return null;
        var t = -origin.Y / direction.Y;
        if (t < 0) return null;
        var p = origin + direction * t;
        var cell = new Cell((int)MathF.Floor(p.X), 0, (int)MathF.Floor(p.Z));
        return cell.X >= 0 && cell.Z >= 0 && cell.X < model.Plate && cell.Z < model.Plate ? new Pick(cell, new Cell(0, 1, 0), false) : null;
    }

    /// <summary>Where a ray enters and leaves the box from the origin to <paramref name="size"/>.</summary>
    private static bool Enter(Vector3 o, Vector3 d, Vector3 size, out float tEnter, out float tLeave, out int enterAxis)
    {
        tEnter = 0;
        enterAxis = 1;
        tLeave = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], max = size[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < 0 || oa > max) return false;
                continue;
            }
            var a = (0 - oa) / da;
            var b = (max - oa) / da;
            if (a > b) (a, b) = (b, a);
            if (a > tEnter)
            {
                tEnter = a;
                enterAxis = axis;
            }
            tLeave = MathF.Min(tLeave, b);
        }
        return tEnter <= tLeave;
    }

    private static Pick? Walk(Vector3 o, Vector3 d, float t0, float t1, Cell entry, EditorModel model, int hideFrom)
    {
        var start = o + d * (t0 + 1e-4f);
        int x = (int)MathF.Floor(start.X), y = (int)MathF.Floor(start.Y), z = (int)MathF.Floor(start.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        float Next(float p, int cell, int step, float dir) =>
            step == 0 ? float.MaxValue : ((step > 0 ? cell + 1 : cell) - p) / dir;
        float tx = Next(start.X, x, sx, d.X), ty = Next(start.Y, y, sy, d.Y), tz = Next(start.Z, z, sz, d.Z);
        float dx = sx == 0 ? float.MaxValue : MathF.Abs(1 / d.X), dy = sy == 0 ? float.MaxValue : MathF.Abs(1 / d.Y), dz = sz == 0 ? float.MaxValue : MathF.Abs(1 / d.Z);
        // The face the ray came in through; in the first cell it is the box's face that was crossed.
        var normal = entry;
        var limit = t1 - t0 + 1e-3f;
        var travelled = 0f;
        for (var steps = 0; steps < 3 * (EditorModel.MaxPlate + EditorModel.MaxHeight) + 4; steps++)
        {
            var cell = new Cell(x, y, z);
            if (cell.Y < hideFrom && model.Inside(cell) && model.At(cell) != null) return new Pick(cell, normal, true);
            if (tx <= ty && tx <= tz)
            {
                travelled = tx;
                tx += dx;
                x += sx;
                normal = new Cell(-sx, 0, 0);
            }
            else if (ty <= tz)
            {
                travelled = ty;
                ty += dy;
                y += sy;
                normal = new Cell(0, -sy, 0);
            }
            else
            {
                travelled = tz;
                tz += dz;
                z += sz;
                normal = new Cell(0, 0, -sz);
            }
            if (travelled > limit) break;
        }
        return null;
    }
}
