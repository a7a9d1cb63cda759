/*
 * Builds the banner's panel from the top down under a full-size holder, then hands the panel and
 * its two empty labels to a NotificationBanner component, which the caller gets back and the close
 * button calls.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;
using CubeCity.Game.App;

namespace CubeCity.Game.Scenes;

/// <summary>The banner of due call-back notifications at the top of the main scene: a bell, the title and text, a close button.</summary>
public static class NotificationBannerView
{
    public static NotificationBanner Create(RectTransform parent)
    {
        var holder = UiKit.Fill(parent, "Notifications");
        var size = new Vector2(980, 250);
        var panel = UiKit.Panel(holder, "NotificationBanner", size);
        var rt = panel.RectTransform;
        // Anchor and pivot are both the top centre, so the negative y leaves a gap of PadL between
        // the holder's top edge and the panel.
        rt.Place(new Vector2(0.5f, 1), size, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));

        var (face, lip) = Style.ButtonColors(ButtonKind.Accent);
        var disc = UiKit.Shape(rt, "BellDisc", new Vector2(150, 150), Color.White, shape: ImageShape.Ellipse);
        disc.Gradient = new Gradient(Style.Lighter(face, 0.2f), face);
        disc.Outline = new Outline(lip, 6);
        disc.RectTransform.Place(new Vector2(0, 0.5f), disc.RectTransform.SizeDelta, new Vector2(Style.PadM, 0), new Vector2(0, 0.5f));
        UiKit.Icon(disc.Transform, "Icon", Icons.Bell, 96).Shadow = Style.IconShadow;

        // Left inset of the disc, its width of 150 and a gap: a change to the disc's size must be
        // repeated here, or the texts overlap it or drift away.
        var textLeft = Style.PadM + 150 + Style.PadM;
        var title = UiKit.Label(rt, "NotificationTitle", "", Style.FontHeading, Style.Ink, TextAnchor.MiddleLeft, new Vector2(600, 90));
        title.RectTransform.Place(new Vector2(0, 1), title.RectTransform.SizeDelta, new Vector2(textLeft, -Style.PadM), new Vector2(0, 1));
        var body = UiKit.Label(rt, "NotificationText", "", Style.FontBody, Style.InkSoft, TextAnchor.MiddleLeft, new Vector2(600, 80));
        body.RectTransform.Place(new Vector2(0, 0), body.RectTransform.SizeDelta, new Vector2(textLeft, Style.PadM + 6), new Vector2(0, 0));

        // Added to the holder, not to the panel it is given, and before the close button, whose
        // click handler is this instance's Dismiss.
        var component = holder.GameObject.AddComponent(new NotificationBanner { banner = rt, titleText = title, bodyText = body });
        var close = UiKit.IconButton(rt, "DismissButton", Icons.Close, ButtonKind.Danger, Style.IconButtonSize * 0.8f, component.Dismiss);
        close.RectTransform.Place(new Vector2(1, 0.5f), close.RectTransform.SizeDelta, new Vector2(-Style.PadM, 0), new Vector2(1, 0.5f));
        return component;
    }
}
