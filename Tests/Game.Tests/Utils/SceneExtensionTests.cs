/*
 * Exercises helpers around the scene tree: a bounded touch list, child lookup by path, tree walks,
 * rectangle and layout sizes, and a rotating behaviour. Tests that build scene objects create an
 * EngineLoop first, and the rotation test also runs frames, since the turning happens there. The
 * lookup and walking tests share one small tree whose child order they rely on.
 */
using System.Reflection;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;
using Engine.UI.Layout;
using MyCode;
using MyCode.Misc;

namespace Game.Tests.Utils;

/// <summary>
/// Carries no behaviour; it is only something for the component search to find.
/// </summary>
public sealed class Marker : Behaviour
{
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which keeps tests that touch the
/// scene from overlapping.
/// </summary>
[Collection(SceneCollection.Name)]
public class SceneExtensionTests
{
    // The event system makes pointer records; tests build them the same way.
    private static PointerEventData Pointer(int id, float x, float y)
    {
        // The constructor that takes the pointer id is not public, so it is called by reflection,
        // and the position is set the same way.
        var e = (PointerEventData)Activator.CreateInstance(typeof(PointerEventData),
            BindingFlags.Instance | BindingFlags.NonPublic, null, [id], null)!;
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.position))!.SetValue(e, new float2(x, y));
        return e;
    }

    [Fact]
    public void Touch_list_keeps_order_refuses_when_full_and_measures_the_pinch()
    {
        var touches = new TouchManager(2);
        // The points (0, 0) and (3, 4) are exactly 5 apart.
        var a = Pointer(1, 0, 0);
        var b = Pointer(2, 3, 4);
        var c = Pointer(3, 9, 9);
        Assert.True(touches.AddTouch(a));
        Assert.True(touches.AddTouch(b));
        // The second touch sets both distances, so a pinch starts with a change of 5 - 5 = 0 and
        // not with a jump from zero.
        Assert.Equal(5f, touches.LastFingerDist);
        Assert.Equal(5f, touches.CurFingerDist);
        Assert.False(touches.AddTouch(c));
        Assert.True(touches.IsFull);
        Assert.Same(b, touches.GetByPointerId(2));
        Assert.Null(touches.GetByPointerId(3));

        // Removal closes the gap: b moves to slot 0 and the freed slot reads as null.
        Assert.True(touches.RemoveTouch(a));
        Assert.Same(b, touches[0]);
        Assert.Null(touches[1]);
        Assert.False(touches.RemoveTouch(a));
        Assert.Equal(1, touches.TouchCount);

        var twice = new TouchManager(3);
        twice.AddTouch(a);
        // The same record may be stored twice, and RemoveTouch takes out one occurrence only,
        // leaving a and b in order.
        twice.AddTouch(a);
        twice.AddTouch(b);
        Assert.True(twice.RemoveTouch(a));
        Assert.Equal([a, b], new[] { twice[0], twice[1] });
        twice.Clear();
        Assert.Equal(0, twice.TouchCount);
        Assert.False(twice.Contains(a));
    }

    /// <summary>root ─ a ─ a1 ─ target(deep); root ─ b ─ target(shallow); root ─ c.</summary>
    private static (Transform Root, Transform Deep, Transform Shallow) Tree()
    {
        // Children keep creation order, so a is child 0 and b is child 1, which the tests use
        // through GetChild. Two nodes share the name "target" at different depths to show which
        // one a search meets first.
        var root = new SceneObject("root").transform;
        var a = SceneObject.Create("a", root).transform;
        var a1 = SceneObject.Create("a1", a).transform;
        var deep = SceneObject.Create("target", a1).transform;
        var b = SceneObject.Create("b", root).transform;
        var shallow = SceneObject.Create("target", b).transform;
        SceneObject.Create("c", root);
        return (root, deep, shallow);
    }

    [Fact]
    public void Finding_children_by_path()
    {
        _ = new EngineLoop(1f / 60);
        var (root, deep, shallow) = Tree();
        Assert.Same(deep, root.findChild("a/a1/target"));
        Assert.Null(root.findChild("a/missing/target"));
        // Each part of the path must name a direct child of the node reached so far, so a deeper
        // "target" is not found.
        Assert.Null(root.findChild("target"));
        Assert.Same(shallow, root.findChild("b/target"));
        // A leading '/' looks from the scene's roots and ignores tr.
        Assert.Same(deep, shallow.findChild("/root/a/a1/target"));
        Assert.Null(shallow.findChild("/nowhere"));

        // The first child's subtree is searched before the next child: a/a1/target comes before b/target.
        Assert.Same(deep, root.FindChildDFS("target"));
        // A node's own children are tested by name before the search goes below any of them.
        var early = SceneObject.Create("target", root.GetChild(0)).transform;
        Assert.Same(early, root.FindChildDFS("target"));
        // The node must be gone before the next search; a deferred destroy would still be pending
        // without a frame.
        EngineObject.DestroyImmediate(early.sceneObject);
        Assert.Same(shallow, root.GetChild(1).FindChildDFS("target"));
        // The path has to start at a child of the searched node: a1 does have a target below it,
        // but a1 is not a child of root.
        Assert.Null(root.FindChildDFS("a1/target"));
        Assert.Same(deep, root.FindChildDFS("a/a1/target"));
    }

    [Fact]
    public void Walking_the_hierarchy()
    {
        _ = new EngineLoop(1f / 60);
        var (root, _, _) = Tree();
        var pre = new List<string>();
        // The walk includes the node it starts from: first in pre-order, last in post-order.
        root.traverseDFS(t => pre.Add(t.name), isPreOrder: true);
        Assert.Equal(["root", "a", "a1", "target", "b", "target", "c"], pre);
        var post = new List<string>();
        root.traverseDFS(t => post.Add(t.name), isPreOrder: false);
        Assert.Equal(["target", "a1", "a", "target", "b", "c", "root"], post);
        var bfs = new List<string>();
        root.traverseBFS(t => bfs.Add(t.name));
        // Nodes come level by level, so of the two targets the shallow one under b is first and
        // the deep one last.
        Assert.Equal(["root", "a", "b", "c", "a1", "target", "target"], bfs);

        root.sceneObject.AddComponent<Marker>();
        // A component on the starting object itself does not count; only one further down is
        // returned.
        Assert.Null(root.sceneObject.MyGetComponentInChildren<Marker>());
        var marker = root.findChild("b/target")!.sceneObject.AddComponent<Marker>();
        Assert.Same(marker, root.sceneObject.MyGetComponentInChildren<Marker>());

        root.sceneObject.SetLayerHierarchy(5);
        root.traverseDFS(t => Assert.Equal(5, t.sceneObject.layer), isPreOrder: true);
    }

    [Fact]
    public void Rectangle_sizes_through_stretching_parents()
    {
        _ = new EngineLoop(1f / 60);
        var parentObject = SceneObject.CreateRect("panel");
        var parent = (RectTransform)parentObject.transform;
        // Equal anchors mean no stretching, so sizeDelta is the size itself, 400 x 300.
        parent.anchorMin = parent.anchorMax = new float2(0.5f, 0.5f);
        parent.sizeDelta = new float2(400, 300);
        parent.pivot = new float2(0.5f, 0.5f);
        var child = (RectTransform)SceneObject.CreateRect("row", parent).transform;
        // Horizontally the child spans half of the parent: 400 * 0.5 - 20 = 180. Vertically its
        // anchors coincide, so the height is 50 unchanged.
        child.anchorMin = new float2(0.25f, 0.5f);
        child.anchorMax = new float2(0.75f, 0.5f);
        child.sizeDelta = new float2(-20, 50);
        child.pivot = new float2(0.5f, 0.5f);
        child.anchoredPosition = new float2(10, 5);

        Assert.Equal(180f, child.Size(0));
        Assert.Equal(50f, child.Size(1));
        Assert.Equal(new float2(180, 50), child.SizeDelta());
        // The anchors centre on the parent's middle, where its pivot also lies, so the local
        // position equals anchoredPosition.
        Assert.Equal(new float3(10, 5, 0), child.RectLocalPos());
        Assert.Throws<IndexOutOfRangeException>(() => child.Size(2));
    }

    [Fact]
    public void Sizes_through_two_stretching_parents_add_up_every_level()
    {
        _ = new EngineLoop(1f / 60);
        var panel = (RectTransform)SceneObject.CreateRect("panel").transform;
        panel.anchorMin = panel.anchorMax = new float2(0.5f, 0.5f);
        panel.sizeDelta = new float2(400, 300);
        var frame = (RectTransform)SceneObject.CreateRect("frame", panel).transform;
        // Full stretch turns the negative sizeDelta into 400 - 40 and 300 - 20. The row must build
        // on that computed size, giving 360 * 0.5 - 20 = 160 and 280 + 10 = 290.
        frame.anchorMin = float2.zero;
        frame.anchorMax = new float2(1, 1);
        frame.sizeDelta = new float2(-40, -20);
        var row = (RectTransform)SceneObject.CreateRect("row", frame).transform;
        row.anchorMin = new float2(0.25f, 0);
        row.anchorMax = new float2(0.75f, 1);
        row.sizeDelta = new float2(-20, 10);

        // The frame is 360 x 280, the row half its width less 20 and its height plus 10.
        Assert.Equal(new float2(360, 280), frame.SizeDelta());
        Assert.Equal(new float2(160, 290), row.SizeDelta());
        Assert.Equal((160f, 290f), (row.Size(0), row.Size(1)));
    }

    [Fact]
    public void Layout_sizes_follow_the_group_on_the_asked_axis()
    {
        _ = new EngineLoop(1f / 60);
        var listObject = SceneObject.CreateRect("list");
        var list = (RectTransform)listObject.transform;
        list.sizeDelta = new float2(10, 20);
        // Without a layout group nothing happens, whatever the axis.
        list.CalcLayoutSizeForAxis(2);
        Assert.Equal(new float2(10, 20), list.sizeDelta);
        var group = listObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 5;
        for (var i = 0; i < 3; i++)
        {
            var item = SceneObject.CreateRect($"item {i}", list);
            var element = item.AddComponent<LayoutElement>();
            element.preferredWidth = 100 + i;
            element.preferredHeight = 30;
        }

        // Heights add up with the gaps between them, 3 * 30 + 2 * 5 = 100, and the width stays at
        // 10.
        list.CalcLayoutSizeForAxis(1);
        Assert.Equal(new float2(10, 100), list.sizeDelta);
        // Across the stacking direction the widest item decides: 102.
        list.CalcLayoutSizeForAxis(0);
        Assert.Equal(new float2(102, 100), list.sizeDelta);
        // The axis is checked only once a layout group is present, and the refusal leaves the size
        // alone.
        Assert.Equal("not supported axis 2", Assert.Throws<InvalidOperationException>(() => list.CalcLayoutSizeForAxis(2)).Message);
        Assert.Equal(new float2(102, 100), list.sizeDelta);

        list.sizeDelta = float2.zero;
        list.CalcLayoutSize();
        Assert.Equal(new float2(102, 100), list.sizeDelta);
    }

    [Fact]
    public void Rotator_turns_about_its_own_axis_at_its_speed()
    {
        var loop = new EngineLoop(1f / 30);
        var spinner = new SceneObject("spinner");
        // The tilt makes the object's own axes differ from the world's; without it, turning in
        // either space would give the same result.
        spinner.transform.rotation = quaternion.RotateX(MathF.PI / 2);
        var rotator = spinner.AddComponent<TransformRotator>();
        loop.RunFrame();
        // 90°/s for one frame about the object's own up axis, which points along world z after the tilt.
        var step = MathF.PI / 2 * Time.deltaTime;
        // With a zero step, a rotator that did nothing would pass the comparison below.
        Assert.True(step > 0);
        // Multiplying on the right turns about the object's own axis; the world case further down
        // multiplies on the left.
        var expected = math.mul(quaternion.RotateX(MathF.PI / 2), quaternion.RotateY(step));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(1 - MathF.Abs(math.dot(expected, spinner.transform.rotation)) < 1e-5f);

        rotator.Space = TransformRotator.ESpace.World;
        rotator.Axis = TransformRotator.EAxis.Z;
        var before = spinner.transform.rotation;
        loop.RunFrame();
        var world = math.mul(quaternion.RotateZ(step), before);
        Assert.True(1 - MathF.Abs(math.dot(world, spinner.transform.rotation)) < 1e-5f);

        // A space value with no matching case must leave the rotation untouched and not throw.
        rotator.Space = (TransformRotator.ESpace)7;
        before = spinner.transform.rotation;
        loop.RunFrame();
        Assert.Equal(before, spinner.transform.rotation);
    }
}
