/*
 * Draws road and rail vehicles into the voxel model it is handed, with length along x, width along
 * z and the ground at y = 0. Each builder derives a wheel radius from k, rounds it to an axle
 * height and stacks the body above that, so a change to the radius moves the whole vehicle. Car,
 * Bus and Truck pass their axle positions to Wheels, while Train and Tractor place wheels
 * themselves because their heights or rims differ. Blocks drawn later replace earlier ones, so
 * glass, lamps and paint follow the body they belong to. The methods share no state.
 */
using CubeCity.ContentGen.Shapes;
using static CubeCity.ContentGen.Shapes.Parts;

namespace CubeCity.ContentGen.Themes;

/// <summary>Vehicles on the road and on rails: cars, buses, trucks, trains and tractors. Fronts point to +x.</summary>
public sealed class Transport : ITheme
{
    public string Name => "transport";

    public IReadOnlyList<ModelType> Types { get; } =
    [
        new("car", Car, 0.3, 5, 1.5),
        new("bus", Bus, 0.3, 4),
        new("truck", Truck, 0.3, 4),
        new("train", Train, 0.3, 4),
        new("tractor", Tractor, 0.3, 4),
    ];

    /// <summary>Wheels on both sides at the given x positions, axle height = radius.</summary>
    public static void Wheels(Vox v, IEnumerable<int> xs, int z0, int z1, double radius, int thickness = 1)
    {
        // Using the rounded radius as the height rests the wheel on the ground: 1.9 gives an axle
        // at y = 2. Thickness grows inwards from z0 and z1, so wheels do not stick out sideways.
        int cy = (int)Math.Round(radius);
        foreach (int x in xs)
        {
            v.WheelZ(x, cy, z0, z0 + thickness - 1, radius, "rubber", "chrome");
            v.WheelZ(x, cy, z1 - thickness + 1, z1, radius, "rubber", "chrome");
        }
    }

    /// <summary>
    /// Stacks a body slab, a glass cabin and a roof slab, then adds extras by style. The style
    /// moves the cabin's ends: len = 14 gives x from 3 to 10 for a sedan, 2 to 10 for a hatchback
    /// and 3 to 8 for a sports car.
    /// </summary>
    public static void Car(Vox v, Rng r, double k)
    {
        int len = L(6 + 4 * k, 1, 5), wid = L(3 + 1.6 * k, 1, 3);
        double wr = 1 + 0.45 * k;
        int axle = (int)Math.Round(wr);
        int bodyH = L(1 + 0.8 * k, 1, 1);
        int style = r.Int(0, 2); // sedan, hatchback, sports
        var (main, second, _) = Pal.Scheme(r);
        string body = r.Chance(0.7) ? main : Pal.W(r.Pick(Pal.Bright));
        int x1 = len - 1, z1 = wid - 1;
        // The body starts at axle height, so it meets the upper half of the wheels and leaves the
        // lower half showing beneath.
        int y0 = axle, y1 = axle + bodyH - 1;
        v.Box(0, y0, 0, x1, y1, z1, body);
        // Cabin with windows all round.
        int cx0 = style == 1 ? (int)(len * 0.15) : (int)(len * 0.28), cx1 = style == 2 ? (int)(len * 0.62) : (int)(len * 0.72);
        int cabH = style == 2 ? Math.Max(1, (int)Math.Round(bodyH * 0.6 + 0.3 * k)) : L(1 + 0.6 * k, 1, 1);
        int cy0 = y1 + 1, cy1 = y1 + cabH;
        v.Box(cx0, cy0, 0, cx1, cy1, z1, "glass");
        v.Box(cx0, cy1 + 1, 0, cx1, cy1 + 1, z1, body);
        // A cabin at least five blocks long gets a pillar on each side, which splits the glass
        // into front and rear windows.
        if (cx1 - cx0 >= 4)
        {
            v.Box((cx0 + cx1) / 2, cy0, 0, (cx0 + cx1) / 2, cy1, 0, body);
            v.Box((cx0 + cx1) / 2, cy0, z1, (cx0 + cx1) / 2, cy1, z1, body);
        }

        // Lights and bumpers.
        v.Set(x1, y0, 0, "lamp");
        v.Set(x1, y0, z1, "lamp");
        v.Set(0, y0, 0, Pal.W(Pal.Red));
        v.Set(0, y0, z1, Pal.W(Pal.Red));
        if (wid >= 4)
        {
            v.Box(x1 + 1, y0, 1, x1 + 1, y0, z1 - 1, "steel");
        }

        if (style == 2)
        {
            // Sports car: a spoiler on the back and a stripe over the bonnet.
            v.Box(0, y1 + 2, 0, 0, y1 + 2, z1, second);
            // These two posts fill the gap between the body's top layer and the spoiler.
            v.Set(0, y1 + 1, 0, second);
            v.Set(0, y1 + 1, z1, second);
            // The two roundings keep the stripe centred: z1 = 4 paints only z = 2, while z1 = 3
            // paints 1 and 2.
            v.PaintBox(cx1 + 1, y1, z1 / 2, x1, y1, (z1 + 1) / 2, second);
        }
        else if (r.Chance(0.3))
        {
            // A roof box or a taxi sign.
            v.Box(cx0 + 1, cy1 + 2, 1, cx1 - 1, cy1 + 2, z1 - 1, r.Pick(Pal.W(Pal.Black), Pal.W(Pal.Yellow)));
        }

        // Both axles sit equally far from their ends: len = 14 and wr = 1.9 give back = 3 and
        // front = 10.
        int front = x1 - (int)Math.Round(wr) - (len > 8 ? 1 : 0), back = (int)Math.Round(wr) + (len > 8 ? 1 : 0);
        // Clearing has to come before Wheels, because the lower halves of the wheels lie in these
        // same layers.
        v.Clear(back - axle, 0, 0, back + axle, axle - 1, z1);
        v.Clear(front - axle, 0, 0, front + axle, axle - 1, z1);
        Wheels(v, [back, front], 0, z1, wr);
    }

