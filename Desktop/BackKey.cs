using Engine.Input;
using Engine.Scene;
using MyCode;

namespace Desktop;

/// <summary>Esc stands for the phone's back key: it closes an open sheet, else leaves a match as the back button does.</summary>
public sealed class BackKey : Behaviour
{
    public UIController? Controller { get; set; }

    protected override void Update()
    {
        if (Controller is { } ui && Input.GetKeyDown(KeyCode.Escape))
            ui.Back();
    }
}
