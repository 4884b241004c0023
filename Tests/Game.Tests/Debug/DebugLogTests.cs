using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Tests.Fixtures;

namespace Game.Tests.Debug;

[Collection(SceneCollection.Name)]
public class DebugLogTests
{
    [Fact]
    public void LogError_is_written_in_every_build()
    {
        using var log = new LogCapture();
        MyCode.Debug.LogError("boom-7c1");
        Assert.Equal([(LogLevel.Error, "boom-7c1")], log.With("boom-7c1"));
    }

    [Fact]
    public void Switched_operations_follow_the_build_of_the_calling_code()
    {
        using var log = new LogCapture();
        var built = 0;
        string Message()
        {
            built++;
            return "switched-4d2";
        }

        MyCode.Debug.Log(Message());
        MyCode.Debug.LogWarning(Message());
        MyCode.Debug.LogException(new InvalidOperationException(Message()));
#if DEBUG
        Assert.Equal(3, built);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], log.With("switched-4d2").Select(e => e.Level));
#else
        // Removed together with the argument expressions: the message is never built.
        Assert.Equal(0, built);
        Assert.Empty(log.With("switched-4d2"));
#endif
    }

    [Fact]
    public void ThrowIf_calls_the_creator_only_when_the_condition_holds()
    {
        var created = 0;
        MyCode.Debug.ThrowIf(false, () =>
        {
            created++;
            return new InvalidOperationException();
        });
        Assert.Equal(0, created);
#if DEBUG
        Assert.Throws<InvalidOperationException>(() => MyCode.Debug.ThrowIf(true, () => new InvalidOperationException()));
#endif
    }

    [Fact]
    public void Assert_checks_nothing_and_writes_nothing()
    {
        using var log = new LogCapture();
        MyCode.Debug.Assert(false, "never-shown-9a0");
        Assert.Empty(log.With("never-shown-9a0"));
    }

    [Fact]
    public void Trace_listener_forwards_with_its_prefixes()
    {
        using var log = new LogCapture();
        var listener = new MyCode.TraceListener();
        listener.Write("hello-5e3");
        listener.WriteLine("hello-5e3");
        listener.Fail("bad-5e3");
        Assert.Equal(
            [
                (LogLevel.Info, "<color=green>[NetLogger]</color> hello-5e3"),
                (LogLevel.Info, "<color=green>[NetLogger]</color> hello-5e3"),
            ],
            log.With("hello-5e3"));
        Assert.Equal([(LogLevel.Warning, "<color=red>[NetLogger]</color> bad-5e3")], log.With("bad-5e3"));
    }

    [Fact]
    public void DrawCircle_joins_twenty_points_on_the_circle()
    {
        var lines = new List<(float3 From, float3 To)>();
        MyCode.Debug.LineDrawer = (a, b) => lines.Add((a, b));
        try
        {
            MyCode.Debug.DrawCircle(new float3(1, 2, 3), 2);
        }
        finally
        {
            MyCode.Debug.LineDrawer = DebugLines.DrawLine;
        }
#if DEBUG
        Assert.Equal(20, lines.Count);
        Assert.Equal(new float3(3, 2, 3), lines[0].From);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(3f, lines[i].To.z);
            Assert.Equal(2f, math.distance(lines[i].To, new float3(1, 2, 3)), 5);
            if (i > 0)
            {
                Assert.Equal(lines[i - 1].To, lines[i].From);
            }
        }
        // The accumulated float angle lands back at the start to float precision.
        Assert.Equal(0f, math.distance(lines[^1].To, lines[0].From), 4);
#else
        Assert.Empty(lines);
#endif
    }

    [Fact]
    public void DrawCircle_shows_in_the_next_drawn_frame_of_a_development_build_only()
    {
        var loop = new EngineLoop(1f / 60);
        DrawList? drawn = null;
        loop.Draw += list => drawn = list;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.transform.position = new float3(0, 0, -10);

        MyCode.Debug.DrawCircle(new float3(1, 1, 0), 2);
        loop.RunFrame();
        var vertices = drawn!.vertexArray.AsSpan(0, drawn.vertexCount).ToArray();
#if DEBUG
        Assert.Equal(20 * 4, vertices.Length);
        // Every corner of every segment lies on the circle, give or take the line's few pixels.
        Assert.All(vertices, v => Assert.Equal(2f, math.distance(v.position.xy, new float2(1, 1)), 0.05f));
#else
        Assert.Empty(vertices);
#endif
        loop.RunFrame();
        Assert.Equal(0, drawn.vertexCount);
    }
}
