using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Core;

/// <summary>
/// Desktop habit: Escape presses the back (or close) button of the screen, a button named
/// <see cref="backButtonName"/> under this object. The main scene's layouts do the same through their switcher.
/// </summary>
public sealed class BackKeyManager : Component
{
    public const string backButtonName = "BackButton";

    protected override void Update()
    {
        if (InputSystem.Current.Keyboard.WasPressed(Key.Escape)) PressBackButton(GameObject);
    }

    /// <summary>Runs the actions of the first active, interactable back button under <paramref name="root"/>; true when there was one.</summary>
    public static bool PressBackButton(GameObject root)
    {
        foreach (var button in root.GetComponentsInChildren<Button>())
        {
            if (button.Name != backButtonName || !button.Interactable || !CanvasGroup.IsInteractable(button.GameObject)) continue;
            button.OnClick.Invoke();
            return true;
        }
        return false;
    }
}