    public static void Bus(Vox v, Rng r, double k)
    {
        int len = L(9 + 6 * k, 1, 8), wid = L(3 + 1.4 * k, 1, 3);
        double wr = 1 + 0.4 * k;
        int axle = (int)Math.Round(wr);
        // The scale test comes first, so buses up to k = 1.5 are single-deckers and make no draw
        // here.
        bool decker = k > 1.5 && r.Chance(0.5);
        int floors = decker ? 2 : 1;
        int storey = L(2 + 0.7 * k, 1, 2);
        var (main, second, trim) = Pal.Scheme(r);
        // Only main is replaced; the stripe and the roof keep the colours of the scheme.
        if (r.Chance(0.4))
        {
            main = r.Pick(Pal.W(Pal.Yellow), Pal.W(Pal.Red));
        }

        int x1 = len - 1, z1 = wid - 1;
        // The height is a floor layer, the storeys and a roof layer: axle = 2 with two storeys of
        // 3 gives y0 = 2 and top = 9.
        int y0 = axle, top = axle + floors * storey + 1;
        v.Shell(0, y0, 0, x1, top, z1, main);
        for (int f = 0; f < floors; f++)
        {
            // Windows leave a solid layer above them on each floor: y0 = 2 and storey = 3 give
            // rows 3 and 4, then 6 and 7. The Math.Max calls below keep one row even if storey
            // were 1.
            int wy0 = y0 + 1 + f * storey, wy1 = wy0 + storey - 2;
            for (int x = 1; x < x1; x++)
            {
                // Every third column stays solid as a pillar, except the one next to the front,
                // which is glazed in any case.
                if (x % 3 == 0 && x != x1 - 1)
                {
                    continue;
                }

                v.Box(x, wy0, 0, x, Math.Max(wy0, wy1), 0, "glass");
                v.Box(x, wy0, z1, x, Math.Max(wy0, wy1), z1, "glass");
            }
        }

        // Windscreen, door, stripe and destination sign.
        v.Box(x1, y0 + 1, 1, x1, top - 1, z1 - 1, "glass");
        // The sign takes over the top row of the windscreen just drawn.
        v.Box(x1, top - 1, 1, x1, top - 1, z1 - 1, Pal.W(Pal.Black));
        v.Box(x1 - 2, y0, z1, x1 - 2, y0 + storey, z1, "dark_glass");
        // The stripe shares layer y0 with the lamps, so it has to be painted before they are set.
        v.PaintBox(0, y0, 0, x1, y0, z1, second);
        v.Set(x1, y0, 0, "lamp");
        v.Set(x1, y0, z1, "lamp");
        v.Set(0, y0, 0, Pal.W(Pal.Red));
        v.Set(0, y0, z1, Pal.W(Pal.Red));
        v.PaintBox(0, top, 0, x1, top, z1, trim);
        int front = x1 - axle - 1, back = axle + 1;
        // Long buses get a second rear axle 2 * axle + 1 further on: axle = 2 puts them at 3 and
        // 8, so wheels five blocks across stand side by side without overlapping.
        Wheels(v, len > 12 ? [back, back + 2 * axle + 1, front] : [back, front], 0, z1, wr);
    }

