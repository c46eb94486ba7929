using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>Opens and closes the side menu: drives the menu's "isOpen" animation and the screen cover behind it.</summary>
public sealed class AnimationController : Behaviour
{
    public const string IS_OPEN = "isOpen";

    public AnimatorWidget MenuAtor { get; } = new("MenuAtor");

    /// <summary>A full-screen cover behind the open menu; tapping it closes the menu.</summary>
    public ButtonWidget coverForScreen { get; } = new("coverForScreen", active: false);

    protected override void Awake() => coverForScreen.OnClick.AddListener(CloseMenu);

    public void OpenMenu()
    {
        MenuAtor.SetBool(IS_OPEN, true);
        coverForScreen.SetActive(true);
    }

    public void CloseMenu()
    {
        MenuAtor.SetBool(IS_OPEN, false);
        coverForScreen.SetActive(false);
    }
}
