using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// Shows the duel's beat: after each accepted tap a ring empties and fills again over the lock, and while it
/// fills a tap does nothing. Full, it turns green and says TAP; a tap made while it fills shakes it and says
/// TOO SOON, so a player learns the rhythm that wins instead of hammering.
/// </summary>
public sealed class DuelBeat : Component
{
    public Image? ring;
    public Image? back;
    public UIText? label;
    public UIText? tooSoon;
    public Color readyColor = UiKit.Good;
    public Color fillingColor = new(1f, 1f, 1f, 0.9f);
    /// <summary>Real seconds the TOO SOON answer shows.</summary>
    public float tooSoonShows = 0.6f;
    [NonCopied] BossAttack? duel;
    [NonCopied] int seenLocked;
    [NonCopied] float soonFor = float.MaxValue;

    public const string Ready = "TAP!", Filling = "WAIT", Early = "TOO SOON!";

    protected override void Update()
    {
        duel ??= Bootstrap.systems.TryGetValue(typeof(BossAttack), out var s) ? s as BossAttack : null;
        bool open = duel is { Finished: true, GameOver: false };
        Show(open);
        if (!open || duel is null) return;
        float share = duel.LockShare;
        bool ready = duel.Idle;
        if (ring is not null)
        {
            ring.FillAmount = share;
            ring.Color = ready ? readyColor : fillingColor;
        }
        if (label is not null)
        {
            label.Text = ready ? Ready : Filling;
            label.Color = ready ? readyColor : fillingColor;
        }
        float beat = ready ? 1f + 0.08f * MathF.Sin(Time.UnscaledTime * 12f) : 1f;
        if (duel.lockedTaps != seenLocked)
        {
            seenLocked = duel.lockedTaps;
            soonFor = 0f;
        }
        else soonFor += Time.UnscaledDeltaTime;
        bool soon = soonFor < tooSoonShows;
        float shake = soon ? MathF.Sin(soonFor * 70f) * 14f * (1f - soonFor / tooSoonShows) : 0f;
        Transform.LocalScale = new Vector3(beat, beat, 1f);
        UIRect.Of(GameObject).AnchoredPosition = new Vector2(shake, Position.Y);
        if (tooSoon is not null)
        {
            tooSoon.Enabled = soon;
            tooSoon.Text = Early;
        }
    }

    /// <summary>Where the ring sits, in layout pixels from the bottom middle.</summary>
    public static readonly Vector2 Position = new(0, 705);

    void Show(bool on)
    {
        if (ring is not null) ring.Enabled = on;
        if (back is not null) back.Enabled = on;
        if (label is not null) label.Enabled = on;
        if (!on && tooSoon is not null) tooSoon.Enabled = false;
    }

    /// <summary>The ring, its label and the TOO SOON answer on the Boss screen's content.</summary>
    public static DuelBeat Build(Transform content)
    {
        var holder = UiKit.Panel(content, "DuelBeat");
        UiKit.Place(holder, Bottom, Position, new Vector2(200, 200));
        var back = UiKit.Image(holder.Transform, "BeatBack", new Color(0, 0, 0, 0.45f), Centre, Vector2.Zero, new Vector2(200, 200), new Sprite(UiKit.DiscTexture(128), "BeatBack"));
        back.RaycastTarget = false;
        var ring = UiKit.Image(holder.Transform, "BeatRing", Color.White, Centre, Vector2.Zero, new Vector2(200, 200), new Sprite(UiKit.RingTexture(128, 0.74f), "BeatRing"));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 1f;
        ring.RaycastTarget = false;
        var label = UiKit.Text(holder.Transform, "BeatLabel", Ready, 56f, UiKit.Good, Centre, Vector2.Zero, new Vector2(220, 100));
        label.OutlineColor = new Color(0, 0, 0, 0.7f);
        var soon = UiKit.Text(holder.Transform, "TooSoon", Early, 64f, UiKit.Bad, Centre, new Vector2(0, 150), new Vector2(700, 100));
        soon.OutlineColor = new Color(0, 0, 0, 0.8f);
        soon.Enabled = false;
        var beat = holder.AddComponent<DuelBeat>();
        beat.ring = ring;
        beat.back = back;
        beat.label = label;
        beat.tooSoon = soon;
        beat.Show(false);
        return beat;
    }
}
