using System.Numerics;

namespace VoxelDesktop;

/// <summary>
/// Whether a frame's picture is shown at once or after the next frame's update. Shown late, the picture is
/// rasterised (by a software renderer's threads, or the GPU) while the game updates, so a heavy frame costs the
/// longer of the two instead of both; the price is that a tap reaches the screen one update later. So a frame is
/// shown late only where that pays: when nothing paces the frames (vsync off), or once frames keep missing the
/// display's refresh, until the scene changes (a level's heavy stretch ends with the level). Never the first
/// frame: the start-up is over when a picture is on screen.
/// </summary>
public sealed class LatePresent
{
    /// <summary>Missed refreshes among the last <see cref="Window"/> frames that switch to late pictures.</summary>
    public const int Misses = 3;
    public const int Window = 60;
    // a frame that took a quarter more than a refresh missed one (vsync makes it two refreshes; a timer, a bit more)
    const double MissedShare = 1.25;

    ulong history;
    int frames, settling;
    object? scene;

    public bool Late { get; private set; }

    /// <summary>
    /// Takes the frame that starts now: the time since the last one started, the display's frame time (0 when
    /// nothing paces the frames) and the scene being drawn; returns whether this frame's picture waits.
    /// </summary>
    public bool Next(double intervalSeconds, double targetSeconds, object? currentScene)
    {
        // the frames just after a start or a scene load carry its work: they do not count as misses
        if (frames++ == 0 || !ReferenceEquals(scene, currentScene))
        {
            scene = currentScene;
            history = 0;
            settling = 2;
            if (frames > 1 && !(targetSeconds > 0)) return Late = true;
            return Late = false;
        }
        if (!(targetSeconds > 0)) return Late = true;
        bool missed = false;
        if (settling > 0) settling--;
        else missed = intervalSeconds > targetSeconds * MissedShare;
        history = (history << 1) | (missed ? 1UL : 0UL);
        if (BitOperations.PopCount(history & ((1UL << Window) - 1)) >= Misses) Late = true;
        return Late;
    }
}
