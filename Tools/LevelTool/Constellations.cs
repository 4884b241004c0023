using Engine.Mathematics;

namespace LevelTool;

/// <summary>
/// Rough star figures of the twelve zodiac constellations in a box from -1 to 1, y up: the zodiac maps put a
/// neutral island on every star that fits, so each map shows its constellation.
/// </summary>
internal static class Constellations
{
    public static readonly float2[][] Stars =
    [
        // Aries: a bent line of four stars.
        [new(-0.8f, 0.2f), new(-0.25f, 0.45f), new(0.3f, 0.5f), new(0.8f, 0.3f)],
        // Taurus: the V of the face and two long horns.
        [new(0f, -0.6f), new(-0.3f, -0.1f), new(-0.6f, 0.4f), new(0.3f, -0.1f), new(0.6f, 0.4f), new(-0.9f, 0.85f), new(0.9f, 0.85f)],
        // Gemini: the two twins side by side.
        [new(-0.4f, 0.8f), new(-0.4f, 0.25f), new(-0.5f, -0.3f), new(-0.55f, -0.8f), new(0.4f, 0.8f), new(0.45f, 0.25f), new(0.5f, -0.3f), new(0.55f, -0.8f)],
        // Cancer: an upside-down Y.
        [new(0f, 0f), new(0f, 0.7f), new(-0.6f, -0.6f), new(0.6f, -0.6f)],
        // Leo: the sickle of the head and the triangle of the hind.
        [new(-0.5f, 0.85f), new(-0.75f, 0.5f), new(-0.5f, 0.15f), new(-0.1f, 0.05f), new(0.35f, -0.05f), new(0.75f, -0.35f), new(0.2f, -0.55f)],
        // Virgo: a long, branching figure.
        [new(-0.7f, 0.65f), new(-0.3f, 0.3f), new(0f, 0f), new(0.45f, 0.2f), new(0.2f, -0.4f), new(-0.25f, -0.75f), new(0.7f, -0.6f)],
        // Libra: the beam and its two pans.
        [new(0f, 0.7f), new(-0.6f, 0.1f), new(0.6f, 0.1f), new(-0.5f, -0.65f), new(0.5f, -0.65f)],
        // Scorpius: the long body curling into the sting.
        [new(0.6f, 0.85f), new(0.4f, 0.5f), new(0.2f, 0.15f), new(0f, -0.2f), new(-0.1f, -0.55f), new(-0.45f, -0.8f), new(-0.75f, -0.55f), new(-0.8f, -0.2f)],
        // Sagittarius: the teapot.
        [new(-0.55f, -0.45f), new(0.3f, -0.45f), new(0.55f, 0f), new(0.1f, 0.3f), new(-0.35f, 0.2f), new(-0.1f, 0.75f), new(0.85f, 0.25f)],
        // Capricornus: the wide boat.
        [new(-0.8f, 0.45f), new(-0.35f, -0.2f), new(0.2f, -0.6f), new(0.7f, -0.1f), new(0.8f, 0.5f), new(0f, 0.3f)],
        // Aquarius: the zigzag of the water.
        [new(-0.8f, 0.65f), new(-0.4f, 0.3f), new(0f, 0.55f), new(0.35f, 0.1f), new(0.1f, -0.3f), new(0.55f, -0.65f), new(-0.3f, -0.7f)],
        // Pisces: two fish on a long V-shaped cord.
        [new(-0.7f, 0.85f), new(-0.5f, 0.4f), new(-0.3f, 0f), new(0f, -0.75f), new(0.3f, -0.1f), new(0.6f, 0.3f), new(0.85f, 0.05f), new(0.5f, 0.65f)],
    ];
}
