/*
 * Configures a particle system the caller has already created and hands the same one back, so
 * callers can chain it and then override single settings such as picture, life or sorting order.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Scenes;

/// <summary>The scenes' one-shot bursts: idle until played, one burst from a circle, shrinking as they live.</summary>
static class Bursts
{
    public static ParticleSystem OneShot(ParticleSystem ps, Sprite? sprite, int count, float life, float speed, float size,
        Color color, float radius, float endSize = 0, float? duration = null, int maxParticles = -1)
    {
        ps.sprite = sprite;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.duration = duration ?? life;
        ps.main.startLifetime = life;
        ps.main.startSpeed = speed;
        ps.main.startSize = size;
        // A negative limit means the burst's own count; the plague cloud passes 8 for its 6 puffs.
        ps.main.maxParticles = maxParticles < 0 ? count : maxParticles;
        ps.main.startColor = color;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts([new ParticleSystem.Burst(0, count)]);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = radius;
        ps.sizeOverLifetime.enabled = true;
        // A multiplier, not a size: 0.2 on a start size of 1.6 ends near 0.32.
        ps.sizeOverLifetime.endMultiplier = endSize;
        return ps;
    }
}
