using System.Globalization;
using VoxelEngine;
using VoxelRunner.Content;

// Renders every sound of the game through the synthesiser, as heard (clip times source volume), to WAV files in
// the given folder, and prints its peak, loudness and loop seam. Measure the files with sox as well:
//   sox FILE -n stats
var dir = args.Length > 0 ? args[0] : "artifacts/sounds";
Directory.CreateDirectory(dir);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("sound        peak dBFS  loudest 50 ms dBFS  loop seam");
foreach (var p in SoundLevels.All)
{
    var heard = new AudioClip(p.Name, [.. p.Clip.Samples.Select(x => x * p.Volume)], p.Clip.SampleRate);
    var path = Path.Combine(dir, p.Name + ".wav");
    File.WriteAllBytes(path, Wav.Encode(heard));
    var m = SoundLevels.Of(p);
    Console.WriteLine(string.Format(inv, "{0,-12} {1,9:0.0}  {2,18:0.0}  {3}", p.Name, m.PeakDb, m.LoudDb,
        p.Loops ? m.SeamStep.ToString("0.0000", inv) : "-"));
}
// each tune twice over, so a click at the seam can be heard and seen
foreach (var music in SoundLevels.All.Where(p => p.Loops))
{
    var twice = music.Clip.Samples.Concat(music.Clip.Samples).Select(x => x * music.Volume).ToArray();
    File.WriteAllBytes(Path.Combine(dir, music.Name + "-looped.wav"), Wav.Encode(new AudioClip(music.Name + "-looped", twice, music.Clip.SampleRate)));
}
Console.WriteLine($"WAV files in {dir}");
