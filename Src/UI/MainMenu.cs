using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The menus between matches, as <see cref="MenuLayout.Build"/> makes them: the main page with its navigation bar
/// and the zodiac screen. The screen controller shows it after a match and hides it while one runs.
/// </summary>
public sealed class MainMenu
{
    private readonly SceneObject _root;

    public MainMenu(SceneObject root, MainUI main, NavBarUI navBar, ZodiacUI zodiac)
    {
        _root = root;
        Main = main;
        NavBar = navBar;
        Zodiac = zodiac;
    }

    /// <summary>The whole menu screen: the object the screen controller shows and hides.</summary>
    public SceneObject Root => _root;

    public MainUI Main { get; }
    public NavBarUI NavBar { get; }
    public ZodiacUI Zodiac { get; }

    /// <summary>The start button of a ladder level: the screen controller binds it.</summary>
    public Button? StartButton { get; init; }

    /// <summary>The button that opens the zodiac screen.</summary>
    public Button? ZodiacButton { get; init; }

    /// <summary>Shown.</summary>
    public bool IsShown => _root.activeSelf;

    /// <summary>Shows the menu, refreshed from the saved progress, on the main page.</summary>
    public void Show()
    {
        NavBar.ShowMain();
        _root.SetActive(true);
    }

    /// <summary>Hides the menu and the zodiac screen.</summary>
    public void Hide()
    {
        if (Zodiac.sceneObject.activeSelf)
            Zodiac.Close();
        _root.SetActive(false);
    }

    /// <summary>Opens the zodiac screen over the menu.</summary>
    public void OpenZodiac() => Zodiac.Show();
}
