using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One vertex as the GPU reads it: position (12 bytes), colour (4 bytes, premultiplied), uv (8 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex
{
    public const int kSize = 24;

    public float3 position;
    public Color32 color;
    public float2 uv;

    public MeshVertex(float3 position, Color32 color, float2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}
