namespace VoxelEngine;

// Pausing: frames that only poll input, run the interface and draw, so everything resumes where it was.
public sealed partial class EngineHost
{
    /// <summary>
    /// The host is paused: its frames only poll input, run the <see cref="Polled"/> listeners and the interface
    /// (the pause overlay), draw and load a requested scene. Time, physics, sequences, tweens, animation and the
    /// components' frame callbacks stand still, and so does the real-time clock, so everything resumes exactly
    /// where it was. The time scale is never touched. A paused frame is not counted in <see cref="TimeState.FrameCount"/>.
    /// </summary>
    public bool Paused { get; private set; }
    /// <summary>Frames run while paused (they are not part of the game's own frame count).</summary>
    public long PausedFrames { get; private set; }
    /// <summary>Raised with the new value when the host pauses or resumes.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>
    /// Every frame, paused or not, right after the input is polled: what decides to pause, resume or route input
    /// listens here, since paused frames run no component callbacks.
    /// </summary>
    public event Action<EngineHost>? Polled;
    /// <summary>While set (and not paused), the gamepad's south button acts as the one pointer.</summary>
    public bool PadSouthIsPointer { get; set; }
    readonly PadPointer padPointer = new();

    bool releaseOnResume;

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        releaseOnResume = InputFrame.PointerHeld || InputFrame.PointerDown && !InputFrame.PointerUp;
        Time.FreezeClock();
        PauseAudio(true);
        PauseChanged?.Invoke(true);
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Time.ThawClock();
        PauseAudio(false);
        PauseChanged?.Invoke(false);
    }

    void PauseAudio(bool paused)
    {
        try { Audio.Backend.SetPaused(paused); }
        catch (Exception e) { Log.Exception(e); }
    }
}
