using Engine.Entities;
using Engine.Mathematics;
using Engine.UI;
using MyCode.Components;

namespace MyCode.UI;

/// <summary>What the camp counts of a frame say about the match.</summary>
public enum MatchOutcome
{
    Playing,
    Victory,
    Defeat,
}

/// <summary>
/// The camp share bar: late in every frame it reads the match's per-camp unit counts, ends the match through
/// <see cref="UIController.ShowResult"/> when one side is gone, and otherwise draws every camp's share.
/// </summary>
public sealed class RegionProgressBarUI : MaskableGraphic
{
    private float[]? _progress;
    // The match is known by its match entity, not by its object: the bar outlives matches and must not keep a
    // cleaned one (its islands and players) alive at the menu.
    private Entity _match;
    private long _matchStartWorldFrame;

    /// <summary>The shares of the last frame, by camp index (0 = neutral); empty before the first one.</summary>
    public ReadOnlySpan<float> Progress => _progress;

    protected override void Awake() => raycastTarget = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GameState.Instance is { RuntimeState: { } rs } && World.Default is { IsCreated: true } world)
            Track(rs, world);
    }

    protected override void LateUpdate()
    {
        if (GameState.Instance is not { RuntimeState: { } rs } || World.Default is not { IsCreated: true } world)
        {
            _match = Entity.Null;
            return;
        }
        Track(rs, world);
        var em = world.EntityManager;
        // A match set up after this frame's unit count still holds its zeroed counts: that is no defeat.
        if (world.Time.FrameCount == _matchStartWorldFrame || !em.Exists(rs.GameOnEntity))
            return;
        var counts = em.GetBuffer<CampDroneCount>(rs.GameOnEntity).AsSpan();
        if (_progress is null || _progress.Length != counts.Length)
            _progress = new float[counts.Length];
        switch (Evaluate(counts, rs.Camp, rs.HavePlayer, _progress))
        {
            case MatchOutcome.Defeat:
                UIController.Instance?.ShowResult(false);
                break;
            case MatchOutcome.Victory:
                UIController.Instance?.ShowResult(true);
                break;
            default:
                Rebuild();
                break;
        }
    }

    /// <summary>
    /// The end-of-match rule over one frame's counts: a defeat when the human camp or the whole map has no unit
    /// left, a victory when no other player camp has one (on maps without computer opponents,
    /// <paramref name="havePlayer"/> false, the neutral camp must be empty too). While the match goes on,
    /// <paramref name="progress"/> (as long as the counts) takes every camp's share.
    /// </summary>
    public static MatchOutcome Evaluate(ReadOnlySpan<CampDroneCount> counts, int humanCamp, bool havePlayer, Span<float> progress)
    {
        float sum = 0;
        foreach (var c in counts)
            sum += c.Count;
        if (sum == 0 || counts[humanCamp].Count == 0)
            return MatchOutcome.Defeat;
        bool othersGone = true;
        for (int i = havePlayer ? 1 : 0; i < counts.Length; i++)
        {
            progress[i] = counts[i].Count / sum;
            if (i != humanCamp && counts[i].Count > 0)
                othersGone = false;
        }
        if (havePlayer)
            progress[0] = counts[0].Count / sum;
        return othersGone ? MatchOutcome.Victory : MatchOutcome.Playing;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _match = Entity.Null;
    }

    private void Track(RuntimeState rs, World world)
    {
        if (rs.GameOnEntity == _match)
            return;
        _match = rs.GameOnEntity;
        _matchStartWorldFrame = world.Time.FrameCount;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_progress is null || GameState.Instance is not { RuntimeState: { } rs } gs)
            return;
        var r = rectTransform.rect;
        CampMeshes.FillShareBar(vh, new float2(r.width, r.height), _progress, rs.Camp, gs.RegionManager.RuntimeCampColors);
        // The bar's mesh starts at its lower-left corner; the rectangle's origin is at the pivot.
        var origin = new float3(r.x, r.y, 0);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.position += origin;
            vh.SetVertex(i, v);
        }
    }
}
