using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// The hint hand that shows the first drag of a match. For now it remembers the start and end of its move; its
/// picture and animation come with the island input work, which completes this class in place.
/// </summary>
public sealed class HandIndicator : Behaviour
{
    /// <summary>Resource name of the hint hand.</summary>
    public const string kResourceName = "HandIndicator";

    public float3 From { get; private set; }

    public float3 To { get; private set; }

    /// <summary>Starts the move from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Play(float3 from, float3 to)
    {
        From = from;
        To = to;
    }
}
