using Engine.Scene;

namespace MyCode;

/// <summary>
/// The overlay of the two tutorials on ladder levels 1 and 2. For now it remembers which tutorial it loaded; the
/// step machines come with the tutorial work, which completes this class in place.
/// </summary>
public sealed class TutorialController : Behaviour
{
    /// <summary>Resource name of the overlay.</summary>
    public const string kResourceName = "TutorialController";

    /// <summary>The tutorial loaded (1 or 2), 0 before.</summary>
    public int Tutorial { get; private set; }

    public void LoadTutorial(int level) => Tutorial = level;
}
