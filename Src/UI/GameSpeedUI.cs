using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>The play-speed buttons: Btns[speed - 1] is the button of speed 1, 2 or 3; the current one is grey.</summary>
public sealed class GameSpeedUI : Behaviour
{
    /// <summary>Colour of the buttons of the other speeds.</summary>
    public static readonly Color kNormalColor = new(0, 0, 0, 1);

    /// <summary>Colour of the button of the current speed.</summary>
    public static readonly Color kSelectedColor = new(77 / 255f, 77 / 255f, 77 / 255f, 1);

    public Image[] Btns = [];

    /// <summary>Sets the match's play speed (1, 2 or 3) and marks its button; nothing without a match.</summary>
    public void SetPlaySpeed(int speed)
    {
        if (GameState.Instance?.RuntimeState is not { } rs)
            return;
        Btns[rs.CurPlaySpeedShift - 1].color = kNormalColor;
        Btns[speed - 1].color = kSelectedColor;
        rs.CurPlaySpeedShift = speed;
    }

    protected override void OnEnable()
    {
        if (GameState.Instance?.RuntimeState is { } rs && HasButton(rs.CurPlaySpeedShift))
            SetPlaySpeed(rs.CurPlaySpeedShift);
    }

    // Added during a match, the buttons are set after it woke: their colours follow before its first frame,
    // and the speed is left as it is.
    protected override void Start()
    {
        if (GameState.Instance?.RuntimeState is not { } rs || !HasButton(rs.CurPlaySpeedShift))
            return;
        for (int i = 0; i < Btns.Length; i++)
            Btns[i].color = i == rs.CurPlaySpeedShift - 1 ? kSelectedColor : kNormalColor;
    }

    protected override void OnDisable()
    {
        if (GameState.Instance?.RuntimeState is { } rs && HasButton(rs.CurPlaySpeedShift))
            Btns[rs.CurPlaySpeedShift - 1].color = kNormalColor;
    }

    private bool HasButton(int speed) => speed <= Btns.Length;
}
