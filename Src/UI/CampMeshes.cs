using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace MyCode.UI;

/// <summary>The meshes of the camp share bar and of the mini-map.</summary>
public static class CampMeshes
{
    /// <summary>
    /// The camp share bar of size <paramref name="size"/> (origin at its lower-left corner): segments left to
    /// right, the human's camp first, then the other player camps from 1 up, the neutral camp last, each as wide
    /// as its share; camps without a share are left out.
    /// </summary>
    public static void FillShareBar(VertexHelper vh, float2 size, ReadOnlySpan<float> progress, int humanCamp, ReadOnlySpan<Color32> colors)
    {
        vh.Clear();
        if (progress.IsEmpty)
            return;
        float x = 0;
        if (progress[humanCamp] > 0)
            Segment(vh, ref x, size, progress[humanCamp], colors[humanCamp]);
        for (int camp = 1; camp < progress.Length; camp++)
        {
            if (camp != humanCamp && progress[camp] != 0)
                Segment(vh, ref x, size, progress[camp], colors[camp]);
        }
        if (progress[0] > 0)
            Segment(vh, ref x, size, progress[0], colors[0]);
    }

    /// <summary>The mini-map: every camp's cells, neutral included, fitted into <paramref name="size"/> in its colour with <paramref name="alpha"/>.</summary>
    public static void FillMiniMap(VertexHelper vh, RuntimeState match, RegionManager regions, float2 size, byte alpha)
    {
        vh.Clear();
        for (int camp = 0; camp <= match.CampCount; camp++)
            regions.GenerateUIVertices(vh, match.GetCampIslands(camp), camp, size, alpha);
    }

    private static void Segment(VertexHelper vh, ref float x, float2 size, float share, Color32 color)
    {
        float w = size.x * share;
        int q = vh.currentVertCount;
        vh.AddVert(new float2(x, size.y), color);
        vh.AddVert(new float2(x + w, size.y), color);
        vh.AddVert(new float2(x + w, 0), color);
        vh.AddVert(new float2(x, 0), color);
        vh.AddTriangle(q, q + 1, q + 2);
        vh.AddTriangle(q, q + 2, q + 3);
        x += w;
    }
}
