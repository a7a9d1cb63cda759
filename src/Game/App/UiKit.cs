using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>A progress bar: a rounded track with a horizontally filled bar inside.</summary>
public sealed record ProgressBar(Image Track, Image Fill)
{
    public RectTransform RectTransform => Track.RectTransform;

    public float Value
    {
        get => Fill.FillAmount;
        set => Fill.FillAmount = value;
    }
}

/// <summary>A chunky button: <see cref="Button"/> on the root, the coloured <see cref="Face"/> above its lip, an optional caption.</summary>
public sealed record KitButton(Button Button, Image Lip, Image Face, Label? Caption)
{
    public RectTransform RectTransform => (RectTransform)Button.Transform;

    public GameObject GameObject => Button.GameObject;
}

/// <summary>
/// Factories of the game's widgets, all in the look of <see cref="Style"/>. Every factory creates its
/// object as a child of <c>parent</c>, centred, at the given size; callers then place it with the rect
/// transform's <c>Place</c> or <c>Stretch</c>.
/// </summary>
public static class UiKit
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A screen-filling canvas.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object of a size (a container).</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).Transform;
        rt.Place(Middle, size, Vector2.Zero);
        return rt;
    }

    /// <summary>An empty UI object that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0) =>
        ((RectTransform)GameObject.CreateUI(name, parent).Transform).Stretch(inset);

    /// <summary>A plain image of a colour (a shape, no sprite).</summary>
    public static Image Shape(Transform parent, string name, Vector2 size, Color color, float radius = 0, ImageShape shape = ImageShape.Rectangle)
    {
        var image = Node(parent, name, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shape = shape;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The sky: a full-screen vertical gradient with a few soft clouds. It catches no pointer.</summary>
    public static Image SkyBackground(Transform parent, bool clouds = true)
    {
        var rt = Fill(parent, "Sky");
        var sky = rt.GameObject.AddComponent<Image>();
        sky.Gradient = new Gradient(Style.SkyTop, Style.SkyBottom);
        sky.RaycastTarget = false;
        if (clouds)
        {
            PlaceCloud(Cloud(rt, "Cloud 1", 420), new Vector2(0.18f, 0.86f));
            PlaceCloud(Cloud(rt, "Cloud 2", 300), new Vector2(0.82f, 0.74f));
            PlaceCloud(Cloud(rt, "Cloud 3", 520), new Vector2(0.7f, 0.32f));
            PlaceCloud(Cloud(rt, "Cloud 4", 260), new Vector2(0.12f, 0.2f));
        }
        return sky;

        static void PlaceCloud(RectTransform cloud, Vector2 anchor) => cloud.Place(anchor, cloud.SizeDelta, Vector2.Zero, Middle);
    }

    /// <summary>A puffy cloud of overlapping discs on a flat base, <paramref name="width"/> wide.</summary>
    public static RectTransform Cloud(Transform parent, string name, float width)
    {
        var h = width * 0.46f;
        var rt = Node(parent, name, new Vector2(width, h));
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = Style.Cloud.A;
        group.BlocksRaycasts = false;
        var white = Style.Cloud.WithAlpha(1);
        // Discs: (centre x, centre y, diameter) as fractions of the width, y from the base.
        (float X, float Y, float D)[] puffs = [(0.26f, 0.2f, 0.34f), (0.45f, 0.27f, 0.44f), (0.66f, 0.22f, 0.36f), (0.8f, 0.14f, 0.24f)];
        var shade = Shape(rt, "Shade", new Vector2(width * 0.86f, h * 0.34f), Style.CloudShade, Style.RadiusPill);
        shade.RectTransform.Place(new Vector2(0.5f, 0), shade.RectTransform.SizeDelta, new Vector2(0, -h * 0.04f), new Vector2(0.5f, 0));
        foreach (var (x, y, d) in puffs)
        {
            var puff = Shape(rt, "Puff", new Vector2(width * d, width * d), white, shape: ImageShape.Ellipse);
            puff.RectTransform.Place(new Vector2(x, 0), puff.RectTransform.SizeDelta, new Vector2(0, y * width), new Vector2(0.5f, 0.5f));
        }
        var baseBar = Shape(rt, "Base", new Vector2(width * 0.84f, h * 0.34f), white, Style.RadiusPill);
        baseBar.RectTransform.Place(new Vector2(0.5f, 0), baseBar.RectTransform.SizeDelta, Vector2.Zero, new Vector2(0.5f, 0));
        return rt;
    }

    /// <summary>A white rounded panel floating on a soft shadow. It catches the pointer, so taps do not fall through it.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Color? color = null, float radius = Style.RadiusLarge, bool shadow = true)
    {
        var image = Node(parent, name, size).GameObject.AddComponent<Image>();
        image.Color = color ?? Style.Panel;
        image.CornerRadius = radius;
        if (shadow) image.Shadow = Style.PanelShadow;
        return image;
    }

    /// <summary>A panel with a canvas group, the usual root of a screen part that fades and turns clickable.</summary>
    public static (Image Panel, CanvasGroup Group) GroupPanel(Transform parent, string name, Vector2 size, Color? color = null)
    {
        var panel = Panel(parent, name, size, color);
        return (panel, panel.GameObject.AddComponent<CanvasGroup>());
    }

    /// <summary>A text label in the game's font. Light text gets the dark outline that keeps it readable on colours.</summary>
    public static Label Label(Transform parent, string name, string text, float fontSize = Style.FontBody, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var c = color ?? Style.Ink;
        var label = Node(parent, name, size ?? new Vector2(600, fontSize * 1.4f)).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Font = Style.Font;
        label.Color = c;
        label.Alignment = alignment;
        label.AutoShrink = true;
        label.MinFontSize = fontSize * 0.5f;
        if (c.R + c.G + c.B > 2.4f)
        {
            label.OutlineColor = Style.TextOutline;
            label.OutlineWidth = Style.TextOutlineWidth;
        }
        return label;
    }

    /// <summary>
    /// A pressable candy button: a darker lip with a shadow, the face standing <see cref="Style.ButtonLip"/>
    /// above it with a light top and a shine, and a white caption. Pressed, it shrinks a little and darkens.
    /// </summary>
    public static KitButton Button(Transform parent, string name, string caption, ButtonKind kind, Vector2 size, Action? onClick = null,
        float fontSize = 0)
    {
        var (face, lip) = Style.ButtonColors(kind);
        var radius = MathF.Min(Style.RadiusMedium, size.Y / 2.4f);
        var lipImage = Node(parent, name, size).GameObject.AddComponent<Image>();
        lipImage.Color = lip;
        lipImage.CornerRadius = radius;
        lipImage.Shadow = Style.ButtonShadow;
        var button = lipImage.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(Core.SoundEffects.PlayButton);
        if (onClick != null) button.OnClick.AddListener(onClick);

        var faceRt = Fill(lipImage.Transform, "Face");
        faceRt.SizeDelta = new Vector2(0, -Style.ButtonLip);
        faceRt.AnchoredPosition = new Vector2(0, Style.ButtonLip / 2);
        var faceImage = faceRt.GameObject.AddComponent<Image>();
        faceImage.Color = Color.White;
        faceImage.Gradient = new Gradient(Style.Lighter(face, 0.18f), face);
        faceImage.CornerRadius = radius;
        faceImage.RaycastTarget = false;
        button.TargetGraphic = faceImage;

        var shine = Shape(faceRt, "Shine", new Vector2(0, 0), Color.White.WithAlpha(0.28f), radius * 0.6f);
        shine.RectTransform.AnchorMin = new Vector2(0, 0.56f);
        shine.RectTransform.AnchorMax = new Vector2(1, 1);
        shine.RectTransform.SizeDelta = new Vector2(-radius * 0.9f, -size.Y * 0.09f);
        shine.RectTransform.AnchoredPosition = Vector2.Zero;

        Label? label = null;
        if (!string.IsNullOrEmpty(caption))
        {
            var textColor = kind == ButtonKind.Light ? Style.Ink : Style.TextLight;
            label = Label(faceRt, "Caption", caption, fontSize > 0 ? fontSize : MathF.Min(Style.FontButton, size.Y * 0.62f), textColor);
            label.RectTransform.Stretch();
            label.RectTransform.SizeDelta = new Vector2(-2 * Style.PadS, 0);
        }
        return new KitButton(button, lipImage, faceImage, label);
    }

    /// <summary>A square button with an icon (tinted white unless it has its own colours).</summary>
    public static KitButton IconButton(Transform parent, string name, Texture icon, ButtonKind kind, float size = Style.IconButtonSize,
        Action? onClick = null, bool tintIcon = true)
    {
        var b = Button(parent, name, "", kind, new Vector2(size, size), onClick);
        var image = Icon(b.Face.Transform, "Icon", icon, size * 0.58f);
        if (!tintIcon) image.Color = Color.White;
        else image.Color = kind == ButtonKind.Light ? Style.Ink : Style.TextLight;
        image.Shadow = kind == ButtonKind.Light ? null : Style.IconShadow;
        return b;
    }

    /// <summary>An image of a texture at a square size, keeping the texture's aspect.</summary>
    public static Image Icon(Transform parent, string name, Texture icon, float size)
    {
        var image = Node(parent, name, new Vector2(size, size)).GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Image CoinIcon(Transform parent, float size = Style.IconSize, string name = "Coin") => Icon(parent, name, Icons.Coin, size);

    public static Image GemIcon(Transform parent, float size = Style.IconSize, string name = "Gem") => Icon(parent, name, Icons.Gem, size);

    /// <summary>A rounded track with a fill bar; <see cref="ProgressBar.Value"/> sets the filled part (0..1), from the left or, when <paramref name="vertical"/>, from the bottom.</summary>
    public static ProgressBar ProgressBar(Transform parent, string name, Vector2 size, Color? fill = null, float value = 0, bool vertical = false)
    {
        var track = Node(parent, name, size).GameObject.AddComponent<Image>();
        track.Color = Style.ProgressTrack;
        track.CornerRadius = Style.RadiusPill;
        track.RaycastTarget = false;
        var inner = Fill(track.Transform, "Fill", MathF.Min(size.X, size.Y) * 0.14f);
        var bar = inner.GameObject.AddComponent<Image>();
        var c = fill ?? Style.ProgressFill;
        bar.Color = Color.White;
        bar.Gradient = new Gradient(Style.Lighter(c, 0.25f), c);
        bar.CornerRadius = Style.RadiusPill;
        bar.FillMethod = vertical ? FillMethod.Vertical : FillMethod.Horizontal;
        bar.FillAmount = value;
        bar.RaycastTarget = false;
        return new ProgressBar(track, bar);
    }

    /// <summary>A round counter badge (a pink disc with a white number) for corners of buttons.</summary>
    public static (Image Circle, Label Text) Badge(Transform parent, string name, string text, float size = Style.BadgeSize)
    {
        var circle = Shape(parent, name, new Vector2(size, size), Style.Badge, shape: ImageShape.Ellipse);
        circle.MinPixels = Style.BadgeMinPixels;
        circle.Outline = new Outline(Color.White, size * 0.08f);
        circle.Shadow = Style.IconShadow;
        var label = Label(circle.Transform, "Count", text, size * 0.58f, Color.White);
        label.RectTransform.Stretch();
        label.OutlineWidth = 0;
        return (circle, label);
    }

    /// <summary>A check mark drawn as a vector stroke.</summary>
    public static Image CheckMark(Transform parent, float size, Color? color = null, string name = "Check")
    {
        var image = Shape(parent, name, new Vector2(size, size), color ?? Style.Green, shape: ImageShape.CheckMark);
        image.StrokeWidth = 0.17f;
        return image;
    }

    /// <summary>A white rounded box with a green check mark that shows when the toggle is on.</summary>
    public static Toggle CheckBox(Transform parent, string name, float size = 110, bool isOn = true)
    {
        var box = Panel(parent, name, new Vector2(size, size), Style.Panel, Style.RadiusSmall + 6, shadow: false);
        box.Outline = new Outline(Style.PanelInset, size * 0.06f);
        var check = CheckMark(box.Transform, size * 0.9f);
        var toggle = box.GameObject.AddComponent<Toggle>(t => t.CheckMark = check.GameObject);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A vertical scroll view clipped to its rectangle. Put rows into <c>content</c>: a vertical stack by
    /// default (or pass a grid), growing with its children, starting at the top.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size, out RectTransform content, LayoutGroup? layout = null)
    {
        var view = Node(parent, name, size).GameObject.AddComponent<Image>();
        view.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        content = (RectTransform)GameObject.CreateUI("Content", view.Transform).Transform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var group = layout ?? new VerticalLayoutGroup { Spacing = Style.PadS, StretchChildren = true, Padding = RectOffset.All(Style.PadS) };
        group.FitHeight = true;
        content.GameObject.AddComponent(group);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = true;
        return scroll;
    }

    /// <summary>A pill showing an amount with its icon at the left (the coin and gem counters of the top bar).</summary>
    public static (Image Pill, Label Amount) CurrencyPill(Transform parent, string name, Texture icon, string amount, float width = 300)
    {
        var height = Style.IconSize + Style.PadS;
        var pill = Panel(parent, name, new Vector2(width, height), Style.Panel.WithAlpha(0.95f), Style.RadiusPill);
        pill.Shadow = Style.ButtonShadow;
        var image = Icon(pill.Transform, "Icon", icon, height * 1.12f);
        image.RectTransform.Place(new Vector2(0, 0.5f), image.RectTransform.SizeDelta, new Vector2(-height * 0.18f, 0), new Vector2(0, 0.5f));
        image.Shadow = Style.IconShadow;
        var label = Label(pill.Transform, "Amount", amount, Style.FontHeading, Style.Ink);
        label.RectTransform.Stretch();
        label.RectTransform.SizeDelta = new Vector2(-height * 1.2f - Style.PadM, 0);
        label.RectTransform.AnchoredPosition = new Vector2(height * 0.6f - Style.PadS / 2, 0);
        return (pill, label);
    }

    /// <summary>A full-screen translucent dark layer that catches every pointer (behind a popup).</summary>
    public static Image Dimmer(Transform parent, string name = "Dimmer")
    {
        var image = Fill(parent, name).GameObject.AddComponent<Image>();
        image.Color = Style.Dim;
        return image;
    }
}

/// <summary>
/// The game's drawn icons, painted once into textures from vector shapes (signed distances, so edges are
/// smooth). Coins and gems carry their own colours; the glyphs are white, to be tinted by the image colour.
/// </summary>
public static partial class Icons
{
    public const int Size = 128;

    public static Texture2D Coin => Get("coin", PaintCoin);

    public static Texture2D Gem => Get("gem", PaintGem);

    public static Texture2D Star => Get("star", p => p.Fill(d => Sdf.Polygon(d, StarPoints(new Vector2(0, 0.05f), 0.9f, 0.42f)) - 0.04f, Color.White));

    public static Texture2D Back => Get("back", p => p.Fill(d => MathF.Min(Sdf.Segment(d, new(0.28f, -0.62f), new(-0.3f, 0)), Sdf.Segment(d, new(-0.3f, 0), new(0.28f, 0.62f))) - 0.16f, Color.White));

    public static Texture2D Close => Get("close", p => p.Fill(d => MathF.Min(Sdf.Segment(d, new(-0.55f, -0.55f), new(0.55f, 0.55f)), Sdf.Segment(d, new(-0.55f, 0.55f), new(0.55f, -0.55f))) - 0.15f, Color.White));

    public static Texture2D Play => Get("play", p => p.Fill(d => Sdf.Polygon(d, [new(-0.42f, -0.66f), new(0.7f, 0), new(-0.42f, 0.66f)]) - 0.12f, Color.White));

    public static Texture2D Lock => Get("lock", PaintLock);

    public static Texture2D Gear => Get("gear", PaintGear);

    public static Texture2D Shop => Get("shop", PaintShop);

    public static Texture2D Map => Get("map", PaintPin);

    private static Texture2D Get(string name, Action<IconPainter> paint) => PaintedPictures.Get("icon:" + name, () => Paint(paint));

    /// <summary>Paints one square icon-sized picture.</summary>
    internal static Texture2D Paint(Action<IconPainter> paint)
    {
        var painter = new IconPainter(Size);
        paint(painter);
        return painter.ToTexture();
    }

    private static void PaintCoin(IconPainter p)
    {
        // Rim with a darker lower edge, a gradient face, a recessed centre with a raised star, a shine.
        p.Fill(d => Sdf.Circle(d, new(0, 0.03f), 0.95f), Style.GoldDark);
        p.Fill(d => Sdf.Circle(d, new(0, -0.02f), 0.92f), Style.Darker(Style.Gold, 0.04f));
        p.Fill(d => Sdf.Circle(d, new(0, -0.02f), 0.74f), d => Color.Lerp(Style.GoldLight, Style.Gold, Math.Clamp((d.Y + 0.74f) / 1.48f, 0, 1)));
        p.Fill(d => Sdf.Circle(d, new(0, -0.02f), 0.6f), d => Color.Lerp(Style.Gold, Style.Darker(Style.Gold, 0.06f), Math.Clamp((d.Y + 0.6f) / 1.2f, 0, 1)));
        p.Fill(d => Sdf.Polygon(d, StarPoints(new Vector2(0, 0.03f), 0.46f, 0.21f)) - 0.035f, Style.GoldDark);
        p.Fill(d => Sdf.Polygon(d, StarPoints(new Vector2(0, -0.02f), 0.46f, 0.21f)) - 0.035f, Style.GoldLight);
        p.Fill(d => Sdf.Ellipse(Rotate(d - new Vector2(-0.42f, -0.46f), -0.7f), new Vector2(0.2f, 0.08f)), Color.White.WithAlpha(0.75f));
    }

    private static void PaintGem(IconPainter p)
    {
        Vector2 tl = new(-0.46f, -0.6f), tr = new(0.46f, -0.6f), l = new(-0.92f, -0.18f), r = new(0.92f, -0.18f);
        Vector2 ml = new(-0.3f, -0.18f), mr = new(0.3f, -0.18f), tip = new(0, 0.9f);
        Vector2[] outline = [tl, tr, r, tip, l];
        p.Fill(d => Sdf.Polygon(d, outline), Style.Gem);
        p.Fill(d => Sdf.Polygon(d, [l, tl, ml]), Style.Lighter(Style.Gem, 0.35f));
        p.Fill(d => Sdf.Polygon(d, [tl, tr, mr, ml]), Style.GemLight);
        p.Fill(d => Sdf.Polygon(d, [tr, r, mr]), Style.Lighter(Style.Gem, 0.1f));
        p.Fill(d => Sdf.Polygon(d, [l, ml, tip]), Style.Darker(Style.Gem, 0.08f));
        p.Fill(d => Sdf.Polygon(d, [ml, mr, tip]), Style.Lighter(Style.Gem, 0.2f));
        p.Fill(d => Sdf.Polygon(d, [mr, r, tip]), Style.Darker(Style.Gem, 0.25f));
        p.Fill(d => MathF.Abs(Sdf.Polygon(d, outline)) - 0.045f, Style.GemDark);
        p.Fill(d => MathF.Min(Sdf.Segment(d, l, r), MathF.Min(Sdf.Segment(d, ml, tip), Sdf.Segment(d, mr, tip))) - 0.018f, Style.GemDark.WithAlpha(0.5f));
        p.Fill(d => Sdf.Polygon(d, StarPoints(new Vector2(-0.3f, -0.42f), 0.2f, 0.06f, 4)), Color.White.WithAlpha(0.95f));
    }

    private static void PaintLock(IconPainter p)
    {
        float Shackle(Vector2 d) => MathF.Max(MathF.Abs(Sdf.Circle(d, new(0, -0.2f), 0.36f)) - 0.1f, d.Y + 0.2f - 0.0001f);
        float Legs(Vector2 d) => MathF.Min(Sdf.Box(d, new(-0.36f, -0.1f), new(0.1f, 0.12f), 0), Sdf.Box(d, new(0.36f, -0.1f), new(0.1f, 0.12f), 0));
        float Body(Vector2 d) => Sdf.Box(d, new(0, 0.36f), new(0.62f, 0.46f), 0.14f);
        float Hole(Vector2 d) => MathF.Min(Sdf.Circle(d, new(0, 0.28f), 0.12f), Sdf.Box(d, new(0, 0.44f), new(0.05f, 0.14f), 0.03f));
        p.Fill(d => MathF.Max(MathF.Min(MathF.Min(Shackle(d), Legs(d)), Body(d)), -Hole(d)), Color.White);
    }

    private static void PaintGear(IconPainter p)
    {
        float Gear(Vector2 d)
        {
            var body = Sdf.Circle(d, Vector2.Zero, 0.64f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                body = MathF.Min(body, Sdf.Box(Rotate(d, -a), new(0, -0.7f), new(0.17f, 0.24f), 0.07f));
            }
            return MathF.Max(body, -Sdf.Circle(d, Vector2.Zero, 0.27f));
        }
        p.Fill(Gear, Color.White);
    }

    private static void PaintShop(IconPainter p)
    {
        float Bag(Vector2 d)
        {
            var body = Sdf.Polygon(d, [new(-0.62f, -0.22f), new(0.62f, -0.22f), new(0.72f, 0.8f), new(-0.72f, 0.8f)]) - 0.08f;
            var handle = MathF.Max(MathF.Abs(Sdf.Circle(d, new(0, -0.26f), 0.32f)) - 0.08f, d.Y + 0.26f);
            return MathF.Min(body, handle);
        }
        p.Fill(Bag, Color.White);
    }

    private static void PaintPin(IconPainter p)
    {
        float Pin(Vector2 d)
        {
            var head = Sdf.Circle(d, new(0, -0.25f), 0.58f);
            var point = Sdf.Polygon(d, [new(-0.45f, 0.05f), new(0.45f, 0.05f), new(0, 0.92f)]) - 0.04f;
            return MathF.Max(MathF.Min(head, point), -Sdf.Circle(d, new(0, -0.25f), 0.24f));
        }
        p.Fill(Pin, Color.White);
    }

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < list.Length; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            list[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Paints layers of shapes over each other into a square, in coordinates −1..1 with y down.</summary>
    internal sealed class IconPainter(int size)
    {
        private readonly Vector4[] px = new Vector4[size * size];

        public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

        public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
        {
            var pixel = 2f / size;
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1, (y + 0.5f) * pixel - 1);
                var coverage = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f);
                if (coverage <= 0) continue;
                var c = color(p);
                var a = c.A * coverage;
                ref var dst = ref px[y * size + x];
                // Premultiplied "over".
                dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1 - a);
            }
        }

        public Texture2D ToTexture()
        {
            var t = new Texture2D(size, size);
            for (var i = 0; i < px.Length; i++)
            {
                var v = px[i];
                var a = v.W;
                var c = a > 0 ? new Color(v.X / a, v.Y / a, v.Z / a, a) : Color.Clear;
                t.SetPixel(i % size, i / size, c);
            }
            t.Apply();
            return t;
        }
    }

    /// <summary>Signed distances (negative inside) of basic shapes.</summary>
    internal static class Sdf
    {
        public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

        public static float Ellipse(Vector2 p, Vector2 radii)
        {
            // A good approximation for soft highlights.
            var k = new Vector2(p.X / radii.X, p.Y / radii.Y).Length();
            return (k - 1) * MathF.Min(radii.X, radii.Y);
        }

        public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }

        public static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length();
        }

        public static float Polygon(Vector2 p, Vector2[] v)
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }
    }
}
