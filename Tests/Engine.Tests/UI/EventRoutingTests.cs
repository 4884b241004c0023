/*
 * Tests which objects receive pointer events, and in what order, when presses, drags and releases
 * pass through the event system. Build turns a short text into scene objects with recording
 * handlers and a raycaster that maps screen columns to objects. Play then submits one raw mouse
 * state per step and runs a frame for it. The handlers append to one shared list of calls, which
 * the tests compare with an expected string, so Build has to come before Play.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;

namespace Engine.Tests.UI;

public sealed class EventRoutingTests : EngineTest
{
    /// <summary>
    /// Shared by all handlers of a test, so that it keeps the order of calls across objects.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly Dictionary<string, SceneObject> _objects = new();

    public EventRoutingTests() => EventSystem.AttachTo(Loop);

    /// <summary>Hits whatever object owns the screen column the pointer is in (x / 100); nothing past the last.</summary>
    private sealed class ColumnRaycaster : BaseRaycaster
    {
        /// <summary>
        /// Entry n covers x from n * 100 up to the next hundred; a null entry is a column that hits
        /// nothing.
        /// </summary>
        public List<SceneObject?> Columns = new();
        public float Distance;

        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            // The cast drops the fraction, so x = 50 gives column 0 and x = 150 gives column 1.
            // The y position plays no part.
            int column = (int)(eventData.position.x / 100);
            if (column < Columns.Count && Columns[column] is { } hit)
                results.Add(new RaycastResult { sceneObject = hit, module = this, distance = Distance });
        }
    }

    /// <summary>
    /// Implements every handler interface used here, so the event system always finds a receiver on
    /// it; Handles only filters what is written down.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls = null!;
        public string Handles = "";

        public void Init(List<string> calls, string handles)
        {
            Calls = calls;
            Handles = handles;
        }

        private void Record(string what)
        {
            if (Handles.Contains(what))
                Calls.Add($"{what} {name}");
        }

        public void OnPointerDown(PointerEventData e) => Record("down");
        public void OnPointerUp(PointerEventData e) => Record("up");
        public void OnPointerClick(PointerEventData e) => Record("click");
        public void OnBeginDrag(PointerEventData e) => Record("begin");
        public void OnDrag(PointerEventData e) => Record("drag");
        public void OnEndDrag(PointerEventData e) => Record("end");
    }

    // Objects that must lack some handlers get a narrower type: the event system looks at interfaces.
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public List<string> Calls = null!;
        public void OnPointerClick(PointerEventData e) => Calls.Add($"click {name}");
    }

    /// <summary>
    /// Without down, up or click handlers, a parent of this type can receive the drag while the
    /// click stays with its child.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls = null!;
        public void OnBeginDrag(PointerEventData e) => Calls.Add($"begin {name}");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {name}");
        public void OnEndDrag(PointerEventData e) => Calls.Add($"end {name}");
    }

    /// <summary>
    /// Builds "name:kind>parent" entries: kind all (every handler), click (click only), drag (drag only) or
    /// none (a plain object), and a column raycaster whose columns hit the named objects in order.
    /// </summary>
    private void Build(string hierarchy, string columns)
    {
        foreach (var entry in hierarchy.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "leaf:none>mid" splits into leaf, none and mid; without a parent there are only two
            // parts. A parent must stand earlier in the text, because it is looked up among the
            // objects already built.
            var parts = entry.Split(':', '>');
            var o = new SceneObject(parts[0]);
            if (parts.Length > 2)
                o.transform.SetParent(_objects[parts[2]].transform, false);
            // The kind none matches no case and leaves a bare object, which can be hit but handles
            // nothing itself.
            switch (parts[1])
            {
                case "all": o.AddComponent<Recorder>().Init(_calls, "down up click begin drag end"); break;
                case "click": o.AddComponent<ClickOnly>().Calls = _calls; break;
                case "drag": o.AddComponent<DragOnly>().Calls = _calls; break;
            }
            _objects[parts[0]] = o;
        }
        var raycaster = new SceneObject("raycaster").AddComponent<ColumnRaycaster>();
        foreach (var name in columns.Split(' '))
            raycaster.Columns.Add(name == "-" ? null : _objects[name]);
    }

    /// <summary>Runs pointer steps: "p X" press at x, "m X" move (held), "r X" release, "w X" move without press.</summary>
    private void Play(string steps)
    {
        bool held = false;
        foreach (var step in steps.Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            float x = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // Only p and r change the button; m and w both keep its state, so they differ just for
            // the reader. A release also carries a position, so "r 150" after "p 50" moves and
            // lets go in one frame.
            held = parts[0] switch { "p" => true, "r" => false, _ => held };
            Loop.SubmitInput(new RawInput { mousePosition = new float2(x, 50), buttons = held ? MouseButtons.Left : MouseButtons.None });
            Loop.RunFrame();
        }
    }

    /// <summary>
    /// A click needs press and release to lead to the same click handler: with mid:click under
    /// root:all the press goes to root but the click handler is mid, so neither is clicked. Moves
    /// of 2 or 5 units leave a press a click, while 20 start a drag. Dragging within one object
    /// still clicks it, but when a parent takes the drag, the pressed child loses its click. A
    /// release without movement adds no further drag call.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // hierarchy, raycaster columns, pointer steps, expected calls
        { "a:all", "a", "w 50, p 50, r 50", "down a|up a|click a" },
        { "a:all", "a -", "w 50, p 50, r 150", "down a|begin a|drag a|up a|end a" },
        { "root:all child:none>root", "child", "w 50, p 50, r 50", "down root|up root|click root" },
        { "root:all mid:click>root leaf:none>mid", "leaf", "w 50, p 50, r 50", "down root|up root" },
        { "root:click mid:none>root leaf:none>mid", "leaf", "w 50, p 50, r 50", "click root" },
        { "a:all b:all", "a b", "w 50, p 50, r 150", "down a|begin a|drag a|up a|end a" },
        { "a:click b:click", "a b", "w 50, p 50, r 150", "" },
        { "a:all b:all", "a b", "w 50, p 50, m 55, r 55", "down a|up a|click a" },
        { "a:all b:all", "a b", "w 50, p 50, m 70, m 150, m 160, r 160", "down a|begin a|drag a|drag a|drag a|up a|end a" },
        { "a:all b:all", "a b", "w 50, p 50, m 70, m 60, r 60", "down a|begin a|drag a|drag a|up a|click a|end a" },
        { "scroll:drag button:click>scroll", "button", "w 50, p 50, m 90, r 90", "begin scroll|drag scroll|end scroll" },
        { "scroll:drag button:click>scroll", "button", "w 50, p 50, m 52, r 52", "click button" },
        { "a:none", "a", "w 50, p 50, m 90, r 90", "" },
        { "a:all", "-", "w 50, p 50, r 50", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PointerSequencesReachTheExpectedHandlers(string hierarchy, string columns, string steps, string expected)
    {
        Build(hierarchy, columns);
        Play(steps);
        Assert.Equal(expected, string.Join("|", _calls));
    }

    [Fact]
    public void InactiveHandlerIsSkippedAndTheEventBubblesPastIt()
    {
        Build("root:all child:all>root", "child");
        // The child is still the object that is hit, but its disabled component must not stop the
        // search for a handler, so root gets the whole press.
        _objects["child"].GetComponent<Recorder>()!.enabled = false;
        Play("w 50, p 50, r 50");
        Assert.Equal("down root|up root|click root", string.Join("|", _calls));
    }

    [Fact]
    public void RaycasterOrderDecidesTheTopmostHitAndRaycastsFollowTheDrag()
    {
        Build("near:all far:all", "far");
        var near = new SceneObject("near raycaster").AddComponent<ColumnRaycaster>();
        // The null keeps column 0 free in this raycaster: at x = 50 only far is hit, and at x =
        // 150 only near.
        near.Columns.Add(null);
        near.Columns.Add(_objects["near"]);
        near.Distance = -1;
        // Play stops while the button is held, because the pointer's state has to be read during
        // the drag: the entered object follows the mouse to near, while the dragged one stays far.
        Play("w 50, p 50, m 150");
        Assert.Same(_objects["near"], EventSystem.current.mousePointer.pointerEnter);
        Assert.Same(_objects["far"], EventSystem.current.mousePointer.pointerDrag);
        Play("r 150");
        // The object near gets no call although the release happens over it, and far gets no click
        // because the pointer has left it.
        Assert.Equal("down far|begin far|drag far|up far|end far", string.Join("|", _calls));
    }
}
