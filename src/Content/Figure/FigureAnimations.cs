using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The figure's clips and its animator controller. The clips pose the bones below the model; every clip keys every
/// bone, so a state never inherits a stray limb from the one before it.
/// </summary>
public static class FigureAnimations
{
    // parameters the game sets
    public const string Run = "Run", Left = "Left", Right = "Right", NoLegs = "NoLegs",
        Jump = "Jump", JumpSpeed = "Jump Speed", JumpVariant = "Jump Variant",
        FeverStart = "Fever Start", FeverEnd = "Fever End",
        Punch = "Punch", Kick = "Kick", IdleTrigger = "IdleTrigger", CrawlAttack = "CrawlAttack", Dance = "Dance";

    public static readonly string[] Triggers = [Run, Jump, FeverStart, FeverEnd, Punch, Kick, IdleTrigger, CrawlAttack, Dance];
    public static readonly string[] Bools = [Left, Right, NoLegs];
    public static readonly string[] Floats = [JumpSpeed, JumpVariant];

    /// <summary>The jump clips in variant order; the flight picks one per jump (the third flies the higher arc).</summary>
    public static IReadOnlyList<AnimationClip> JumpVariants =>
        [Clips[FigurePoses.JumpTuck], Clips[FigurePoses.JumpDive], Clips[FigurePoses.JumpStar]];

    /// <summary>Every clip by pose name (see <see cref="FigurePoses"/>).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => clips.Value;

    /// <summary>One controller shared by every instance of the figure.</summary>
    public static AnimatorController Controller => controller.Value;

    static readonly Lazy<Dictionary<string, AnimationClip>> clips =
        new(() => FigurePoses.All.Values.ToDictionary(p => p.Name, ToClip));

    static readonly Lazy<AnimatorController> controller = new(BuildController);

    /// <summary>Turns pose data into a clip on the figure's bone paths.</summary>
    public static AnimationClip ToClip(PoseClip pose)
    {
        var clip = new AnimationClip(pose.Name, pose.Loop);
        var hipsRest = FigureBuilder.Joints["Hips"];
        foreach (var bone in FigureBuilder.BoneNames)
        {
            var path = FigureBuilder.BonePaths[bone];
            foreach (var key in pose.Keys)
            {
                var a = key.Angles.TryGetValue(bone, out var v) ? v : Vector3.Zero;
                clip.AddRotationKey(path, key.Time, VMath.Euler(a));
                if (bone == "Hips") clip.AddPositionKey(path, key.Time, hipsRest + key.HipShift);
            }
        }
        clip.Length = pose.Length;
        return clip;
    }

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Figure");
        foreach (var t in Triggers) c.AddTrigger(t);
        foreach (var b in Bools) c.AddBool(b);
        c.AddFloat(JumpSpeed, 1f);
        c.AddFloat(JumpVariant);

        AnimatorState S(string pose) => c.AddState(pose, Clips[pose]);
        var stand = S(FigurePoses.Stand);
        var run = S(FigurePoses.Run);
        var limpLeft = S(FigurePoses.LimpLeft);
        var limpRight = S(FigurePoses.LimpRight);
        var crawl = S(FigurePoses.Crawl);
        var jumps = new[] { S(FigurePoses.JumpTuck), S(FigurePoses.JumpDive), S(FigurePoses.JumpStar) };
        var feverCurl = S(FigurePoses.FeverCurl);
        var feverOpen = S(FigurePoses.FeverOpen);
        var guard = S(FigurePoses.Guard);
        var punch = S(FigurePoses.Punch);
        var kick = S(FigurePoses.Kick);
        var crawlAttack = S(FigurePoses.CrawlAttack);
        var dance = S(FigurePoses.Dance);
        c.DefaultState = stand;

        stand.AddTransition(run).IfTrigger(Run).WithDuration(0.15f);

        // the gait: each of the four moves to whichever the bools now ask for
        var gaits = new (AnimatorState State, Func<AnimatorTransition, AnimatorTransition> When)[]
        {
            (crawl, t => t.IfBool(NoLegs, true)),
            (limpLeft, t => t.IfBool(Left, true)),
            (limpRight, t => t.IfBool(Right, true)),
            (run, t => t.IfBool(Left, false).IfBool(Right, false).IfBool(NoLegs, false)),
        };
        foreach (var (from, _) in gaits)
            foreach (var (to, when) in gaits)
                if (to != from) when(from.AddTransition(to)).WithDuration(0.2f);

        // one-shots that end in whatever gait the damage has left
        void BackToGait(AnimatorState from, float fade)
        {
            foreach (var (to, when) in gaits) when(from.AddTransition(to)).WithExitTime(1f).WithDuration(fade);
        }

        for (int v = 0; v < jumps.Length; v++)
        {
            var t = c.AddAnyStateTransition(jumps[v]).IfTrigger(Jump);
            // variants are whole numbers sent as floats: pick by the nearest
            if (v > 0) t.IfGreater(JumpVariant, v - 0.5f);
            if (v < jumps.Length - 1) t.IfLess(JumpVariant, v + 0.5f);
            t.WithDuration(0.08f).CanTransitionToSelf = true;
            BackToGait(jumps[v], 0.15f);
        }

        c.AddAnyStateTransition(feverCurl).IfTrigger(FeverStart).WithDuration(0.1f);
        feverCurl.AddTransition(feverOpen).IfTrigger(FeverEnd).WithDuration(0.1f);
        BackToGait(feverOpen, 0.15f);

        // the duel: a guard between blows, a crawling swipe without legs, a dance at the end
        c.AddAnyStateTransition(guard).IfTrigger(IdleTrigger).WithDuration(0.2f);
        c.AddAnyStateTransition(punch).IfTrigger(Punch).WithDuration(0.05f).CanTransitionToSelf = true;
        c.AddAnyStateTransition(kick).IfTrigger(Kick).WithDuration(0.05f).CanTransitionToSelf = true;
        punch.AddTransition(guard).WithExitTime(1f).WithDuration(0.1f);
        kick.AddTransition(guard).WithExitTime(1f).WithDuration(0.1f);
        c.AddAnyStateTransition(crawlAttack).IfTrigger(CrawlAttack).WithDuration(0.2f);
        c.AddAnyStateTransition(dance).IfTrigger(Dance).WithDuration(0.25f);
        return c;
    }
}