    public static void Truck(Vox v, Rng r, double k)
    {
        int cabLen = L(3 + 1.2 * k, 1, 3), wid = L(3 + 1.5 * k, 1, 3);
        int cargoLen = L(6 + 5 * k, 1, 5);
        double wr = 1 + 0.45 * k;
        int axle = (int)Math.Round(wr);
        int cabH = L(2 + 1.1 * k, 1, 2);
        var (main, second, trim) = Pal.Scheme(r);
        // One column is left free between cargo and cab: cargoLen = 11 and cabLen = 5 give cargo
        // at 0 to 10, a gap at 11 and the cab at 12 to 16. Only the chassis bridges the gap.
        int x1 = cargoLen + cabLen, z1 = wid - 1;
        int y0 = axle;
        // Chassis under everything.
        v.Box(0, y0, 0, x1, y0, z1, "steel");
        // Cab at the front with a windscreen.
        int cx0 = cargoLen + 1;
        v.Box(cx0, y0 + 1, 0, x1, y0 + cabH, z1, main);
        // The windscreen is one row high, or two when cabH is above 3, and stops below the cab's
        // top layer.
        v.Box(x1, y0 + cabH - 1 - (cabH > 3 ? 1 : 0), 1, x1, y0 + cabH - 1, z1 - 1, "glass");
        v.Box(cx0 + 1, y0 + cabH - 1, 0, x1 - 1, y0 + cabH - 1, 0, "glass");
        v.Box(cx0 + 1, y0 + cabH - 1, z1, x1 - 1, y0 + cabH - 1, z1, "glass");
        v.Set(x1, y0 + 1, 0, "lamp");
        v.Set(x1, y0 + 1, z1, "lamp");
        v.Box(x1 + 1, y0, 0, x1 + 1, y0, z1, "steel");
        int cargoH = cabH + L(1 + 0.5 * k, 1, 1);
        switch (r.Int(0, 2))
        {
            case 0:
                // Box trailer with a stripe.
                v.Shell(0, y0 + 1, 0, cargoLen - 1, y0 + cargoH, z1, r.Pick(Pal.W(Pal.White), trim, second));
                v.PaintBox(0, y0 + cargoH / 2 + 1, 0, cargoLen - 1, y0 + cargoH / 2 + 1, z1, main);
                break;
            case 1:
                // Tanker.
                double tr = (wid) / 2.0;
                // The extra 0.5 rests the tank on the chassis: wid = 5 gives a radius of 2.5
                // centred at y0 + 3, so it fills y0 + 1 to y0 + 5 and the hatch goes on y0 + 6.
                v.CylinderX(0, cargoLen - 1, y0 + tr + 0.5, (wid - 1) / 2.0, tr, r.Pick("chrome", "metal", second));
                v.Box(cargoLen / 2, y0 + (int)(tr * 2) + 1, z1 / 2, cargoLen / 2, y0 + (int)(tr * 2) + 1, z1 / 2, "steel");
                break;
            default:
                // Open tipper with a load of sand, logs or crates.
                v.Walls(0, y0 + 1, 0, cargoLen - 1, y0 + cargoH - 1, z1, second);
                // The load stays inside the side walls and level with their rim.
                v.Box(1, y0 + 1, 1, cargoLen - 2, y0 + cargoH - 1, z1 - 1, r.Pick("sand", "oak_log", "gravel", "oak_planks"));
                break;
        }

        int front = x1 - axle;
        var axles = new List<int> { front };
        // Rear axles are spaced to leave a block between wheels and stop short of the cab: axle =
        // 2 and cx0 = 12 give 3 and 9. The limit of four counts the front axle, so there are at
        // most three at the rear.
        for (int x = axle + 1; x < cx0 - axle; x += 2 * axle + 2)
        {
            axles.Add(x);
            if (axles.Count >= 4)
            {
                break;
            }
        }

        Wheels(v, axles, 0, z1, wr);
        v.Box(cx0, y0 + cabH + 1, 0, cx0, y0 + cabH + 2, 0, "chrome");
    }

