using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// One pointer's state for the current frame. The mouse is pointer 0 with its left button as the press; a touch
/// screen would add pointers 1 and up. Positions are screen pixels from the lower-left corner.
/// </summary>
public sealed class Pointer
{
    public Pointer(int id)
    {
        this.id = id;
    }

    public int id { get; }

    public float2 position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public float2 delta { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>True in the frame the button went down.</summary>
    public bool pressedThisFrame { get; internal set; }

    /// <summary>True in the frame the button came up.</summary>
    public bool releasedThisFrame { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public float2 pressPosition { get; internal set; }

    /// <summary>Presses in quick succession at about the same place: 1 for a single press, 2 for a double, ...</summary>
    public int clickCount { get; internal set; }

    /// <summary>Unscaled time of the last press, in seconds since start.</summary>
    public double pressTime { get; internal set; }
}
