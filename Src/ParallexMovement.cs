using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>A background layer under the map camera: it moves by a fraction of the camera and keeps its size on screen.</summary>
public sealed class ParallexMovement : Behaviour
{
    /// <summary>Fraction of the camera position applied to the layer's local position.</summary>
    public float2 MovementScale = new(0.01f, 0.01f);

    private float _relScale;
    private float3 _initScale;

    public Transform Tr => transform;

    public void Init(float camSize)
    {
        _initScale = Tr.localScale;
        _relScale = _initScale.y / camSize;
    }

    public void UpdatePos(float3 camPos) =>
        Tr.localPosition = new float3(camPos.x * MovementScale.x, camPos.y * MovementScale.y, Tr.localPosition.z);

    public void UpdateScale(float camSize) => Tr.localScale = _initScale * (_relScale / (_initScale.y / camSize));
}
