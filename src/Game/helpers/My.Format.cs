using System.Globalization;
using VoxelEngine;

namespace VoxelRunner;

public static partial class My
{
    // Texts shown to the player read the same on every machine, whatever its regional settings.
    static readonly CultureInfo Fmt = CultureInfo.InvariantCulture;

    /// <summary>Suffix by number of thousands steps: "", k, M, B, T, then aa..az and ba..bz.</summary>
    static readonly string[] ScoreSuffixes = BuildScoreSuffixes();

    static string[] BuildScoreSuffixes()
    {
        var s = new List<string> { "", "k", "M", "B", "T" };
        foreach (var first in "ab")
            for (var second = 'a'; second <= 'z'; second++) s.Add($"{first}{second}");
        return [.. s];
    }

    /// <summary>"mm:ss" of <paramref name="Timer"/> seconds, with the frame rate appended when asked. <paramref name="Result"/> is not read.</summary>
    public static string TimeMinSec(string Result, float Timer, bool FPSShow)
    {
        _ = Result;
        float rest = Timer % 60f;
        int s = (int)rest;
        int m = (int)((Timer - rest) / 60f);
        var text = Pad(m) + ":" + Pad(s);
        if (FPSShow) text += " " + FramesPerSecond(Time.DeltaTime).ToString(Fmt);
        return text;

        static string Pad(int v) => (v <= 9 ? "0" : "") + v.ToString(Fmt);
    }

    /// <summary>Whole part of 1 / dt; 0 for a frame without time.</summary>
    internal static int FramesPerSecond(float dt) => dt > 0f ? (int)MathF.Min(1f / dt, int.MaxValue) : 0;

    /// <summary>Short score text: steps of a thousand with one decimal cut off (990 → 0.9k, 1500 → 1.5k, 123456 → 123k).</summary>
    public static string ScoreShow(double Score)
    {
        if (!double.IsFinite(Score)) return Score.ToString(Fmt);
        int i = 0;
        // past the last suffix the number just grows
        while (Score >= 990 && i < ScoreSuffixes.Length - 1)
        {
            i++;
            Score = Math.Floor(Score / 100) / 10;
        }
        bool whole = i == 0 || Score % 1 == 0 || Score > 100;
        return Score.ToString(whole ? "F0" : "F1", Fmt) + ScoreSuffixes[i];
    }

    public static string ScoreShow(float Score) => ScoreShow((double)Score);

    public static string ScoreShow(int Score) => ScoreShow((double)Score);
}