    /// <summary>
    /// Wagons are laid out from x = 0 and the engine comes last, at the +x end. All of them share
    /// y0, h and the wheel size, so that they line up on the track.
    /// </summary>
    public static void Train(Vox v, Rng r, double k)
    {
        int wid = L(3 + 0.8 * k, 1, 3), z1 = wid - 1;
        // Small scales give an engine on its own: k = 0.3 rounds to 0 wagons, while k = 2 gives 2
        // and k = 4 gives 5.
        int cars = Math.Clamp((int)Math.Round(k * 1.2), 0, 5);
        int locoLen = L(6 + 2.5 * k, 1, 5);
        double wr = 0.8 + 0.3 * k;
        int axle = Math.Max(1, (int)Math.Round(wr));
        // One higher than on the road vehicles, because the sleepers take up layer 0.
        int y0 = axle + 1;
        bool steam = r.Chance(0.55);
        var (main, second, trim) = Pal.Scheme(r);
        int carLen = L(5 + 2 * k, 1, 4);
        // Each wagon takes one extra block for its coupling: locoLen = 11 and two wagons of 9 give
        // 31, with wagons at 0 and 10 and the engine at 20 to 30.
        int total = locoLen + cars * (carLen + 1);
        // Track: sleepers and two rails.
        for (int x = -1; x <= total; x++)
        {
            // Sleepers lie under every second x and reach one block beyond the rails on both
            // sides.
            if (x % 2 == 0)
            {
                v.Box(x, 0, -1, x, 0, wid, "spruce_planks");
            }

            v.Set(x, 1, 0, "steel");
            v.Set(x, 1, z1, "steel");
        }

        int lx0 = total - locoLen, lx1 = total - 1;
        int h = L(2 + 1.2 * k, 1, 2);
        if (steam)
        {
            string boiler = r.Pick(Pal.W(Pal.Black), Pal.W(Pal.Green), Pal.W(Pal.Red), Pal.W(Pal.Blue));
            v.Box(lx0, y0, 0, lx1, y0, z1, "steel");
            double br = wid / 2.0;
            // The boiler begins where the three-block cab ends, and its radius of half the width
            // makes it as wide as the engine.
            v.CylinderX(lx0 + 3, lx1, y0 + br, z1 / 2.0, br, boiler);
            // A white trim is swapped for main, so the cab does not turn white through the trim
            // colour.
            v.Box(lx0, y0 + 1, 0, lx0 + 2, y0 + h + 2, z1, trim == Pal.W(Pal.White) ? main : trim);
            v.Box(lx0, y0 + h + 3, -1, lx0 + 2, y0 + h + 3, wid, Pal.W(Pal.Black));
            v.Box(lx0 + 1, y0 + h, 0, lx0 + 1, y0 + h + 1, 0, "glass");
            v.Box(lx0 + 1, y0 + h, z1, lx0 + 1, y0 + h + 1, z1, "glass");
            int chimney = lx1 - 1;
            // An even width has no middle block, so the chimney is then two wide: wid = 4 gives z
            // = 1 and 2, wid = 5 only z = 2.
            v.Box(chimney, y0 + (int)(br * 2), z1 / 2, chimney, y0 + (int)(br * 2) + 1 + (int)k, z1 / 2 + (wid % 2 == 0 ? 1 : 0), Pal.W(Pal.Black));
            v.Set(lx1, y0 + (int)br, z1 / 2, "lamp");
            v.Box(lx1 + 1, y0, 0, lx1 + 1, y0, z1, Pal.W(Pal.Red));
        }
        else
        {
            v.Shell(lx0, y0, 0, lx1, y0 + h + 1, z1, main);
            v.PaintBox(lx0, y0 + h / 2 + 1, 0, lx1, y0 + h / 2 + 1, z1, second);
            v.Box(lx1, y0 + h, 1, lx1, y0 + h, z1 - 1, "glass");
            v.Box(lx1 - 1, y0 + h, 0, lx1 - 1, y0 + h, 0, "glass");
            v.Box(lx1 - 1, y0 + h, z1, lx1 - 1, y0 + h, z1, "glass");
            v.Box(lx1 + 1, y0, 0, lx1 + 1, y0 + 1, z1, main);
            v.Set(lx1 + 1, y0, 0, "lamp");
            v.Set(lx1 + 1, y0, z1, "lamp");
            v.Box(lx0 + 2, y0 + h + 2, 1, lx1 - 2, y0 + h + 2, z1 - 1, "metal");
        }

        // The step is one wheel's width, so neighbouring wheels touch without overlapping: axle =
        // 1 gives a step of 3.
        for (int x = lx0 + 1; x < lx1; x += Math.Max(2, axle * 2 + 1))
        {
            v.WheelZ(x, axle + 1, 0, 0, wr, "steel", "metal");
            v.WheelZ(x, axle + 1, z1, z1, wr, "steel", "metal");
        }

        string[] wagonColours = [second, trim, main, Pal.W(Pal.Brown), Pal.W(Pal.Gray)];
        for (int c = 0; c < cars; c++)
        {
            int cx0 = c * (carLen + 1), cx1 = cx0 + carLen - 1;
            // The random step varies the order, and neighbours can end up alike. The modulo is
            // needed because a fifth wagon can reach index 5.
            string colour = wagonColours[(c + r.Int(0, 1)) % wagonColours.Length];
            // Steam engines pull only goods wagons. Chance is evaluated first, so the draw is used
            // up in either case.
            if (r.Chance(0.5) || steam)
            {
                // Goods wagon: open with a load, or closed.
                v.Box(cx0, y0, 0, cx1, y0, z1, "steel");
                if (r.Chance(0.5))
                {
                    v.Walls(cx0, y0 + 1, 0, cx1, y0 + h - 1, z1, colour);
                    v.Box(cx0 + 1, y0 + 1, 1, cx1 - 1, y0 + h - 1, z1 - 1, r.Pick("oak_log", "sand", "gravel", "hay"));
                }
                else
                {
                    v.Shell(cx0, y0 + 1, 0, cx1, y0 + h + 1, z1, colour);
                    v.Box(cx0 + carLen / 2, y0 + 1, 0, cx0 + carLen / 2, y0 + h, 0, "spruce_planks");
                }
            }
            else
            {
                // Same height and main colour as the box-shaped engine, so that the two look like
                // one train.
                v.Shell(cx0, y0, 0, cx1, y0 + h + 1, z1, main);
                for (int x = cx0 + 1; x < cx1; x += 2)
                {
                    v.Set(x, y0 + h, 0, "glass");
                    v.Set(x, y0 + h, z1, "glass");
                }

                v.PaintBox(cx0, y0 + 1, 0, cx1, y0 + 1, z1, second);
            }

            // Fills the gap to the next wagon or, after the last one, to the engine at lx0.
            v.Set(cx1 + 1, y0, z1 / 2, "steel");
            v.WheelZ(cx0 + 1, axle + 1, 0, 0, wr, "steel", "metal");
            v.WheelZ(cx1 - 1, axle + 1, 0, 0, wr, "steel", "metal");
            v.WheelZ(cx0 + 1, axle + 1, z1, z1, wr, "steel", "metal");
            v.WheelZ(cx1 - 1, axle + 1, z1, z1, wr, "steel", "metal");
        }
    }

