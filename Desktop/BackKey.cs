using Engine.Input;
using Engine.Scene;
using MyCode;

namespace Desktop;

/// <summary>Esc stands for the phone's back key: during a match it does what the back button does.</summary>
public sealed class BackKey : Behaviour
{
    public UIController? Controller { get; set; }

    protected override void Update()
    {
        if (Controller is { } ui && Input.GetKeyDown(KeyCode.Escape) && GameState.Instance?.IsGaming == true && ui.CurResultUI is null)
            ui.ManualQuitGame();
    }
}
