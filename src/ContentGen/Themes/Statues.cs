/*
 * Builds voxel statues, with static builders that Types lists by name. The animal builder is
 * driven by a table: it draws a species, may change its coat, scales its proportions and then adds
 * features chosen by the species name. The other builders choose between variants with random
 * draws, such as painted or plain stone, and carve or stack the parts in code. Later parts often
 * replace cells of earlier ones (eyes, hair, belts, openings), so the order of the calls matters.
 * The table is only read, and a changed coat is a copy.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Statues: animals, standing figures, busts and big heads, and monuments.</summary>
public sealed class Statues : ITheme
{
    public string Name => "statues";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("animal", Animal, 0.3, 5, 2),
        new("figure", Figure, 0.3, 5),
        new("head", Head, 0.3, 5),
        new("monument", Monument, 0.3, 5),
    ];

    /// <summary>
    /// Proportions of one animal in cells before scaling, with its materials. Spots also serves as
    /// trim for elephant ears, the mane and tail tip of the lion, pig ears and giraffe horns. Dark
    /// is used for noses and hooves, and for the legs and head of the sheep.
    /// </summary>
    private sealed record Species(
        string Name, string Body, string Belly, string Spots, string Dark,
        double Length, double Width, double Height, double Legs, double Neck, double HeadSize, double Snout);

    /// <summary>
    /// Name is matched as text in Recolour and Animal, so a renamed entry loses its special
    /// features without a compile error. A species unknown to those switches keeps its colours and
    /// gets one-row ears and a short tail. A neck or snout that scales to 0 is left out.
    /// </summary>
    private static readonly Species[] Zoo =
    [
        new("dog", Pal.W(Pal.Brown), Pal.W(Pal.White), Pal.W(Pal.Orange), Pal.W(Pal.Black), 5, 3, 3, 3, 1, 3, 1.5),
        new("cat", Pal.W(Pal.Orange), Pal.W(Pal.White), Pal.W(Pal.Yellow), Pal.W(Pal.Black), 5, 2.4, 2.6, 2.6, 0.5, 3, 0.5),
        new("pig", Pal.W(Pal.Pink), Pal.W(Pal.Pink), Pal.W(Pal.Magenta), Pal.W(Pal.Black), 5, 3.6, 3.4, 1.6, 0, 3, 1),
        new("cow", Pal.W(Pal.White), Pal.W(Pal.White), Pal.W(Pal.Black), Pal.W(Pal.Black), 6, 3.4, 3.4, 3.2, 1, 3, 1.2),
        new("horse", Pal.W(Pal.Brown), Pal.W(Pal.Brown), Pal.W(Pal.Black), Pal.W(Pal.Black), 6, 2.6, 3, 4.4, 3, 2.4, 2),
        new("giraffe", Pal.W(Pal.Yellow), Pal.W(Pal.Yellow), Pal.W(Pal.Brown), Pal.W(Pal.Brown), 5, 2.6, 3, 5.5, 7, 2.2, 1.4),
        new("elephant", Pal.W(Pal.Gray), Pal.W(Pal.Gray), Pal.W(Pal.LightGray), Pal.W(Pal.Black), 6, 4, 4.4, 3.4, 0, 4, 0),
        new("sheep", Pal.W(Pal.White), Pal.W(Pal.White), Pal.W(Pal.LightGray), Pal.W(Pal.Black), 5, 3.6, 3.4, 2.2, 0.5, 2.4, 0.6),
        new("lion", Pal.W(Pal.Yellow), Pal.W(Pal.Yellow), Pal.W(Pal.Orange), Pal.W(Pal.Brown), 6, 3, 3.2, 3, 0.5, 3.4, 1),
        new("bear", Pal.W(Pal.Brown), Pal.W(Pal.Brown), Pal.W(Pal.Orange), Pal.W(Pal.Black), 6, 4, 4, 2.6, 0.5, 3.2, 1),
    ];

    /// <summary>Some animals come in several coats.</summary>
    private static Species Recolour(Species sp, Rng r)
    {
        int[] coats = sp.Name switch
        {
            "dog" => [Pal.Brown, Pal.White, Pal.Orange, Pal.Gray, Pal.Yellow],
            "cat" => [Pal.Orange, Pal.Gray, Pal.White, Pal.Black, Pal.Yellow],
            "horse" => [Pal.Brown, Pal.White, Pal.Black, Pal.Orange],
            "bear" => [Pal.Brown, Pal.White, Pal.Black, Pal.Orange],
            "sheep" => [Pal.White, Pal.LightGray, Pal.Pink],
            _ => [],
        };
        // Species without a coat list are returned as they are, and no random draw is used up for
        // them.
        if (coats.Length == 0)
        {
            return sp;
        }

        string coat = Pal.W(r.Pick(coats));
        // On a black coat the dark details would vanish, so they turn white: a black horse gets
        // white legs and mane.
        string dark = coat == Pal.W(Pal.Black) ? Pal.W(Pal.White) : sp.Dark;
        // The belly follows the new coat only if it matched the body before. A gray cat therefore
        // keeps its white belly, while a black bear is black underneath too. The sheep keeps its
        // dark head and legs with each coat.
        return sp with { Body = coat, Belly = sp.Belly == sp.Body ? coat : sp.Belly, Dark = sp.Name == "sheep" ? sp.Dark : dark };
    }

    /// <summary>A four-legged animal standing on a low plinth, head toward +x.</summary>
    public static void Animal(Vox v, Rng r, double k)
    {
        var sp = Recolour(r.Pick(Zoo), r);
        double s = 0.7 + 0.7 * k;
        int bl = L(sp.Length * s, 1, 3), bw = L(sp.Width * s, 1, 2), bh = L(sp.Height * s, 1, 2);
        int ll = L(sp.Legs * s, 1, 1), lt = Math.Max(1, (int)Math.Round(bw * 0.35));
        // Row 0 is reserved for the plinth, which is added last, once the full footprint is known.
        int y0 = 1;
        string plinth = r.Pick("marble", "stone", "grass", "quartz", "granite");
        // Body.
        int by0 = y0 + ll, by1 = by0 + bh - 1;
        if (sp.Name == "sheep")
        {
            // The extra 0.3 on each radius makes the fleece slightly fuller than the box that the
            // other animals get.
            v.Ellipsoid((bl - 1) / 2.0, (by0 + by1) / 2.0, (bw - 1) / 2.0, bl / 2.0 + 0.3, bh / 2.0 + 0.3, bw / 2.0 + 0.3, sp.Body);
        }
        else
        {
            v.Box(0, by0, 0, bl - 1, by1, bw - 1, sp.Body);
            v.PaintBox(1, by0, 0, bl - 2, by0, bw - 1, sp.Belly);
        }

        // Legs at the four corners.
        string leg = sp.Name is "sheep" or "horse" ? sp.Dark : sp.Body;
        foreach (int lx in new[] { 0, bl - lt })
        {
            foreach (int lz in new[] { 0, bw - lt })
            {
                v.Box(lx, y0, lz, lx + lt - 1, by0 - 1, lz + lt - 1, leg);
                // The lowest leg row is drawn again for hooves, so this must follow the full leg.
                v.Box(lx, y0, lz, lx + lt - 1, y0, lz + lt - 1, sp.Name is "cow" or "horse" or "giraffe" ? sp.Dark : leg);
            }
        }

        // Neck and head at the front.
        int hs = L(sp.HeadSize * s, 1, 2);
        int neck = L(sp.Neck * s, 1, 0);
        int hx0 = bl - (neck > 2 ? Math.Max(1, hs / 2) : 0) - (sp.Name == "giraffe" ? hs / 2 : 0);
        if (neck > 0)
        {
            int nw = Math.Max(1, (int)Math.Round(hs * 0.6));
            int nz0 = (bw - nw) / 2;
            // The neck starts inside the body's top row, by1, so the two join without a gap.
            v.Box(bl - nw, by1, nz0, bl - 1, by1 + neck, nz0 + nw - 1, sp.Body);
            // With a neck, the head starts level with the neck's rear side, replacing the value
            // worked out above. Without one, a pig's or elephant's head starts at bl, directly in
            // front of the body.
            hx0 = bl - nw;
        }

        // The head is centred on the top of the neck, or of the body if there is none, and hangs a
        // third lower for pig, elephant and sheep. For a pig with by1 8, no neck and hs 4 this is
        // 8 - 2 - 1, so row 5.
        int hy0 = by1 + neck - hs / 2 + (sp.Name is "pig" or "elephant" or "sheep" ? -hs / 3 : 0);
        int hz0 = (bw - hs) / 2;
        string headMat = sp.Name == "sheep" ? sp.Dark : sp.Body;
        v.Box(hx0, hy0, hz0, hx0 + hs - 1, hy0 + hs - 1, hz0 + hs - 1, headMat);
        int hx1 = hx0 + hs - 1;
        // Snout, eyes and nose.
        int sn = L(sp.Snout * s, 1, 0);
        int sh = Math.Max(1, hs / 2);
        if (sn > 0)
        {
            string snout = sp.Name switch { "pig" => Pal.W(Pal.Magenta), "cow" => Pal.W(Pal.Pink), "dog" or "lion" or "bear" => sp.Belly, _ => headMat };
            // The snout is two cells narrower than the head, at least one wide, and centred. With
            // hs 4 it is 2 wide and starts one cell in from the side; it covers the lower half of
            // the face.
            v.Box(hx1 + 1, hy0, hz0 + (hs - Math.Max(1, hs - 2)) / 2, hx1 + sn, hy0 + sh - 1, hz0 + (hs - Math.Max(1, hs - 2)) / 2 + Math.Max(1, hs - 2) - 1, snout);
            v.Set(hx1 + sn, hy0 + sh - 1, hz0 + hs / 2, sp.Dark);
        }

        int eyeY = hy0 + hs - 1 - Math.Max(0, hs / 4);
        string eye = sp.Name == "sheep" ? Pal.W(Pal.White) : Pal.W(Pal.Black);
        v.Set(hx1, eyeY, hz0, eye);
        v.Set(hx1, eyeY, hz0 + hs - 1, eye);
        // Large heads get a second eye cell in front of the first, so the eyes bulge out of the
        // face.
        if (hs >= 4)
        {
            v.Set(hx1 + 1, eyeY, hz0, eye);
            v.Set(hx1 + 1, eyeY, hz0 + hs - 1, eye);
        }

        // Ears, horns, manes, trunks.
        switch (sp.Name)
        {
            case "elephant":
                int ear = Math.Max(2, hs - 1);
                v.Box(hx0, hy0, hz0 - 1, hx0 + 1, hy0 + ear, hz0 - 1, sp.Spots);
                v.Box(hx0, hy0, hz0 + hs, hx0 + 1, hy0 + ear, hz0 + hs, sp.Spots);
                // The trunk hangs from the middle of the face down to one row above the feet, and
                // the next call turns its tip forward. It uses the column right in front of the
                // head, which is free because the elephant's snout is 0.
                v.Box(hx1 + 1, y0 + 1, hz0 + hs / 2, hx1 + 1, hy0 + hs / 2, hz0 + hs / 2, sp.Body);
                v.Set(hx1 + 2, y0 + 1, hz0 + hs / 2, sp.Body);
                v.Box(hx1 + 1, hy0, hz0, hx1 + 1 + Math.Max(1, hs / 3), hy0, hz0, Pal.W(Pal.White));
                v.Box(hx1 + 1, hy0, hz0 + hs - 1, hx1 + 1 + Math.Max(1, hs / 3), hy0, hz0 + hs - 1, Pal.W(Pal.White));
                break;
            case "lion":
                // The mane wraps the back half of the head; the face stays free.
                v.Box(hx0 - 1, hy0 - 1, hz0 - 1, hx0 + hs / 2, hy0 + hs, hz0 + hs, sp.Spots);
                break;
            case "cow":
                v.Set(hx0, hy0 + hs, hz0, Pal.W(Pal.White));
                v.Set(hx0, hy0 + hs, hz0 + hs - 1, Pal.W(Pal.White));
                break;
            case "giraffe":
                v.Set(hx0, hy0 + hs, hz0, sp.Spots);
                v.Set(hx0, hy0 + hs, hz0 + hs - 1, sp.Spots);
                break;
            case "horse":
                v.Box(hx0, hy0 + hs, hz0 + hs / 2, hx0, hy0 + hs, hz0 + hs / 2, sp.Dark);
                v.Box(bl - 1, by1 + 1, (bw - 1) / 2, bl - 1, by1 + neck, (bw - 1) / 2, sp.Dark);
                break;
            default:
                int earH = sp.Name is "cat" or "dog" ? Math.Max(1, hs / 3) : 1;
                v.Box(hx0, hy0 + hs, hz0, hx0, hy0 + hs + earH - 1, hz0, sp.Name == "pig" ? sp.Spots : sp.Body);
                v.Box(hx0, hy0 + hs, hz0 + hs - 1, hx0, hy0 + hs + earH - 1, hz0 + hs - 1, sp.Name == "pig" ? sp.Spots : sp.Body);
                break;
        }

        // Tail.
        int tail = sp.Name switch { "cat" or "lion" or "horse" => L(3 * s, 1, 2), "pig" => 1, _ => L(1.5 * s, 1, 1) };
        for (int i = 1; i <= tail; i++)
        {
            // The tail grows backward from the body's top row. A horse's tail drops one row per
            // cell, a cat's rises one row every two cells, and the lion's last cell is a tuft in
            // the spot colour.
            v.Set(-i, by1 - (sp.Name == "horse" ? i : 0) + (sp.Name == "cat" ? i / 2 : 0), (bw - 1) / 2, sp.Name is "lion" && i == tail ? sp.Spots : sp.Name == "horse" ? sp.Dark : sp.Body);
        }

        // Spots for the spotted ones.
        if (sp.Name is "cow" or "giraffe" or "dog")
        {
            // The list is a snapshot, needed because the loop changes the grid it was read from.
            // Cells are matched by material, so a belly in the body colour gets spots too, while
            // eyes, hooves and snouts in other materials keep theirs.
            foreach (var kv in v.Cells.Where(c => c.Value == sp.Body).Select(c => c.Key).ToList())
            {
                // Statues with s of 1.5 or more use spots of 2 by 2 by 2 cells; smaller ones use
                // single cells.
                int cell = s >= 1.5 ? 2 : 1;
                // Hashes the block position, so cells of one block get the same answer and the
                // pattern uses no random draws.
                uint h = (uint)(Math.Floor(kv.X / (double)cell) * 73856093) ^ (uint)(Math.Floor(kv.Y / (double)cell) * 19349663) ^ (uint)(Math.Floor(kv.Z / (double)cell) * 83492791);
                h = (h ^ (h >> 13)) * 0x5bd1e995;
                // The remainder runs from 0 to 9, so about 1 block in 10 changes on a dog and
                // about 3 in 10 on a cow or giraffe.
                if ((h >> 8) % 10 < (sp.Name == "dog" ? 1u : 3u))
                {
                    v.Set(kv.X, kv.Y, kv.Z, sp.Spots);
                }
            }
        }

        // The bounds must be read after the last body part, or a tail or snout could overhang the
        // plinth, which reaches one cell past them on each side.
        var (ax, _, az, bx, _, bz) = v.Bounds();
        v.Box(ax - 1, 0, az - 1, bx + 1, 0, bz + 1, plinth);
    }

    public static void Figure(Vox v, Rng r, double k)
    {
        double s = 0.6 + 0.55 * k;
        // Chooses between a coloured figure and one cut from a single stone. The clothes, skin and
        // hair below all fall back to that stone when this is false.
        bool painted = r.Chance(0.45);
        string stone = r.Pick("marble", "gold", "copper", "stone", "quartz", "granite");
        var (shirtC, trouserC, hatC) = Pal.Scheme(r);
        string shirt = painted ? shirtC : stone, trousers = painted ? trouserC : stone;
        string skin = painted ? Pal.W(r.Pick(Pal.Pink, Pal.Orange, Pal.Brown, Pal.Yellow)) : stone;
        string hair = painted ? Pal.W(r.Pick(Pal.Black, Pal.Brown, Pal.Yellow, Pal.Orange)) : stone;
        int legW = L(1.2 * s, 1, 1), gap = Math.Max(0, (int)Math.Round(0.4 * s)), legH = L(4 * s, 1, 2);
        // The body is as wide as both legs and the gap together, so its sides line up with the
        // outer sides of the legs.
        int bodyW = 2 * legW + gap, depth = L(1.8 * s, 1, 1), bodyH = L(4 * s, 1, 2);
        int headS = L(2.8 * s, 1, 2);
        int pedH = L(1 + 1.2 * s, 1, 1);
        string ped = r.Pick("stone", "marble", "granite", "bricks", "sandstone");
        int y0 = pedH;
        // Pedestal.
        v.Box(-2, 0, -2, bodyW + 1, pedH - 1, depth + 1, ped);
        v.Box(-3, 0, -3, bodyW + 2, 0, depth + 2, ped);
        // Legs, body, arms.
        v.Box(0, y0, 0, legW - 1, y0 + legH - 1, depth - 1, trousers);
        v.Box(legW + gap, y0, 0, bodyW - 1, y0 + legH - 1, depth - 1, trousers);
        if (gap > 0)
        {
            // Closes the gap on the top leg row, which forms the hips.
            v.Box(legW, y0 + legH - 1, 0, legW + gap - 1, y0 + legH - 1, depth - 1, trousers);
        }

        int by0 = y0 + legH, by1 = by0 + bodyH - 1;
        v.Box(0, by0, 0, bodyW - 1, by1, depth - 1, shirt);
        int armW = Math.Max(1, legW - (s > 2 ? 1 : 0)), armL = L(3.6 * s, 1, 2);
        v.Box(-armW, by1 - armL + 1, 0, -1, by1, depth - 1, shirt);
        // The sleeve covers armL rows down from the shoulder at by1, and the hand is the row just
        // below it.
        v.Box(-armW, by1 - armL, 0, -1, by1 - armL, depth - 1, skin);
        bool raised = r.Chance(0.5);
        if (raised)
        {
            v.Box(bodyW, by1, 0, bodyW + armW - 1, by1 + armL, depth - 1, shirt);
            v.Box(bodyW, by1 + armL + 1, 0, bodyW + armW - 1, by1 + armL + 1, depth - 1, skin);
            // The held item sits on the raised hand. Its material is drawn only in this branch, so
            // lowered arms use one draw less.
            v.Set(bodyW, by1 + armL + 2, depth / 2, r.Pick("lamp", "gold", Pal.W(Pal.Red)));
        }
        else
        {
            v.Box(bodyW, by1 - armL + 1, 0, bodyW + armW - 1, by1, depth - 1, shirt);
            v.Box(bodyW, by1 - armL, 0, bodyW + armW - 1, by1 - armL, depth - 1, skin);
        }

        // Head with face and hair.
        int hx0 = (bodyW - headS) / 2, hy0 = by1 + 1;
        // The head is never shallower than the body, so hz0 is 0 or below and the face does not
        // sink behind the chest.
        int hd = Math.Max(depth, headS - 1);
        int hz0 = (depth - hd) / 2;
        v.Box(hx0, hy0, hz0, hx0 + headS - 1, hy0 + headS - 1, hz0 + hd - 1, skin);
        v.Box(hx0, hy0 + headS - 1, hz0, hx0 + headS - 1, hy0 + headS - 1, hz0 + hd - 1, hair);
        // Hair covers the back slice but leaves the lowest row bare as a nape. The face is on the
        // opposite side, at the largest z.
        v.Box(hx0, hy0 + 1, hz0, hx0 + headS - 1, hy0 + headS - 1, hz0, hair);
        int face = hz0 + hd - 1;
        int eyeY = hy0 + headS - 2;
        string eye = painted ? Pal.W(Pal.Black) : Pal.W(Pal.Black);
        // Eyes are set in by a quarter of the head width. With headS 4 they are at hx0 + 1 and hx0
        // + 2, in the row right under the hair.
        v.Set(hx0 + Math.Max(0, headS / 4), eyeY, face, eye);
        v.Set(hx0 + headS - 1 - Math.Max(0, headS / 4), eyeY, face, eye);
        // On a head of 3 rows the mouth would land on the eye row, hy0 + 1, so it needs at least
        // 4.
        if (headS >= 4)
        {
            v.Box(hx0 + 1, hy0 + 1, face, hx0 + headS - 2, hy0 + 1, face, painted ? Pal.W(Pal.Red) : Pal.W(Pal.Black));
        }

        if (r.Chance(0.4))
        {
            // A hat or crown.
            string hat = painted ? hatC : "gold";
            // The brim reaches one cell past the head on all sides. The crown above it is as wide
            // as the head and half as high, with at least one row.
            v.Box(hx0 - 1, hy0 + headS, hz0 - 1, hx0 + headS, hy0 + headS, hz0 + hd, hat);
            v.Box(hx0, hy0 + headS + 1, hz0, hx0 + headS - 1, hy0 + headS + Math.Max(1, headS / 2), hz0 + hd - 1, hat);
        }

        // A belt across the middle.
        v.PaintBox(0, by0, 0, bodyW - 1, by0, depth - 1, painted ? Pal.W(Pal.Brown) : ped);
    }

    public static void Head(Vox v, Rng r, double k)
    {
        double s = 0.8 + 0.8 * k;
        bool stoneHead = r.Chance(0.5);
        if (stoneHead)
        {
            // A tall carved head with a heavy brow, deep eyes and a long nose, on a grass mound.
            string rock = r.Pick("stone", "granite", "cobblestone", "sandstone", "moon_rock");
            // Setting the lowest bit makes the width odd, so there is a true centre column for the
            // nose: 6 becomes 7 with mid 3, and 5 stays 5.
            int w = L(3 * s, 1, 3) | 1, d = L(2.6 * s, 1, 2), h = L(6 * s, 1, 5);
            v.Box(-2, 0, -2, w + 1, 0, d + 1, "grass");
            v.Box(0, 1, 0, w - 1, h, d - 1, rock);
            int f = d - 1, mid = w / 2;
            // The brow sits about three quarters of the way up, and the eyes, nose and ears are
            // measured from it. With h 14 it is row 11.
            int brow = h - Math.Max(1, h / 4);
            int eyeH = Math.Max(1, h / 8);
            v.Box(0, brow, f + 1, w - 1, brow, f + 1, rock);
            // The eyes lie the same distance from both sides. With w 7 this is column 2, and its
            // mirror is column 4.
            int eye = Math.Max(0, mid - Math.Max(1, w / 4));
            for (int y = brow - eyeH; y < brow; y++)
            {
                v.Set(eye, y, f, Pal.W(Pal.Black));
                v.Set(w - 1 - eye, y, f, Pal.W(Pal.Black));
            }

            // With h 14 and the brow on row 11 the nose runs from row 5 to row 10. The second box
            // below adds depth to its lower third, here rows 5 and 6.
            int noseTop = brow - 1, noseBottom = Math.Max(2, h / 3 + 1);
            v.Box(mid, noseBottom, f + 1, mid, noseTop, f + 1, rock);
            v.Box(mid, noseBottom, f + 2, mid, noseBottom + Math.Max(0, (noseTop - noseBottom) / 3), f + 2, rock);
            int mouth = Math.Max(2, noseBottom - 1 - (int)(s * 0.5));
            v.Box(Math.Max(0, eye), mouth, f, Math.Min(w - 1, w - 1 - eye), mouth, f, Pal.W(Pal.Black));
            v.Box(0, h + 1, 0, w - 1, h + 1 + (int)(s * 0.6), d - 1, r.Pick(Pal.C(Pal.Red), Pal.C(Pal.Brown), Pal.C(Pal.Orange)));
            v.Box(-1, brow - eyeH - 1, d / 2, -1, brow, d / 2, rock);
            v.Box(w, brow - eyeH - 1, d / 2, w, brow, d / 2, rock);
            // Ends here so that the painted bust is not built into the same grid.
            return;
        }

        // A painted bust: shoulders, neck, round head with face and hair.
        string skin = Pal.W(r.Pick(Pal.Pink, Pal.Orange, Pal.Brown, Pal.Yellow, Pal.White));
        string hair = Pal.W(r.Pick(Pal.Black, Pal.Brown, Pal.Yellow, Pal.Orange, Pal.Red, Pal.Purple));
        string shirt = Pal.BrightWool(r);
        double hr = 2.2 * s;
        int pedH = L(1 + s, 1, 1);
        v.Box((int)-hr, 0, (int)-hr, (int)hr, pedH - 1, (int)hr, r.Pick("marble", "stone", "granite", "quartz"));
        v.Ellipsoid(0, pedH + hr * 0.4, 0, hr * 1.5, hr * 0.45, hr * 0.8, shirt);
        // The neck starts inside the shoulders, which reach pedH + 0.85 * hr, and ends just inside
        // the head, whose lowest point is pedH + hr. These overlaps keep the bust in one piece.
        v.CylinderY(0, 0, pedH + (int)(hr * 0.6), pedH + (int)(hr * 1.1), Math.Max(0.6, hr * 0.35), skin);
        double hy = pedH + hr * 2;
        var head = new Vox();
        head.Ellipsoid(0, hy, 0, hr * 0.85, hr, hr * 0.9, skin);
        foreach (var kv in head.Cells)
        {
            // Hair on top and at the back.
            bool top = kv.Key.Y > hy + hr * 0.35 || kv.Key.Z < -hr * 0.4 && kv.Key.Y > hy - hr * 0.3;
            v.Set(kv.Key.X, kv.Key.Y, kv.Key.Z, top ? hair : skin);
        }

        int fz = (int)Math.Round(hr * 0.9);
        int ey = (int)Math.Round(hy + hr * 0.15);
        int ex = Math.Max(1, (int)Math.Round(hr * 0.35));
        foreach (int x in new[] { -ex, ex })
        {
            int z = fz + 1;
            // The face is curved, so the eye's depth depends on its column. The scan starts in
            // front of the face and moves inward to the first filled cell, stopping at z 0 if
            // there is none. White then replaces that cell and the pupil goes one cell ahead of
            // it.
            while (z > 0 && !v.Has(x, ey, z))
            {
                z--;
            }

            v.Set(x, ey, z, Pal.W(Pal.White));
            v.Set(x, ey, z + 1, Pal.W(Pal.Black));
        }

        v.Set(0, ey - 1, fz + 1, skin);
        int my = (int)Math.Round(hy - hr * 0.45);
        // The mouth stays between the eye columns and follows the curve with the same scan. With
        // ex 1 it is the single cell at x 0.
        for (int x = -ex + 1; x <= ex - 1; x++)
        {
            int z = fz + 1;
            while (z > 0 && !v.Has(x, my, z))
            {
                z--;
            }

            v.Set(x, my, z, Pal.W(Pal.Red));
        }
    }

    public static void Monument(Vox v, Rng r, double k)
    {
        string stone = r.Pick("marble", "sandstone", "stone", "granite", "quartz");
        string accent = r.Pick("gold", "copper", Pal.W(Pal.Red), Pal.W(Pal.Blue));
        string ground = r.Pick("grass", "cobblestone", "gravel");
        // Chooses one of three monuments; the default branch takes each result other than 0 and 1.
        switch (r.Int(0, 2))
        {
            case 0:
            {
                // Obelisk on steps.
                int b = L(2 + 1.2 * k, 1, 2), h = L(9 + 9 * k, 1, 8);
                v.Box(-b - 2, 0, -b - 2, b + 2, 0, b + 2, ground);
                v.Box(-b - 1, 1, -b - 1, b + 1, 1, b + 1, stone);
                for (int y = 2; y < h; y++)
                {
                    // The half width shrinks by almost 35% over the shaft. With b 3 and h 18 it
                    // goes from 3 on row 2 to 2 on row 17, which meets the roof's hwTop of 2.
                    int hw = Math.Max(0, (int)Math.Round(b * (1 - 0.35 * (y - 2) / (double)h)));
                    v.Walls(-hw, y, -hw, hw, y, hw, stone);
                }

                int hwTop = Math.Max(0, (int)Math.Round(b * 0.65));
                // The loop stops at row h - 1, so the solid cap starts directly on the last ring
                // and closes the hollow shaft.
                v.HipRoof(-hwTop, -hwTop, hwTop, hwTop, h, accent, 0, solid: true);
                break;
            }

            case 1:
            {
                // Triumphal arch.
                int w = L(7 + 4 * k, 1, 7) | 1, d = L(2 + 1.5 * k, 1, 2), h = L(6 + 4 * k, 1, 5);
                // This is the half width of the opening. With w 11 it is 3, so columns 2 to 8 are
                // cleared and a pier of two cells remains on each side.
                int open = Math.Max(1, w / 3);
                v.Box(-2, 0, -2, w + 1, 0, d + 1, ground);
                v.Box(0, 1, 0, w - 1, h, d - 1, stone);
                int mid = w / 2;
                int archTop = (int)(h * 0.7);
                for (int x = mid - open; x <= mid + open; x++)
                {
                    // Dividing by open + 0.5 keeps u within -1 and 1 at the outer columns, so the
                    // curve does not fall to its lowest there. With h 10 and open 3, the opening
                    // is 7 rows high in the middle and 6 at the sides.
                    double u = (x - mid) / (open + 0.5);
                    int top = (int)Math.Round(archTop * 0.8 + archTop * 0.2 * Math.Sqrt(Math.Max(0, 1 - u * u)));
                    v.Clear(x, 1, 0, x, top, d - 1);
                }

                v.Box(-1, h + 1, -1, w, h + 1, d, stone);
                v.Box(1, h - 1, d, w - 2, h - 1, d, accent);
                for (int x = 0; x < w; x += Math.Max(2, w / 4))
                {
                    v.Box(x, 1, d, x, h - 2, d, "quartz");
                }

                // The columns above are spaced across the whole front, so the parts standing
                // before the opening are removed again. This must come after that loop.
                v.Clear(mid - open, 1, d, mid + open, archTop, d);
                v.Box(mid - 1, h + 2, d / 2, mid + 1, h + 3, d / 2, accent);
                break;
            }

            default:
            {
                // A column with a globe or a star on top.
                double cr = 1 + 0.8 * k;
                int h = L(8 + 9 * k, 1, 7);
                int bw = (int)Math.Ceiling(cr) + 2;
                v.Box(-bw - 1, 0, -bw - 1, bw + 1, 0, bw + 1, ground);
                v.Box(-bw, 1, -bw, bw, 2, bw, stone);
                // The base fills rows 1 and 2, so the shaft starts on row 3. It is hollow, and the
                // cap disc at h + 1 covers its top.
                v.CylinderY(0, 0, 3, h, cr, stone, hollow: true);
                for (int y = 5; y < h; y += 4)
                {
                    v.Disc(0, y, 0, cr, "quartz", hollow: true);
                }

                v.Disc(0, h + 1, 0, cr + 1, stone);
                // The centre is raised so that the globe's lowest point is at h + 1.5, which rests
                // it on the cap.
                v.Sphere(0, h + 2 + cr, 0, cr + 0.5, accent);
                break;
            }
        }
    }
}
