using Engine;

/// <summary>
/// Lays a grid of particles over a picture: each takes the colour of the pixel under it and drifts away from
/// the grid's centre. Shared by the render-texture and the sprite builders.
/// </summary>
public static class PictureParticles
{
    /// <summary>The picture's pixels (bottom row first), asked for only when the particles are looked at, and the part of them to sample.</summary>
    public readonly record struct Picture(Func<Color32[]> pixels, int textureWidth, int x, int y, int width, int height, bool opaque);

    public readonly record struct Look(float startSize, float minVelocity, float maxVelocity);

    /// <summary>
    /// Emits xcount × ycount particles and writes particle g × xcount + i of them from column i and row g of the
    /// grid: the pixel at (W / xcount × i, W / xcount × g) of the picture (the same step both ways), at the
    /// position plus the grid offset turned by the rotation (degrees), moving along that offset.
    /// </summary>
    public static void Build(ParticleSystem ps, in Picture picture, Vector2 worldPosition, float worldRotation,
        int xcount, int ycount, float dx, float dy, in Look look)
    {
        ArgumentNullException.ThrowIfNull(ps);
        if (xcount <= 0 || ycount <= 0 || picture.width <= 0 || picture.height <= 0) return;
        // the new particles come after those still alive; only they are laid out
        var first = ps.particleCount;
        var fresh = ps.EmitForWriting(xcount * ycount);
        var block = fresh.Length;
        var rad = worldRotation * Mathf.Deg2Rad;
        var right = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var up = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        var position = Origin(ps, worldPosition);
        var step = picture.width / (float)xcount;
        var samples = new int[block];
        for (var g = 0; g < ycount; g++)
        {
            for (var i = 0; i < xcount; i++)
            {
                var index = g * xcount + i;
                if (index >= block) break;
                var column = Math.Min(picture.width - 1, (int)(step * i));
                var row = Math.Min(picture.height - 1, (int)(step * g));
                samples[index] = (picture.y + row) * picture.textureWidth + picture.x + column;
                var offset = right * (dx * (i - xcount / 2)) + up * (dy * (g - ycount / 2));
                ref var p = ref fresh[index];
                p.startSize = look.startSize;
                p.position = position + offset;
                p.velocity = offset.normalized * Engine.Random.Range(look.minVelocity, look.maxVelocity);
            }
        }
        ps.TakeColours(first, samples, picture.pixels, picture.opaque);
    }

    /// <summary>
    /// A test grid: rows from the top left corner (p.x − xcount × dx / 2, p.y + ycount × dy / 2) stepping right by dx
    /// and down by dy; red particles of size 0.2 with a small random drift.
    /// </summary>
    public static void BuildTestGrid(ParticleSystem ps, int xcount, int ycount, Vector2 p, float dx, float dy)
    {
        ArgumentNullException.ThrowIfNull(ps);
        if (xcount <= 0 || ycount <= 0) return;
        var fresh = ps.EmitForWriting(xcount * ycount);
        var corner = new Vector2(p.x - xcount * dx / 2, p.y + ycount * dy / 2);
        for (var k = 0; k < fresh.Length; k++)
        {
            int g = k / xcount, i = k % xcount;
            ref var q = ref fresh[k];
            q.position = corner + new Vector2(dx * i, -dy * g);
            q.startColor = Color.red;
            q.startSize = 0.2f;
            q.velocity = new Vector2(Engine.Random.Range(-0.75f, 0.75f), Engine.Random.Range(-0.1f, 0.1f));
        }
    }

    private static Vector2 Origin(ParticleSystem ps, Vector2 worldPosition) =>
        ps.simulationSpace == ParticleSimulationSpace.World ? worldPosition : ps.transform.InverseTransformPoint(worldPosition);
}
