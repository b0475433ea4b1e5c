namespace Tobrin;

/// <summary>The one persisted record. The field order is the member order of the stored text.</summary>
public sealed class PlayerData
{
    /// <summary>Zero-based level being played: the number of levels won so far.</summary>
    public int level;
    public bool Tutorialed;
    public int Money;
    /// <summary>Jumps started so far; picks the jump animation variant.</summary>
    public int JumperCounter;
    public bool Vibro = true;
    public bool Sounds = true;

    /// <summary>value + amount, held at the ends of the int range: a record from elsewhere must never wrap around.</summary>
    public static int Plus(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
