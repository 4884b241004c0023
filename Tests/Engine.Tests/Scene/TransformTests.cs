/*
 * Checks the transform hierarchy: how world values follow from local ones, what reparenting
 * preserves, how children are ordered and found, and how rect transforms lay out their children.
 * The pose tests start from the three-level tree that Chain builds and compare cached world values
 * with results worked out separately. The layout test builds a canvas, a panel and a button, then
 * changes the canvas to see the change reach the button.
 */
using Engine.Mathematics;
using Engine.Scene;
using static Engine.Tests.Mathematics.TransformTests;

namespace Engine.Tests.Scene;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Each level has its own offset and rotation, so composing in the wrong order shows. The
    /// scales are uniform, and 2 * 0.5 * 1 leaves the leaf with a world scale of 1.
    /// </summary>
    private static (SceneObject Root, SceneObject Mid, SceneObject Leaf) Chain()
    {
        var root = new SceneObject("root");
        var mid = SceneObject.Create("mid", root.transform);
        var leaf = SceneObject.Create("leaf", mid.transform);
        root.transform.localPosition = new float3(10, -3, 2);
        root.transform.localRotation = quaternion.Euler(new float3(0.2f, -0.4f, 1.1f));
        root.transform.localScale = new float3(2, 2, 2);
        mid.transform.localPosition = new float3(-1, 4, 0.5f);
        mid.transform.localRotation = quaternion.RotateZ(0.7f);
        mid.transform.localScale = new float3(0.5f, 0.5f, 0.5f);
        leaf.transform.localPosition = new float3(3, 0, -2);
        leaf.transform.localRotation = quaternion.RotateY(-1.3f);
        return (root, mid, leaf);
    }

    [Fact]
    public void World_values_compose_parent_first_and_follow_later_changes()
    {
        (SceneObject root, SceneObject mid, SceneObject leaf) = Chain();
        Transform r = root.transform, m = mid.transform, l = leaf.transform;
        // Matrices act on column vectors, so the leaf's matrix stands rightmost and is applied
        // first; the fourth column, c3, holds the resulting world position.
        float4x4 expected = math.mul(math.mul(r.localMatrix, m.localMatrix), l.localMatrix);
        var p = new float3(1, 2, 3);
        AssertClose(math.transform(expected, p), l.TransformPoint(p));
        AssertClose(expected.c3.xyz, l.position);
        AssertClose(p, l.InverseTransformPoint(l.TransformPoint(p)));
        AssertClose(math.rotate(expected, new float3(0, 0, 1)) / 1f, l.forward * 1f);

        // A change high up reaches the leaf's cached matrix.
        r.localPosition += new float3(5, 0, 0);
        AssertClose(expected.c3.xyz + new float3(5, 0, 0), l.position);

        // Setting a world position lands exactly there whatever the parents do.
        l.position = new float3(7, 8, 9);
        AssertClose(new float3(7, 8, 9), l.position);
        quaternion q = quaternion.Euler(new float3(0.3f, 0.3f, -0.3f));
        l.rotation = q;
        // Compares a rotated vector, not the components, because a quaternion and its negation are
        // the same rotation.
        AssertClose(math.rotate(q, new float3(1, 2, 3)), math.rotate(l.rotation, new float3(1, 2, 3)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        (SceneObject root, SceneObject _, SceneObject leaf) = Chain();
        var other = new SceneObject("other");
        other.transform.localPosition = new float3(-4, 1, 0);
        other.transform.localRotation = quaternion.RotateX(0.5f);
        other.transform.localScale = new float3(2, 2, 2);
        Transform l = leaf.transform;
        float3 world = l.position, local = l.localPosition;
        // A point away from the origin also reveals changes in rotation and scale. The new parent
        // has scale 2, so keeping the world pose needs a local scale of 0.5, which comparing
        // positions alone would miss.
        float3 probe = l.TransformPoint(new float3(1, 1, 1));

        l.SetParent(other.transform, worldPositionStays);
        Assert.Same(other.transform, l.parent);
        if (worldPositionStays)
        {
            AssertClose(world, l.position);
            AssertClose(probe, l.TransformPoint(new float3(1, 1, 1)));
        }
        else
        {
            AssertClose(local, l.localPosition);
        }
        // The leaf hung under mid, so the root still has mid as its one child.
        Assert.Equal(1, root.transform.childCount);
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path()
    {
        var root = new SceneObject("root");
        var a = SceneObject.Create("a", root.transform);
        var b = SceneObject.Create("b", root.transform);
        var c = SceneObject.Create("c", root.transform);
        var deep = SceneObject.Create("deep", b.transform);

        Assert.Equal(new[] { "a", "b", "c" }, Names(root.transform));
        c.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, Names(root.transform));
        c.transform.SetAsLastSibling();
        // An index past the end is cut to the last place: a, b, c becomes b, c, a.
        a.transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "b", "c", "a" }, Names(root.transform));
        Assert.Equal(2, a.transform.GetSiblingIndex());

        Assert.Same(deep.transform, root.transform.Find("b/deep"));
        Assert.Null(root.transform.Find("b/missing"));
        // Each part of a path is looked up among direct children only, so a grandchild is not
        // found by its bare name.
        Assert.Null(root.transform.Find("deep"));
        // Moving the root under its own descendant would make a loop in the tree, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(deep.transform));
    }

    private static string[] Names(Transform t) => Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).name).ToArray();

    [Fact]
    public void Rect_transforms_place_children_by_anchors_pivot_and_size()
    {
        SceneObject canvas = SceneObject.CreateRect("canvas");
        var root = (RectTransform)canvas.transform;
        root.sizeDelta = new float2(1000, 2000);
        // With the pivot in the lower left corner, that corner lies at the world origin and the
        // corners below can be read as canvas coordinates.
        root.pivot = new float2(0, 0);

        // Stretched over the right half with a 10-unit margin.
        var panel = (RectTransform)SceneObject.CreateRect("panel", root).transform;
        // The anchors span x 500 to 1000 and y 0 to 2000. The offsets move the edges in to 510 to
        // 990 and 10 to 1990, which gives 480 by 1980.
        panel.anchorMin = new float2(0.5f, 0);
        panel.anchorMax = new float2(1, 1);
        panel.offsetMin = new float2(10, 10);
        panel.offsetMax = new float2(-10, -10);
        Assert.Equal(new float2(480, 1980), panel.rect.size);

        // A fixed-size button in the panel's top-left corner, pivot at its own top-left.
        var button = (RectTransform)SceneObject.CreateRect("button", panel).transform;
        // Both anchors meet at the panel's top left, (510, 1990). Adding (5, -5) puts the pivot at
        // (515, 1985), and a size of 100 by 50 extends right and down from there. Corner 0 is the
        // lower left, 1 the upper left and 2 the upper right.
        button.anchorMin = button.anchorMax = new float2(0, 1);
        button.pivot = new float2(0, 1);
        button.sizeDelta = new float2(100, 50);
        button.anchoredPosition = new float2(5, -5);
        Span<float3> corners = stackalloc float3[4];
        button.GetWorldCorners(corners);
        AssertClose(new float3(515, 1935, 0), corners[0]);
        AssertClose(new float3(615, 1985, 0), corners[2]);

        // Resizing the canvas moves the button with it.
        root.sizeDelta = new float2(800, 1000);
        // The panel now spans x 410 to 790 and y 10 to 990, so the button's upper left corner is
        // (410 + 5, 990 - 5).
        button.GetWorldCorners(corners);
        AssertClose(new float3(415, 985, 0), corners[1]);

        // Setting the local position moves the anchored position by the same amount.
        button.localPosition += new float3(1, 2, 0);
        Assert.Equal(new float2(6, -3), button.anchoredPosition);
    }
}
