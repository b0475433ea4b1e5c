using System.Collections;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The Fever state: for a few seconds the figure grows, rolls head over heels and drives forward with its fever
/// body switched on (it smashes walls), then shrinks back, takes its default colour and hands over to BeforeGame.
/// The state must be restarting: every entry runs one fever.
/// </summary>
public sealed class FeverMovementSystem : GameSystem, IIniting, IUpdating, IDisposing
{
    public float duration = 3.5f;
    public float cycleAmount = 5f;
    public float movementMultiplier = 1.5f;
    public float smoothness = 0.5f;
    public float voxelScale = 1f;
    public Color defaultColor = Color.White;
    [NonCopied] public float internalTimer;
    [NonCopied] public Tween? feverTween;
    [NonCopied] public bool over = true;
    /// <summary>Blend from the crawl (1 unit/s) to the top speed; kept from one fever to the next.</summary>
    [NonCopied] public float amount;

    const float ToggleTime = 0.5f;
    const float RollDelay = 0.25f;
    /// <summary>Once the finish is crossed the roll and the slow-down run this much faster.</summary>
    const float FinishHurry = 5f;

    public void OnInit()
    {
        game.slowmotionSystem?.Toggle(false, 1f);
        if (game.trajectorySystem is not null) game.trajectorySystem.Visibility = 0f;
        ToggleFeverMode(true, null);
        StartSequence(Rotate());
    }

    public void OnDispose() => internalTimer = 0f;

    public void OnUpdate()
    {
        float dt = Time.DeltaTime;
        internalTimer += dt;
        float target;
        if (internalTimer >= duration)
        {
            if (!over)
            {
                ToggleFeverMode(false, () => Bootstrap.ChangeGameState(EGamestate.BeforeGame, true));
                return;
            }
            target = 0f;
        }
        else target = over || game.playerCrossFinish ? 0f : 1f;

        float k = game.playerCrossFinish ? smoothness * FinishHurry : smoothness;
        amount += (target - amount) * Mathf.Clamp01(dt * k);
        float speed = CurrentSpeed;
        var t = game.player;
        t.Position += t.Forward * (speed * dt);
    }

    /// <summary>Units per second: from the crawl of 1 towards the run speed times the multiplier.</summary>
    public float CurrentSpeed => 1f + (config.movementSpeed * movementMultiplier - 1f) * amount;

    /// <summary>Grows (true) or shrinks (false) every body part over half a second; the fever body's collider follows.</summary>
    public void ToggleFeverMode(bool value, Action? callback)
    {
        float scale = value ? 1f : voxelScale;
        float end = value ? voxelScale : 1f;
        var fever = game.playerFever;
        Tween<float> tween;
        if (value)
        {
            // a shrink still running is cut short; its kill action resets the colours and the scale first
            if (feverTween is { IsActive: true }) feverTween.Kill();
            tween = Tweens.To(() => scale, v => scale = v, end, ToggleTime)
                .OnStart(() => SetFeverCollider(fever, true));
        }
        else
        {
            tween = Tweens.To(() => scale, v => scale = v, end, ToggleTime)
                .OnComplete(() =>
                {
                    SetFeverCollider(fever, false);
                    callback?.Invoke();
                })
                .OnKill(() =>
                {
                    SetFeverCollider(fever, false);
                    foreach (var group in game.voxelGroups.Values)
                    {
                        group.SetMaterial(defaultColor, defaultColor);
                        group.Scale = 1f;
                    }
                });
        }
        tween.OnUpdate(() =>
        {
            foreach (var group in game.voxelGroups.Values) group.Scale = scale;
        });
        feverTween = tween;
        over = !value;
    }

    static void SetFeverCollider(Transform? fever, bool on)
    {
        if (fever.IsMissing()) return;
        var collider = fever.GameObject.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = on;
    }

    /// <summary>The roll: <see cref="cycleAmount"/> turns about the fever body's sideways axis over the fever.</summary>
    public IEnumerator Rotate()
    {
        var animator = game.player.GameObject.GetComponentInChildren<Animator>();
        animator?.SetTrigger("Fever Start");
        yield return new WaitSeconds(RollDelay);
        float v = 0f;
        bool endSent = false;
        while (true)
        {
            float f = game.playerCrossFinish ? FinishHurry : 1f;
            v = Mathf.Clamp01(v + Time.DeltaTime / (duration / f));
            if (game.playerFever.IsAlive())
                game.playerFever.LocalRotation = VMath.Euler(cycleAmount * 360f * v, 0f, 0f);
            if (!endSent && v > 0.9f)
            {
                endSent = true;
                animator?.SetTrigger("Fever End");
            }
            if (v >= 1f) yield break;
            yield return null;
        }
    }
}
