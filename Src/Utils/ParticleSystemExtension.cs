using Engine.Rendering;

namespace MyCode;

public static class ParticleSystemExtension
{
    /// <summary>Seconds from starting an effect until its last particle is gone.</summary>
    public static float Duration(this ParticleBurst p) => p.duration + p.startDelay + p.lifetime;
}
