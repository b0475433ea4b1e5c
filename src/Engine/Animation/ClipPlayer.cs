namespace VoxelEngine;

/// <summary>The simple player: one clip at a time from a list, without states or parameters.</summary>
public sealed class ClipPlayer : Component, IAnimated
{
    /// <summary>The default clip.</summary>
    public AnimationClip? Clip;
    public List<AnimationClip> Clips = [];
    /// <summary>Play the default clip whenever the object becomes active.</summary>
    public bool PlayAutomatically = true;
    public float Speed = 1f;

    [NonCopied] AnimationClip? playing;
    [NonCopied] float time;
    [NonCopied] bool isPlaying;
    [NonCopied] ClipBindings? bindings;

    public bool IsPlaying => isPlaying;
    public AnimationClip? CurrentClip => isPlaying ? playing : null;
    public bool IsPlayingClip(string name) => isPlaying && playing?.Name == name;

    /// <summary>Play the default clip from its start; false without one.</summary>
    public bool Play() => Clip is not null && Begin(Clip);

    /// <summary>Play the clip of this name from the list (or the default clip of that name); false when there is none.</summary>
    public bool Play(string name)
    {
        foreach (var c in Clips)
            if (c is not null && c.Name == name) return Begin(c);
        return Clip is not null && Clip.Name == name && Begin(Clip);
    }

    /// <summary>Stop where it is; the pose stays.</summary>
    public void Stop() => isPlaying = false;

    bool Begin(AnimationClip clip)
    {
        playing = clip;
        time = 0f;
        isPlaying = true;
        return true;
    }

    protected internal override void OnEnable()
    {
        GameObject.Scene?.Host?.Animation.Add(this);
        if (PlayAutomatically) Play();
    }

    protected internal override void OnDisable() => GameObject.Scene?.Host?.Animation.Remove(this);

    void IAnimated.Advance(float dt)
    {
        if (!isPlaying || playing is null) return;
        time += dt * Speed;
        bool ended = !playing.Loop && time >= playing.Length;
        if (ended) time = playing.Length;
        bindings ??= new ClipBindings();
        bindings.Pose(Transform, playing, time, 1f);
        if (ended) isPlaying = false;
    }
}
