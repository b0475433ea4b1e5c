using System.Collections;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Fades the time scale down to a slow value or back to 1 on real time, the physics step in proportion.</summary>
public sealed class SlowmotionSystem : GameSystem, IIniting
{
    public float slowmotionValue = 0.15f;
    [NonCopied] public Sequence? runningFade;

    public void OnInit() => game.slowmotionSystem = this;

    public void Toggle(bool value, float fadeSpeed)
    {
        runningFade?.Stop();
        runningFade = null;
        var fade = StartSequence(Slowmotion(value, fadeSpeed));
        if (fade.IsRunning) runningFade = fade;
    }

    /// <summary>Ends a running fade where it is, leaving the time scale as it stands.</summary>
    public void StopFade()
    {
        runningFade?.Stop();
        runningFade = null;
    }

    public IEnumerator Slowmotion(bool enable, float fadeSpeed)
    {
        float value = Time.TimeScale;
        while (true)
        {
            if (enable ? value <= slowmotionValue : value >= 1f)
            {
                runningFade = null;
                yield break;
            }
            float s = enable ? -1f : 1f;
            value = Mathf.Clamp(value + s * Time.UnscaledDeltaTime * fadeSpeed, slowmotionValue, 1f);
            Time.TimeScale = value;
            Time.FixedDeltaTime = value * Time.PhysicsStep;
            yield return null;
        }
    }
}
