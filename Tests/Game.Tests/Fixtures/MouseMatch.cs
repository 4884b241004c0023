using Engine.Entities;
using Engine.Input;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Fixtures;

/// <summary>
/// A match on a row of islands 4 apart from x = -6 (the human's main island first, the rest neutral), driven by
/// mouse frames through the real event system once the camera has settled.
/// </summary>
internal sealed class MouseMatch : IDisposable
{
    /// <summary>Frames that let the camera settle, or a click count run out.</summary>
    public const int kSettleFrames = 40;

    private const int kDragSteps = 6;

    /// <param name="beforeStart">Runs once the game is up, before the match starts (to build screens, say).</param>
    /// <param name="frame">The length of every frame, seconds.</param>
    public MouseMatch(int islandCount, uint seed, Action<MatchFixture>? beforeStart = null, float frame = MatchFixture.kFrame)
    {
        var level = MatchFixture.Level([0], islandCount);
        F = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/3"] = level }, frame);
        beforeStart?.Invoke(F);
        F.State.Progress.CurLevel = 3;
        F.State.StartGame(-1, seed);
        F.Loop.RunFrames(90);
    }

    public MatchFixture F { get; }

    public EntityManager Em => F.Em;

    public Entity Island(int i) => F.Match.Islands[i];

    /// <summary>Where island <paramref name="i"/> is on the screen.</summary>
    public float2 Screen(int i)
    {
        float2 p = Em.GetComponent<LocalTransform2D>(Island(i)).Position;
        return F.Boot.Camera.WorldToScreenPoint(new float3(p.x, p.y, 0)).xy;
    }

    /// <summary>One frame with the mouse at <paramref name="at"/>, its button down or up.</summary>
    public void Mouse(float2 at, bool down)
    {
        F.Loop.SubmitInput(new RawInput { mousePosition = at, buttons = down ? MouseButtons.Left : 0 });
        F.Loop.RunFrame();
    }

    /// <summary>Press and release at one point, then let a second click not count as a double click.</summary>
    public void Click(float2 at)
    {
        Mouse(at, true);
        Mouse(at, false);
        F.Loop.RunFrames(kSettleFrames);
    }

    /// <summary>Press at <paramref name="from"/>, move there in steps, release.</summary>
    public void DragAlong(float2 from, float2 to)
    {
        Mouse(from, true);
        for (int i = 1; i <= kDragSteps; i++)
            Mouse(math.lerp(from, to, i / (float)kDragSteps), true);
        Mouse(to, false);
    }

    /// <summary>The human's drag from its main island to island 1, which opens the confirmation.</summary>
    public void OpenRoute()
    {
        DragAlong(Screen(0), Screen(1));
        F.Loop.RunFrames(kSettleFrames);
    }

    public Entity[] TravellingGroups() => Em.CreateQuery().WithAll<DroneGroup, DroneGroupMove>().Build().ToEntityArray();

    public void Dispose() => F.Dispose();
}
