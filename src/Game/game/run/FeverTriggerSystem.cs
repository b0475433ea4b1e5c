using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// What starts a fever: a glowing fever orb on the road. Running into one during the run uses it up and
/// changes to the Fever state. Orbs touched in the air or during a fever are left alone.
/// </summary>
public sealed class FeverTriggerSystem : GameSystem, IIniting
{
    public string feverTag = "FeverTrigger";
    /// <summary>The orbs of this level still waiting on the road, nearest first once the run passes them.</summary>
    [NonCopied] public List<Transform> orbs = [];

    const float ShrinkTime = 0.3f;

    /// <summary>Must run once per attempt, after the level is loaded and the figure is known.</summary>
    public void OnInit()
    {
        var relay = game.player.GameObject.GetComponentInChildren<TriggerListenerComponent>()
            ?? throw new InvalidOperationException("the figure has no trigger relay");
        relay.TriggerEnter += HandleFeverTrigger;
        orbs = [.. GameObject.FindAllWithTag(feverTag).Select(go => go.Transform)];
    }

    public void HandleFeverTrigger(Transform self, Transform other)
    {
        if (!other.CompareTag(feverTag) || Bootstrap.GetCurrentGamestate() != EGamestate.Game) return;
        other.GameObject.Tag = GameObject.Untagged;
        orbs.Remove(other);
        foreach (var c in other.GameObject.GetComponents<Collider>()) c.Enabled = false;
        other.TweenLocalScale(Vector3.Zero, ShrinkTime);
        if (player.Vibro) My.Vibro(HapticKind.HeavyImpact);
        if (player.Sounds) GameObject.Find(SceneNames.SoundBonusPoint)?.GetComponent<AudioSource>()?.Play();
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
    }

    /// <summary>The nearest unused orb ahead of the figure within <paramref name="range"/> units, if any.</summary>
    public Transform? OrbAhead(float range)
    {
        if (game?.player is null) return null;
        float z = game.player.Position.Z;
        Transform? best = null;
        float bestD = range;
        for (int i = orbs.Count - 1; i >= 0; i--)
        {
            var o = orbs[i];
            if (o.IsMissing() || !o.CompareTag(feverTag)) { orbs.RemoveAt(i); continue; }
            float d = o.Position.Z - z;
            if (d >= 0f && d <= bestD) { best = o; bestD = d; }
        }
        return best;
    }
}

/// <summary>
/// On-screen side of the fever rule: a hint when a fever orb is coming up ("grab it for fever"), and during the
/// fever a badge whose bar drains as the fever runs out.
/// </summary>
public sealed class FeverIndicatorComponent : Component
{
    public GameObject? hint;
    public GameObject? badge;
    public Image? timeFill;
    /// <summary>How far ahead (world units) an orb makes the hint show.</summary>
    public float hintRange = 18f;

    protected override void Update()
    {
        if (Bootstrap.fsm?.State is not { } state)
        {
            Show(false, false);
            return;
        }
        var systems = Bootstrap.systems;
        if (state.Type == EGamestate.Fever && systems.TryGetValue(typeof(FeverMovementSystem), out var s))
        {
            var fever = (FeverMovementSystem)s;
            if (timeFill is not null)
                timeFill.FillAmount = fever.duration > 0f ? 1f - fever.internalTimer / fever.duration : 0f;
            Show(false, true);
            return;
        }
        bool ahead = state.Type == EGamestate.Game
            && systems.TryGetValue(typeof(FeverTriggerSystem), out var t)
            && ((FeverTriggerSystem)t).OrbAhead(hintRange) is not null;
        Show(ahead, false);
    }

    void Show(bool showHint, bool showBadge)
    {
        if (hint is not null && hint.ActiveSelf != showHint) hint.SetActive(showHint);
        if (badge is not null && badge.ActiveSelf != showBadge) badge.SetActive(showBadge);
    }
}
