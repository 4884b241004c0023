/*
 * Pins the order of the parts of one EngineLoop frame. A Step component and handlers on the loop's
 * events all append to one list, and after a single RunFrame that list must match exactly. The
 * mouse state is logged as well, to show that input is already applied when the pointer events
 * run.
 */
using Engine.Input;
using Engine.Scene;
using InputState = Engine.Input.Input;

namespace Engine.Tests;

public class EngineLoopTests : EngineTest
{
    private sealed class Step : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it, so the component must not receive callbacks before that.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void Update() => Log.Add($"Update (mouse down {InputState.GetMouseButtonDown(0)})");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
        protected internal override void OnDestroy() => Log.Add("destroyed");
    }

    [Fact]
    public void A_frame_runs_its_parts_in_the_documented_order()
    {
        var log = new List<string>();
        var o = new SceneObject("o");
        // Adding the component while the object is inactive leaves time to set its log before it
        // goes live.
        o.SetActive(false);
        o.AddComponent<Step>().Log = log;
        o.SetActive(true);
        Loop.PointerEvents += () => log.Add($"pointer events (mouse down {InputState.GetMouseButtonDown(0)})");
        Loop.TasksAndTweens += () => log.Add("tasks and tweens");
        Loop.WorldUpdate += () =>
        {
            log.Add("world");
            // Destruction is deferred: the object still gets its LateUpdate in this frame and is
            // destroyed after it, before drawing.
            EngineObject.Destroy(o);
        };
        Loop.Draw += _ => log.Add("draw");
        Loop.EndOfFrame += () => log.Add("end of frame");

        var raw = new RawInput { buttons = MouseButtons.Left };
        Loop.SubmitInput(raw);
        Loop.RunFrame();
        Assert.Equal(new[]
        {
            "pointer events (mouse down True)", "Update (mouse down True)", "tasks and tweens", "world",
            "LateUpdate", "destroyed", "draw", "end of frame",
        }, log);
    }
}
