using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>The privacy-policy panel: a dimmed screen with a friendly card, a short note, a button to read the policy and one to accept it.</summary>
public static class PrivacyPanel
{
    public static string Text => Tr.Get("privacy.text");

    public static PrivacyPolicyManager Create(Transform parent, string policyUrl, string localPolicyFile)
    {
        var root = UiKit.Fill(parent, "PrivacyPolicy");
        // Hidden until its start decides: a player who accepted never sees it flash.
        root.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        UiKit.Dimmer(root);

        var size = new Vector2(900, 1040);
        var card = UiKit.Panel(root, "PolicyCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);

        var badge = UiKit.Shape(card.Transform, "Badge", new Vector2(220, 220), Color.White, shape: ImageShape.Ellipse);
        badge.Gradient = new Gradient(Style.Lighter(Style.Blue, 0.25f), Style.Blue);
        badge.Outline = new Outline(Color.White, 12);
        badge.Shadow = Style.PanelShadow;
        badge.RectTransform.Place(new Vector2(0.5f, 1), badge.RectTransform.SizeDelta, new Vector2(0, 90), new Vector2(0.5f, 1));
        UiKit.Icon(badge.Transform, "Lock", Icons.Lock, 120);

        var title = UiKit.Label(card.Transform, "Title", Tr.Get("privacy.title"), Style.FontTitle, Style.Ink, size: new Vector2(800, 130));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -150), new Vector2(0.5f, 1));
        var text = UiKit.Label(card.Transform, "Text", Text, Style.FontSmall, Style.InkSoft, size: new Vector2(760, 400));
        text.RectTransform.Place(new Vector2(0.5f, 1), text.RectTransform.SizeDelta, new Vector2(0, -305), new Vector2(0.5f, 1));
        text.LineSpacing = 1.1f;
        // From the top, so the policy's address finds room under the note.
        text.Alignment = TextAnchor.UpperCenter;

        // Where the policy is, once the read button was pressed: a player without a browser can still open it.
        var address = UiKit.Label(card.Transform, "PolicyAddress", "", Style.FontTiny, Style.BlueLip, size: new Vector2(800, 120));
        address.RectTransform.Place(new Vector2(0.5f, 0), address.RectTransform.SizeDelta, new Vector2(0, 375), new Vector2(0.5f, 0));
        address.AutoShrink = true;
        address.GameObject.SetActive(false);

        var manager = root.GameObject.AddComponent(new PrivacyPolicyManager
        {
            policyUrl = policyUrl,
            localPolicyFile = localPolicyFile,
            addressText = address,
        });
        var read = UiKit.Button(card.Transform, "ReadPolicyButton", Tr.Get("privacy.read"), ButtonKind.Light, new Vector2(620, Style.ButtonHeightMedium),
            manager.OnReadClicked, Style.FontBody);
        read.Lip.Outline = new Outline(Style.PanelInset, 4);
        read.RectTransform.Place(new Vector2(0.5f, 0), read.RectTransform.SizeDelta, new Vector2(0, 230), new Vector2(0.5f, 0));
        var accept = UiKit.Button(card.Transform, "AcceptButton", Tr.Get("privacy.accept"), ButtonKind.Primary, new Vector2(620, Style.ButtonHeightLarge),
            manager.OnAcceptClicked);
        accept.RectTransform.Place(new Vector2(0.5f, 0), accept.RectTransform.SizeDelta, new Vector2(0, Style.PadL), new Vector2(0.5f, 0));
        return manager;
    }
}
