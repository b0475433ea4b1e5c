/*
 * Supplies the game's clips as silent buffers of set lengths, each built on first use and then
 * shared by later scene loads.
 */
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The game's sound clips, made once per process.</summary>
public static class Sounds
{
    const int Rate = 22050;
    /// <summary>
    /// The sample count is cut to a whole number: 0.05 s at 22050 gives 1102 samples, all zero.
    /// </summary>
    static AudioClip Silent(string name, float seconds) => new(name, new float[(int)(Rate * seconds)], Rate);

    static readonly Lazy<AudioClip> music = new(() => Silent("Music", 1f));
    static readonly Lazy<AudioClip> jump = new(() => Silent("Jump", 0.2f));
    static readonly Lazy<AudioClip> bonus = new(() => Silent("Bonus", 0.2f));
    static readonly Lazy<AudioClip> click = new(() => Silent("Click", 0.05f));
    static readonly Lazy<AudioClip> crash = new(() => Silent("Crash", 0.4f));

    public static AudioClip Music => music.Value;
    public static AudioClip Jump => jump.Value;
    public static AudioClip Bonus => bonus.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip Crash => crash.Value;
}
