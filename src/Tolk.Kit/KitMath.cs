namespace Tolk.Kit;

/// <summary>Numeric helpers the kit's abilities share.</summary>
public static class KitMath
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring
    /// that reaches it in about <paramref name="smoothTime"/> seconds, without overshooting a target
    /// approached from rest. <paramref name="velocity"/> carries the spring's speed between calls;
    /// <paramref name="maxSpeed"/> caps it (use <see cref="float.PositiveInfinity"/> for none).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(smoothTime, 1e-4f);
        // Exact solution of x'' + 2ωx' + ω²x = 0 over the step, with ω = 2 / smoothTime.
        var omega = 2f / smoothTime;
        var offset = current - target;
        var decay = MathF.Exp(-omega * deltaTime);
        var b = velocity + omega * offset;
        var next = (offset + b * deltaTime) * decay;
        var nextVelocity = (velocity - omega * b * deltaTime) * decay;

        if (float.IsFinite(maxSpeed) && maxSpeed >= 0f)
        {
            var maxStep = maxSpeed * deltaTime;
            var moved = next - offset;
            if (MathF.Abs(moved) > maxStep)
            {
                next = offset + MathF.CopySign(maxStep, moved);
                nextVelocity = MathF.CopySign(maxSpeed, moved);
            }
        }

        // Never pass a target that was approached from one side.
        if (offset != 0f && MathF.Sign(next) != MathF.Sign(offset) && MathF.Sign(offset) * velocity <= 0f)
        {
            next = 0f;
            nextVelocity = 0f;
        }
        velocity = nextVelocity;
        return target + next;
    }
}