    public static void Tractor(Vox v, Rng r, double k)
    {
        int len = L(5 + 3 * k, 1, 5), wid = L(3 + 1.4 * k, 1, 3);
        double rear = 1.5 + 0.9 * k, front = Math.Max(1, rear * 0.55);
        string body = r.Pick(Pal.W(Pal.Green), Pal.W(Pal.Red), Pal.W(Pal.Blue), Pal.W(Pal.Orange), Pal.W(Pal.Yellow));
        string rim = r.Pick(Pal.W(Pal.Yellow), Pal.W(Pal.White), Pal.W(Pal.Red));
        // White is not among the body colours, so the rims always stand out from the body.
        if (rim == body)
        {
            rim = Pal.W(Pal.White);
        }

        int z1 = wid - 1;
        int ry = (int)Math.Round(rear);
        int fy = (int)Math.Round(front);
        // Setting the axles one rounded radius in from the ends keeps the wheels within the
        // length: rear = 3.3 gives rx = 3.
        int rx = (int)Math.Round(rear), fx = len - 1 - (int)Math.Round(front);
        // Engine hood toward the front, cab over the rear axle.
        int hoodY0 = fy + 1, hoodY1 = hoodY0 + L(1 + 0.6 * k, 1, 1);
        // The hood is one block narrower on each side, which leaves z = 0 and z1 free for the
        // wheels.
        v.Box(rx, hoodY0, 1, len - 1, hoodY1, z1 - 1, body);
        v.Set(len - 1, hoodY1, 1, "lamp");
        v.Set(len - 1, hoodY1, z1 - 1, "lamp");
        v.Box(len - 2, hoodY1 + 1, 1, len - 2, hoodY1 + 2, 1, "steel");
        int cabY0 = ry, cabY1 = ry + L(2 + 1.2 * k, 1, 2);
        // For k = 2, rear is 3.3 and rx is 3, so the cab runs from x = 2 to 5.
        int cx0 = Math.Max(0, rx - 1), cx1 = rx + Math.Max(1, (int)(rear * 0.8));
        v.Box(cx0, cabY0, 1, cx1, cabY0, z1 - 1, body);
        // The cab is filled with glass first, and the corner posts then replace its edges.
        v.Box(cx0, cabY0 + 1, 1, cx1, cabY1, z1 - 1, "glass");
        foreach (var (px, pz) in new[] { (cx0, 1), (cx1, 1), (cx0, z1 - 1), (cx1, z1 - 1) })
        {
            v.Box(px, cabY0 + 1, pz, px, cabY1, pz, body);
        }

        v.Box(cx0, cabY1 + 1, 0, cx1, cabY1 + 1, z1, body);
        // Rear wheels are two blocks thick and stand one block out on each side, while the front
        // ones are a single block within the width.
        v.WheelZ(rx, ry, -1, 0, rear, "rubber", rim);
        v.WheelZ(rx, ry, z1, z1 + 1, rear, "rubber", rim);
        v.WheelZ(fx, fy, 0, 0, front, "rubber", rim);
        v.WheelZ(fx, fy, z1, z1, front, "rubber", rim);
        if (k > 1.5)
        {
            // A trailer of hay behind.
            int tx1 = cx0 - 2, tx0 = tx1 - L(4 + 2 * k, 1, 4);
            v.Box(tx0, fy + 1, 0, tx1, fy + 1, z1, "oak_planks");
            // The hay is (int)k + 1 layers high, so k = 2 gives three, and it stops one block
            // short of both ends of the bed.
            v.Box(tx0 + 1, fy + 2, 0, tx1 - 1, fy + 2 + (int)k, z1, "hay");
            // The bed ends two blocks behind the cab, so this drawbar is exactly one block long.
            v.Box(tx1 + 1, fy + 1, z1 / 2, cx0 - 1, fy + 1, z1 / 2, "steel");
            // The trailer's wheels sit outside the bed, at z = -1 and wid, because the bed fills
            // the full width.
            v.WheelZ((tx0 + tx1) / 2, fy, -1, -1, front, "rubber", rim);
            v.WheelZ((tx0 + tx1) / 2, fy, wid, wid, front, "rubber", rim);
        }
    }
}
