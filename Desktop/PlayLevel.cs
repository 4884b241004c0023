using Engine;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;
using MyCode.Components;

namespace Desktop;

/// <summary>
/// Developer start-up straight into a match: "--play-level N" plays ladder level N (with "--seed S" for a fixed
/// match). It prints where the human's main island and its neighbour are in window pixels once the camera rests
/// ("ready: ..."), a line per send of the human's (the computer players send too) with the human's travelling
/// groups the world then holds ("sent: ..."), and with "--quit-after-send" leaves after the human's first send.
/// Window tests drive the real mouse with it.
/// </summary>
internal static class PlayLevel
{
    private const string kQuitOption = "--quit-after-send";
    private const uint kDefaultSeed = 1;

    /// <summary>Starts the match when the command line asks for one; false leaves the start-up screen to the caller.</summary>
    public static bool TryStart(EngineLoop loop, LaunchOptions options)
    {
        var args = options.GameArguments;
        if (options.PlayLevel is not { } level)
            return false;
        uint seed = options.Seed ?? kDefaultSeed;
        bool quitAfterSend = IndexOf(args, kQuitOption) >= 0;

        var boot = GameBoot.Start(loop);
        boot.GameState.Progress.CurLevel = level;
        boot.GameState.StartGame(-1, seed);
        var em = boot.World.EntityManager;
        var groups = em.CreateQuery().WithAll<DroneGroup, DroneGroupMove, Camp>().Build();
        IslandController.Sent += (source, n) =>
        {
            int human = boot.GameState.RuntimeState?.Camp ?? Camp.kNobody;
            if (em.GetComponent<Camp>(source).Id != human)
                return;
            int travelling = 0;
            foreach (var row in groups.Rows<Camp>())
                travelling += row.Item1.Id == human ? 1 : 0;
            Console.WriteLine($"sent: {n} groups from island {source.Index}; the human's travelling groups in the world: {travelling}");
            if (quitAfterSend)
                Application.Quit();
        };
        bool ready = false;
        loop.EndOfFrame += () =>
        {
            if (ready || CameraController.Current.TargetPos is not null)
                return;
            ready = true;
            var rs = boot.GameState.RuntimeState!;
            var home = rs.GetCampIslands(rs.Camp)[0];
            var neighbour = rs.PathGraph.NearestDirectConnectedIsland(home);
            Console.WriteLine($"ready: home {WindowPoint(boot, em.GetComponent<LocalTransform2D>(home).Position)} neighbour {WindowPoint(boot, em.GetComponent<LocalTransform2D>(neighbour).Position)}");
        };
        return true;
    }

    // Window pixels from the top-left corner, as the window system counts them.
    private static string WindowPoint(GameBoot boot, float2 world)
    {
        float3 s = boot.Camera.WorldToScreenPoint(new float3(world.x, world.y, 0));
        return FormattableString.Invariant($"{(int)MathF.Round(s.x)},{(int)MathF.Round(Screen.height - s.y)}");
    }

    private static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == option)
                return i;
        }
        return -1;
    }
}
