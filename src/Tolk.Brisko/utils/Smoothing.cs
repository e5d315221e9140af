namespace Tolk.Brisko.Utils;

public static class Smoothing
{
    /// <summary>
    /// Critically damped approach of <paramref name="current"/> toward <paramref name="target"/>,
    /// without a speed limit. <paramref name="velocity"/> carries over between calls; the result never
    /// passes the target (crossing it snaps onto it and stops).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var s = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / s;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        var output = target + (change + temp) * e;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
