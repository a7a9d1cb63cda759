using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The settings' language list: a card over a dimmed screen with one button per language in its own name, the
/// current one green. A press keeps the choice (<see cref="Tr.Pick"/>) and builds the settings screen again in
/// it at once; a press on the dimmer or Escape closes the list unchanged.
/// </summary>
public sealed class LanguagePicker : Component
{
    public GameObject panel = null!;

    public void Open()
    {
        panel.SetActive(true);
        panel.Transform.DOScale(1, 0.3f).From(new Vector3(0.85f)).SetEase(Ease.OutBack);
    }

    public void Close() => panel.SetActive(false);

    public void Choose(Language language)
    {
        Close();
        if (language == Tr.Current) return;
        Tr.Pick(language);
        // Every text of the screen was laid out in the old language: build the screen again.
        Host.Scenes.LoadScene(SettingsScene.Index);
    }

    private const float ButtonWidth = 390;
    private const float ButtonHeight = 120;
    private const float Gap = 24;

    public static LanguagePicker Create(RectTransform canvas)
    {
        var root = UiKit.Fill(canvas, "LanguagePicker");
        var picker = root.GameObject.AddComponent<LanguagePicker>();
        picker.panel = root.GameObject;
        var dimmer = UiKit.Dimmer(root, "LanguageDimmer");
        dimmer.GameObject.AddComponent<Button>().OnClick.AddListener(picker.Close);

        var rows = (Language.All.Count + 1) / 2;
        var size = new Vector2(2 * ButtonWidth + Gap + 2 * Style.PadL, 170 + rows * (ButtonHeight + Gap) + Style.PadL);
        var card = UiKit.Panel(root, "LanguageCard", size);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var title = UiKit.Label(card.Transform, "LanguageTitle", Tr.Get("settings.language"), Style.FontTitle, Style.Ink, size: new Vector2(size.X - 2 * Style.PadL, 130));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -Style.PadM), new Vector2(0.5f, 1));
        for (var i = 0; i < Language.All.Count; i++)
        {
            var language = Language.All[i];
            var kind = language == Tr.Current ? ButtonKind.Primary : ButtonKind.Light;
            var b = UiKit.Button(card.Transform, "Language:" + language.Code, language.Name, kind, new Vector2(ButtonWidth, ButtonHeight),
                () => picker.Choose(language), Style.FontBody);
            // The last of an odd count sits in the middle.
            var column = i == Language.All.Count - 1 && Language.All.Count % 2 == 1 ? 0.5f : i % 2;
            var x = Style.PadL + column * (ButtonWidth + Gap);
            b.RectTransform.Place(new Vector2(0, 1), b.RectTransform.SizeDelta, new Vector2(x, -170 - i / 2 * (ButtonHeight + Gap)), new Vector2(0, 1));
            if (language == Tr.Current) b.Button.DefaultFocus = true;
        }
        root.GameObject.AddComponent(new ModalOverlay
        {
            onKeys = keys =>
            {
                if (keys.WasPressed(Key.Escape)) picker.Close();
            },
        });
        root.GameObject.SetActive(false);
        return picker;
    }
}
