namespace VoxelEngine;

// The frame loop: time, input, physics steps, the components' callbacks, then drawing; and the clocks a replay restores.
public sealed partial class EngineHost
{
    /// <summary>Run one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        PollInput();
        if (Paused) { PausedFrame(); return; }
        var t = Time;
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        t.UnscaledDeltaTime = unscaledDelta;
        t.FrameDeltaTime = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.TimeSeconds += t.FrameDeltaTime;
        t.UnscaledTimeSeconds += unscaledDelta;
        t.FrameCount++;

        padPointer.Apply(InputFrame, PadSouthIsPointer);
        if (pointerUsed)
        {
            // a used press shows nothing, its release included
            pointerUsed = InputFrame.PointerHeld && !InputFrame.PointerUp;
            InputFrame.PointerDown = InputFrame.PointerUp = InputFrame.PointerHeld = false;
        }
        if (releaseOnResume)
        {
            // the pointer held into the pause was let go during it: the game sees the release now
            releaseOnResume = false;
            if (!InputFrame.PointerHeld && !InputFrame.PointerUp) InputFrame.PointerUp = true;
        }
        // the merged pointer as the game sees it; paused frames never get here, so a replay leaves them out
        FrameTap?.Invoke(this);

        Lifecycle.RunStarts();

        // physics steps for the scaled time that has passed
        fixedAccumulator += t.FrameDeltaTime;
        int steps = 0;
        stepCosts.Clear();
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(t.MaximumDeltaTime / t.FixedDeltaTime));
        while (fixedAccumulator + 1e-7 >= t.FixedDeltaTime && steps < maxSteps)
        {
            var dt = t.FixedDeltaTime;
            t.InFixedStep = true;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                Lifecycle.FixedUpdate();
                Physics.Step(dt);
            }
            finally { t.InFixedStep = false; }
            PhysicsStepCount++;
            t.FixedTimeSeconds += dt;
            fixedAccumulator -= dt;
            steps++;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Sequences.AfterPhysicsStep();
            stepCosts.Add((System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds));
        }
        if (steps >= maxSteps && fixedAccumulator > t.FixedDeltaTime) fixedAccumulator = 0;
        PhysicsStepsLastFrame = steps;

        Lifecycle.RunStarts();
        Ui.ProcessInput(InputFrame);
        Lifecycle.Update();
        Sequences.AfterFrame();
        Tweens.Update(t.FrameDeltaTime, unscaledDelta);
        Animation.Update(t.FrameDeltaTime);
        Lifecycle.LateUpdate();

        if (RenderHook is not null)
        {
            try { RenderHook(this); }
            catch (Exception e) { Log.Exception(e); }
        }

        Lifecycle.ProcessDestroys();
        // A crash or a killed process loses at most the current frame's preference changes.
        Platform.FlushPreferences(final: false);

        if (pendingScene is { } next) LoadSceneNow(next);
    }

    bool pointerUsed;

    /// <summary>
    /// The press under way is used up (a button it clicked started something): the game reads the pointer as
    /// untouched from now, in this frame too, until the press has been let go, so a tap that starts a state is not
    /// also the new state's first tap.
    /// </summary>
    public void UsePointer()
    {
        pointerUsed = InputFrame.PointerHeld && !InputFrame.PointerUp;
        InputFrame.PointerDown = InputFrame.PointerUp = InputFrame.PointerHeld = false;
    }

    /// <summary>Input polled (start of every frame), then the listeners that may pause or resume.</summary>
    void PollInput()
    {
        if (InputSource is not null) InputSource.Poll(InputFrame);
        else InputFrame.Clear();
        if (Polled is not null)
        {
            try { Polled(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void PausedFrame()
    {
        Time.UnscaledDeltaTime = Time.FrameDeltaTime = 0f;
        PausedFrames++;
        // the south button only presses the overlay's buttons here (the interface's focus); the pointer merge
        // keeps its state for the resume
        Ui.ProcessInput(InputFrame);
        if (RenderHook is not null)
        {
            try { RenderHook(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        Lifecycle.ProcessDestroys();
        Platform.FlushPreferences(final: false);
        if (pendingScene is { } next)
        {
            // a new scene (the pause overlay's restart) starts running, with nothing held over from the old one
            Resume();
            releaseOnResume = false;
            LoadSceneNow(next);
        }
    }

    /// <summary>Run frames at a fixed real frame time.</summary>
    public void RunFrames(int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Frame(frameTime);
    }

    /// <summary>Run frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(frameTime);
        }
        return condition();
    }

    /// <summary>The clocks and counters a run depends on, so a replay can start where the run started.</summary>
    public ClockState CaptureClock() => new(Time.TimeSeconds, Time.UnscaledTimeSeconds, Time.FixedTimeSeconds, Time.FrameCount,
        Time.TimeScale, Time.FixedDeltaTime, Time.MaximumDeltaTime, fixedAccumulator, PhysicsStepCount);

    public void RestoreClock(ClockState c)
    {
        Time.TimeSeconds = c.Time;
        Time.UnscaledTimeSeconds = c.Unscaled;
        Time.FixedTimeSeconds = c.Fixed;
        Time.FrameCount = c.Frame;
        Time.TimeScale = c.TimeScale;
        Time.FixedDeltaTime = c.FixedDelta;
        Time.MaximumDeltaTime = c.MaxDelta;
        fixedAccumulator = c.Accumulator;
        PhysicsStepCount = c.Steps;
    }
}
