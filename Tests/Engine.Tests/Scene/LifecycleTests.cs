/*
 * Checks when behaviours receive their steps, and what destroying, reparenting and copying do to
 * them. Most tests attach a Recorder through Add, drive frames by hand with Loop.RunFrame and
 * compare the steps that Take returns. All recorders of a test write to one log, so the order
 * between objects is checked as well as the order within one. Since Take also empties the log,
 * each comparison covers just the steps since the previous call. The smaller behaviours count
 * calls or capture values where a list of steps would not show enough.
 */
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>Writes every step it receives to the test's log as "name:Step".</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = null!;
        /// <summary>
        /// Runs inside the update pass, after the step has been noted, so a test can destroy, add
        /// or throw in the middle of a frame and still find the Update entry in the log.
        /// </summary>
        public Action? OnUpdate;

        private void Note(string step) => Log.Add($"{name}:{step}");

        protected internal override void Awake() => Note(nameof(Awake));
        protected internal override void OnEnable() => Note(nameof(OnEnable));
        protected internal override void Start() => Note(nameof(Start));
        protected internal override void Update()
        {
            Note(nameof(Update));
            OnUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Note(nameof(LateUpdate));
        protected internal override void OnDisable() => Note(nameof(OnDisable));
        protected internal override void OnDestroy() => Note(nameof(OnDestroy));
    }

    /// <summary>
    /// An active object logs Awake and OnEnable before this returns; one that is inactive, or under
    /// an inactive parent, logs nothing yet. Switching the object off and on also reaches
    /// behaviours already in its subtree, so tests that build a tree add the parent's recorder
    /// before those of its children.
    /// </summary>
    private Recorder Add(SceneObject o)
    {
        // The log must be set before Awake runs, so the object is woken only after.
        bool active = o.activeSelf;
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Log = _log;
        o.SetActive(active);
        return r;
    }

    private string[] Take()
    {
        string[] copy = _log.ToArray();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Steps_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var a = new SceneObject("a");
        Recorder ra = Add(a);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());

        Loop.RunFrame();
        // Start waits for the first frame after waking and does not come again, as the next
        // frame's log shows.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());

        ra.OnUpdate = () => EngineObject.Destroy(a);
        Loop.RunFrame();
        // Still alive through LateUpdate of the frame it was destroyed in.
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Take());
        // The variables still hold references here. The engine's own comparison and bool
        // conversion report a destroyed object as null, and the component goes with its object.
        Assert.True(a == null);
        Assert.True(ra == null);
        Assert.False(a);

        Loop.RunFrame();
        Assert.Empty(Take());
    }

    [Fact]
    public void Destroying_a_parent_takes_the_children_and_skips_their_inactive_steps()
    {
        var parent = new SceneObject("p");
        var child = SceneObject.Create("c", parent.transform);
        var hidden = SceneObject.Create("h", child.transform);
        Add(parent);
        Add(child);
        Add(hidden);
        // This logs h:OnDisable, which the Take below discards. Already being disabled, h later
        // gets OnDestroy without a second OnDisable.
        hidden.SetActive(false);
        Loop.RunFrame();
        Take();

        EngineObject.Destroy(parent);
        Assert.True(parent != null, "destroy must wait for the end of the frame");
        Loop.RunFrame();
        string[] log = Take();
        // Update finishes for every object before LateUpdate begins. In the teardown each object
        // completes its own OnDisable and OnDestroy before its child's turn.
        Assert.Equal(new[]
        {
            "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate",
            "p:OnDisable", "p:OnDestroy", "c:OnDisable", "c:OnDestroy", "h:OnDestroy",
        }, log);
        Assert.True(child == null && hidden == null);
        Assert.Empty(Loop.Scene.roots);
    }

    [Fact]
    public void Disabling_a_subtree_disables_its_behaviours_and_enabling_restores_them()
    {
        var parent = new SceneObject("p");
        var child = SceneObject.Create("c", parent.transform);
        var off = SceneObject.Create("o", parent.transform);
        Add(parent);
        Add(child);
        // Switched off before the recorder is added, so nothing of "o" appears in the log until
        // the object is activated further down.
        off.SetActive(false);
        Recorder ro = Add(off);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable" }, Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, Take());
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        // Start has not run yet at this point, and a frame spent inactive must not use it up: it
        // appears in the first frame after the parent is active again.
        Loop.RunFrame();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable" }, Take());
        Loop.RunFrame();
        Assert.Equal(new[] { "p:Start", "c:Start", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate" }, Take());

        // The object that was never active woke only now, and its disabled behaviour does not start.
        ro.enabled = false;
        // Awake needs only an active object, while OnEnable also needs the behaviour's own enabled
        // flag. Here the two happen at separate moments.
        off.SetActive(true);
        Assert.Equal(new[] { "o:Awake" }, Take());
        ro.enabled = true;
        Assert.Equal(new[] { "o:OnEnable" }, Take());
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame()
    {
        var a = new SceneObject("a");
        Recorder ra = Add(a);
        Loop.RunFrame();
        Take();
        var b = new SceneObject("b");
        // The action clears itself first, or the second frame would add another recorder to b.
        ra.OnUpdate = () =>
        {
            ra.OnUpdate = null;
            Add(b);
        };
        Loop.RunFrame();
        // Waking happens at once, inside a's update, but b gets no LateUpdate in this frame even
        // though that pass has not begun. Its Start has to come first, in the next frame.
        Assert.Equal(new[] { "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate" }, Take());
        Loop.RunFrame();
        Assert.Equal(new[] { "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Take());
    }

    [Fact]
    public void Room_reserved_during_an_update_pass_leaves_the_pass_and_the_next_frames_whole()
    {
        var a = new SceneObject("a");
        Recorder ra = Add(a);
        Add(new SceneObject("b"));
        Loop.RunFrame();
        Take();
        // More than the pass's copy holds: a match set up from a behaviour reserves room for its pooled effects.
        ra.OnUpdate = () =>
        {
            ra.OnUpdate = null;
            SceneGraph.Current.Reserve(1000);
        };
        // The entry b:Update shows that the running pass reached its end after the reservation,
        // and the frame after it shows that no behaviour was lost or listed twice.
        Loop.RunFrame();
        Assert.Equal(new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Take());
        Loop.RunFrame();
        Assert.Equal(new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Take());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_destroying_one_component_keeps_the_object()
    {
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        var a = new SceneObject("a");
        Recorder ra = Add(a);
        Take();
        // The object's own active flag is not touched; the inactive parent alone disables it, and
        // leaving that parent enables it again. No frame has run so far, so Start is still due
        // below.
        a.transform.SetParent(inactive.transform);
        Assert.Equal(new[] { "a:OnDisable" }, Take());
        a.transform.SetParent(null);
        Assert.Equal(new[] { "a:OnEnable" }, Take());

        EngineObject.Destroy(ra);
        Loop.RunFrame();
        // The component still gets its whole first frame, because its destruction also waits for
        // the end of the frame.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Take());
        Assert.True(a != null);
        Assert.Null(a.GetComponent<Recorder>());
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        var a = new SceneObject("a");
        Recorder ra = Add(a);
        Add(new SceneObject("b"));
        ra.OnUpdate = () => throw new InvalidOperationException("boom");
        Loop.RunFrame();
        Assert.Contains("b:Update", Take());
        // One throw gives one entry, which names the behaviour's type, the step and the object
        // along with the exception's message.
        string error = Assert.Single(TakeErrors());
        Assert.Contains("Recorder.Update on a failed", error);
        Assert.Contains("boom", error);
    }

    private sealed class FailsOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_OnDestroy_is_logged_and_the_destroys_of_the_frame_complete()
    {
        var a = new SceneObject("a");
        // The failing behaviour sits on the parent, whose OnDestroy runs before its child's, and
        // on the object destroyed first. The child and b therefore both have to be torn down after
        // the exception.
        a.AddComponent<FailsOnDestroy>();
        var child = SceneObject.Create("child", a.transform);
        Add(child);
        var b = new SceneObject("b");
        Add(b);
        Take();

        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        Loop.RunFrame();

        Assert.True(a.IsDestroyed && child.IsDestroyed && b.IsDestroyed);
        Assert.Contains("child:OnDestroy", Take());
        Assert.Contains("FailsOnDestroy.OnDestroy on a failed", Assert.Single(TakeErrors()));
    }

    [Fact]
    public void Destroying_a_transform_is_refused_where_it_is_asked_and_the_frames_go_on()
    {
        var a = new SceneObject("a");
        // The refusal comes from the Destroy call itself. The two frames that follow show that no
        // destruction was left queued for later.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(a.transform));
        Loop.RunFrame();
        Loop.RunFrame();
        Assert.False(a.IsDestroyed);
    }

    /// <summary>
    /// Overrides no Update, so it shows that the late pass does not depend on a behaviour having
    /// one.
    /// </summary>
    private sealed class LateOnly : Behaviour
    {
        public int Late;
        protected internal override void LateUpdate() => Late++;
    }

    [Fact]
    public void A_behaviour_that_only_has_LateUpdate_still_gets_it()
    {
        LateOnly late = new SceneObject("late").AddComponent<LateOnly>();
        Loop.RunFrames(3);
        Assert.Equal(3, late.Late);
    }

    /// <summary>
    /// Holds one reference of each kind that copying has to tell apart: a part inside the copied
    /// tree, a list of components inside it, and an object outside it.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Part;
        public List<Recorder> Recorders = new();
        public SceneObject? Outside;
        /// <summary>
        /// A plain value that is copied too: the source has woken once, so the copy starts from 1
        /// and its own Awake makes it 2.
        /// </summary>
        public int Woke;

        protected internal override void Awake() => Woke++;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.transform.localPosition = new float3(1, 2, 3);
        var part = SceneObject.Create("part", root.transform);
        var holder = root.AddComponent<Holder>();
        holder.Part = part.transform;
        holder.Outside = outside;
        holder.Recorders.Add(Add(part));
        Take();

        Holder copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        // Fields are copied, then the copy wakes on its own.
        Assert.Equal(holder.Woke + 1, copy.Woke);
        // The copied recorder writes to this test's log, so its Log field still refers to the same
        // list, whereas the Recorders list below is a new one holding the copied component.
        Assert.Equal(new[] { "part:Awake", "part:OnEnable" }, Take());
        Assert.Equal("part", copy.Part!.name);
        Assert.NotSame(part.transform, copy.Part);
        Assert.Same(copy.transform, copy.Part.parent);
        Assert.Same(copy.Part.sceneObject.GetComponent<Recorder>(), Assert.Single(copy.Recorders));
        Assert.NotSame(holder.Recorders, copy.Recorders);
        // An object outside the copied tree has no counterpart to point at, so the reference stays
        // as it was.
        Assert.Same(outside, copy.Outside);
        Assert.Equal(root.transform.position, copy.transform.position);

        // A rect transform has layout values beyond the ordinary pose, and these must be copied as
        // well.
        SceneObject panel = SceneObject.CreateRect("panel");
        var rect = (RectTransform)panel.transform;
        rect.anchorMin = new float2(0.1f, 0.2f);
        rect.sizeDelta = new float2(30, 40);
        var rectCopy = (RectTransform)EngineObject.Instantiate(panel).transform;
        Assert.Equal((rect.anchorMin, rect.sizeDelta), (rectCopy.anchorMin, rectCopy.sizeDelta));

        var under = new SceneObject("under");
        Holder placed = EngineObject.Instantiate(holder, under.transform);
        Assert.Same(under.transform, placed.transform.parent);
        Assert.Equal(1, under.transform.childCount);
    }

    private sealed class PlaceReader : Behaviour
    {
        public float3 AtAwake;
        public float3 AtEnable;

        protected internal override void Awake() => AtAwake = transform.position;
        protected internal override void OnEnable() => AtEnable = transform.position;
    }

    [Fact]
    public void A_copy_placed_by_instantiate_wakes_at_its_place()
    {
        var prefab = new SceneObject("prefab");
        prefab.transform.position = new float3(1, 1, 1);
        var reader = prefab.AddComponent<PlaceReader>();

        var at = new float3(4, 5, 6);
        // The prefab stands at (1, 1, 1). If the place were set only after waking, AtAwake and
        // AtEnable would hold that value instead of (4, 5, 6).
        PlaceReader copy = EngineObject.Instantiate(reader, at, quaternion.RotateZ(1));
        Assert.Equal(at, copy.AtAwake);
        Assert.Equal(at, copy.AtEnable);
        Assert.Equal(at, copy.transform.position);
    }

    /// <summary>
    /// Goes up on enable and down on disable, so 1 means enabled once, 2 would mean enabled twice,
    /// and 0 after switching off means the calls balanced.
    /// </summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Enables;

        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Enables--;
    }

    /// <summary>Adds an <see cref="EnableCounter"/> to <see cref="Into"/> when it wakes.</summary>
    private sealed class AddsOnAwake : Behaviour
    {
        public SceneObject? Into;
        public EnableCounter? Added;

        protected internal override void Awake() => Added = Into!.AddComponent<EnableCounter>();
    }

    [Fact]
    public void A_component_added_while_its_object_activates_is_enabled_once()
    {
        var parent = new SceneObject("p");
        var child = SceneObject.Create("c", parent.transform);
        parent.SetActive(false);
        // The parent is inactive, so adding the component does not wake it yet. That leaves time
        // to set Into, which Awake uses without a null check.
        var onSelf = parent.AddComponent<AddsOnAwake>();
        onSelf.Into = parent;
        var onChild = parent.AddComponent<AddsOnAwake>();
        onChild.Into = child;

        // Activation wakes both adders while it is still under way. One adds to the object being
        // activated and the other to a child in the same subtree, where the new component could be
        // enabled both on being added and by the activation.
        parent.SetActive(true);
        Assert.Equal(1, onSelf.Added!.Enables);
        Assert.Equal(1, onChild.Added!.Enables);

        parent.SetActive(false);
        Assert.Equal(0, onSelf.Added.Enables);
        Assert.Equal(0, onChild.Added.Enables);
    }
}
