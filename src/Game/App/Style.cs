using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;

namespace CubeCity.Game.App;

/// <summary>
/// The look of the game, defined once: a bright toy palette over a sky gradient, chunky rounded panels
/// that float on soft shadows, candy-coloured buttons with a darker lip underneath (they sink when
/// pressed), gold coins and cyan gems, and one bold rounded font. Sizes are canvas units of the
/// 1080 × 1920 reference screen. Every screen takes its colours and sizes from here.
/// </summary>
public static class Style
{
    // ---- palette ----

    public static readonly Color SkyTop = Color.FromHex("#38A6F5");
    public static readonly Color SkyBottom = Color.FromHex("#BDEEFF");
    public static readonly Color Cloud = Color.FromHex("#FFFFFF").WithAlpha(0.92f);
    public static readonly Color CloudShade = Color.FromHex("#DCEFFF");

    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color PanelTint = Color.FromHex("#F1F6FF");
    public static readonly Color PanelInset = Color.FromHex("#E3ECFA");
    public static readonly Color Dim = new(0.05f, 0.09f, 0.2f, 0.55f);

    /// <summary>Dark text on light panels.</summary>
    public static readonly Color Ink = Color.FromHex("#2B3756");
    public static readonly Color InkSoft = Color.FromHex("#7684A3");
    public static readonly Color TextLight = Color.White;

    /// <summary>The outline of light text on coloured buttons and over the sky.</summary>
    public static readonly Color TextOutline = Color.FromHex("#1D2B4F").WithAlpha(0.55f);

    public static readonly Color Green = Color.FromHex("#5CD65C");
    public static readonly Color GreenLip = Color.FromHex("#35A23F");
    public static readonly Color Blue = Color.FromHex("#3F9CFF");
    public static readonly Color BlueLip = Color.FromHex("#2369C9");
    public static readonly Color Orange = Color.FromHex("#FFA62B");
    public static readonly Color OrangeLip = Color.FromHex("#DB7400");
    public static readonly Color Pink = Color.FromHex("#FF5D7A");
    public static readonly Color PinkLip = Color.FromHex("#CF3352");
    public static readonly Color Purple = Color.FromHex("#9E72FF");
    public static readonly Color PurpleLip = Color.FromHex("#6C45CF");
    public static readonly Color Locked = Color.FromHex("#B9C3D8");
    public static readonly Color LockedLip = Color.FromHex("#8F9AB3");

    public static readonly Color Gold = Color.FromHex("#FFC234");
    public static readonly Color GoldDark = Color.FromHex("#D98A00");
    public static readonly Color GoldLight = Color.FromHex("#FFE685");
    public static readonly Color Gem = Color.FromHex("#39E0FF");
    public static readonly Color GemDark = Color.FromHex("#0C86B8");
    public static readonly Color GemLight = Color.FromHex("#C2F8FF");

    public static readonly Color ProgressTrack = Color.FromHex("#DCE5F4");
    public static readonly Color ProgressFill = Green;
    public static readonly Color Badge = Pink;

    // ---- shapes ----

    public const float RadiusSmall = 20f;
    public const float RadiusMedium = 34f;
    public const float RadiusLarge = 52f;

    /// <summary>Rounds the ends fully (clamped to half the shorter side when drawn).</summary>
    public const float RadiusPill = 10000f;

    /// <summary>How far a button's face stands above its lip.</summary>
    public const float ButtonLip = 14f;

    public static readonly Shadow PanelShadow = new(new Color(0.06f, 0.16f, 0.38f, 0.22f), new Vector2(0, -14), 30);
    public static readonly Shadow ButtonShadow = new(new Color(0.06f, 0.16f, 0.38f, 0.25f), new Vector2(0, -8), 16);
    public static readonly Shadow IconShadow = new(new Color(0.06f, 0.16f, 0.38f, 0.25f), new Vector2(0, -5), 8);

    // ---- spacing ----

    public const float PadXS = 12f;
    public const float PadS = 20f;
    public const float PadM = 32f;
    public const float PadL = 48f;
    public const float PadXL = 72f;

    // ---- text ----

    /// <summary>The game's font: empty means the bundled bold rounded face.</summary>
    public const string Font = "";

    public const float FontHero = 136f;
    public const float FontTitle = 96f;
    public const float FontHeading = 72f;
    public const float FontBody = 54f;
    public const float FontSmall = 44f;
    public const float FontTiny = 40f;

    /// <summary>Captions of large buttons.</summary>
    public const float FontButton = 104f;

    public const float TextOutlineWidth = 5f;

    // ---- controls ----

    public const float ButtonHeightLarge = 164f;
    public const float ButtonHeightMedium = 128f;
    public const float ButtonHeightSmall = 100f;
    public const float IconButtonSize = 132f;
    public const float IconSize = 84f;
    public const float TopBarHeight = 176f;
    public const float ProgressHeight = 44f;
    public const float BadgeSize = 64f;

    /// <summary>
    /// The least a count badge is drawn on screen, in pixels: room for its number at the smallest text size,
    /// so that a short, wide window's small scale never leaves the number spilling over a speck.
    /// </summary>
    public const float BadgeMinPixels = Engine.UI.Canvas.MinTextPixels * 1.6f;

    /// <summary>Colour pairs of buttons: the face and the lip under it.</summary>
    public static (Color Face, Color Lip) ButtonColors(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => (Green, GreenLip),
        ButtonKind.Secondary => (Blue, BlueLip),
        ButtonKind.Accent => (Orange, OrangeLip),
        ButtonKind.Danger => (Pink, PinkLip),
        ButtonKind.Special => (Purple, PurpleLip),
        ButtonKind.Light => (Panel, PanelInset),
        _ => (Locked, LockedLip),
    };

    /// <summary>A lighter version of a colour (the top of a button's face).</summary>
    public static Color Lighter(Color c, float amount = 0.22f) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);

    public static Color Darker(Color c, float amount = 0.2f) => new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);
}

public enum ButtonKind
{
    /// <summary>Green: go, play, collect.</summary>
    Primary,

    /// <summary>Blue: navigation and neutral actions.</summary>
    Secondary,

    /// <summary>Orange: shop and offers.</summary>
    Accent,

    /// <summary>Pink: close, leave.</summary>
    Danger,

    /// <summary>Purple: videos and power-ups.</summary>
    Special,

    /// <summary>White on a coloured background.</summary>
    Light,

    /// <summary>Grey: locked or unavailable.</summary>
    Muted,
}
