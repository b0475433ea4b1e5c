/*
 * Runs the result screen of a duel from the booking of the outcome to the reload of the scene. A
 * DuelWorld is built from a stored record, EnterResult sets the outcome and switches the state,
 * and the checks then read texts and objects by name from the live scene. Live record and stored
 * record are compared separately, since a booking has to reach both. Tests of the buttons click
 * them through their components and then step frames, because the count-up and the reload take
 * time. They share the current game through DuelWorld's static members, so a world is created
 * before any helper is used.
 */
using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public class ResultUISystemTests
{
    /// <summary>
    /// The outcome flag is set before the state changes: callers read the booked record straight
    /// after this call, with no frame run in between, so the flag has to be in place when the
    /// Result state is entered.
    /// </summary>
    static void EnterResult(bool won)
    {
        DuelWorld.Game.IsVictory = won;
        Bootstrap.ChangeGameState(EGamestate.Result, true);
    }

    static string Text(string name) => DuelWorld.Named(name).GetComponent<UIText>()!.Text;

    static bool Shown(string name) => GameObject.Find(name) is not null;

    [Theory]
    // stored level, won, level after (20 is past the authored levels)
    [InlineData(2, true, 3)]
    [InlineData(2, false, 2)]
    [InlineData(0, false, 0)]
    [InlineData(20, true, 21)]
    [InlineData(20, false, 20)]
    // a record from elsewhere: the count is held at the top, never wrapped around
    [InlineData(int.MaxValue, true, int.MaxValue)]
    [InlineData(int.MaxValue, false, int.MaxValue)]
    public void The_outcome_is_booked_and_stored_at_once(int level, bool won, int expected)
    {
        using var w = new DuelWorld(new PlayerData { level = level, Money = 500, Tutorialed = true, JumperCounter = 9 });
        EnterResult(won);

        var player = DuelWorld.Player;
        Assert.Equal(expected, player.level);
        // The bonus is not one fixed sum: on a purse of 500, anything from 100 to 200 is accepted,
        // both ends included.
        if (won) Assert.InRange(player.Money, 600, 700);
        else Assert.Equal(500, player.Money);
        // The label still shows the old purse although the record already holds the new one; the
        // count-up starts only with the claim.
        Assert.Equal("500", Text("MoneyText"));
        // Stored levels count from zero, so a stored 2 reads "Level 3 Complete". The long keeps
        // int.MaxValue + 1 from wrapping to a negative number in the expected text.
        Assert.Equal($"Level {(long)level + 1} " + (won ? "Complete" : "Failed"), Text("LevelCompleteText"));

        // a quit right here keeps the booking: it is in the store, which writes it at the end of the frame
        var stored = DuelWorld.StoredRecord();
        // Tutorialed and JumperCounter take no part in the outcome; they are compared to show that
        // the booking keeps the rest of the record.
        Assert.Equal((expected, player.Money, true, 9), (stored.level, stored.Money, stored.Tutorialed, stored.JumperCounter));
    }

    [Fact]
    public void Money_from_elsewhere_near_the_top_is_held_there_by_the_bonus()
    {
        // Only 50 are left below the limit, less than the smallest bonus of 100, so a plain int
        // addition would overflow here.
        using var w = new DuelWorld(new PlayerData { level = 1, Money = int.MaxValue - 50 });
        EnterResult(won: true);
        Assert.Equal(int.MaxValue, DuelWorld.Player.Money);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    // a purse near the top: the bonus is cut, and the sum shows what was added
    [InlineData(int.MaxValue - 50)]
    public void A_win_shows_the_money_before_the_bonus_and_the_new_total_and_they_add_up(int money)
    {
        using var w = new DuelWorld(new PlayerData { level = 1, Money = money });
        EnterResult(won: true);

        // A sum such as "500 + 120 = 620" splits into five parts: the numbers at 0, 2 and 4, the
        // signs at 1 and 3.
        var parts = Text("BonusSumText").Split(' ');
        Assert.Equal(5, parts.Length);
        Assert.Equal(("+", "="), (parts[1], parts[3]));
        // Parsed as long so that the test's own addition cannot wrap and hide a wrong total.
        long before = long.Parse(parts[0], CultureInfo.InvariantCulture), added = long.Parse(parts[2], CultureInfo.InvariantCulture), total = long.Parse(parts[4], CultureInfo.InvariantCulture);
        Assert.Equal(money, before);
        Assert.Equal(before + added, total);
        Assert.Equal(DuelWorld.Player.Money, total);
        Assert.Equal(money.ToString(CultureInfo.InvariantCulture), Text("MoneyText"));
        // Compared only where a bonus of up to 200 fits whole; the purse 50 below the limit skips
        // this check.
        if (money < int.MaxValue - 200) Assert.Equal("+" + added.ToString(CultureInfo.InvariantCulture), DuelWorld.Named("BonusMoneyText").GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(EGamestate.Boss, HitKind.Saw, "The boss outlasted you")]
    [InlineData(EGamestate.Game, HitKind.Saw, "Cut down by a saw")]
    [InlineData(EGamestate.Fly, HitKind.Wall, "Stopped by a wall")]
    [InlineData(EGamestate.Game, HitKind.None, "The figure fell apart")]
    public void A_loss_says_why_in_a_few_words(EGamestate lostIn, HitKind lastHit, string words) =>
        Assert.Equal(words, ResultUISystem.LossReason(lostIn, lastHit));

    [Fact]
    public void A_lost_duel_shows_its_reason_on_the_result_screen()
    {
        using var w = new DuelWorld(new PlayerData { level = 1, Money = 10 });
        // The loss has to happen in the duel, because the reason is chosen by the state the run
        // was lost in.
        w.EnterDuel();
        EnterResult(won: false);
        Assert.Equal("The boss outlasted you", Text("LossReasonText"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Claiming_a_win_counts_the_money_up_and_reloads_the_next_level_with_the_record_saved(bool haptics)
    {
        using var w = new DuelWorld(new PlayerData { level = 2, Money = 500, Vibro = haptics });
        EnterResult(won: true);
        int money = DuelWorld.Player.Money;
        int bonus = money - 500;
        Assert.Equal("+" + bonus.ToString(CultureInfo.InvariantCulture), Text("BonusMoneyText"));
        Assert.True(Shown("BackgroundWin") && Shown("BonusPanel") && Shown("ButtonClaim"));
        Assert.False(Shown("BackgroundLose") || Shown("ButtonRetry"));
        Assert.True(DuelWorld.Named("ConfettiBlock").GetComponent<ClipPlayer>()!.IsPlaying);
        // A reload creates a new game object, so comparing references tells whether the scene has
        // been replaced.
        var firstLife = DuelWorld.Game;

        DuelWorld.Named("ButtonClaim").GetComponent<Button>()!.Click();
        Assert.False(Shown("ButtonClaim") || Shown("ButtonRetry"));
        Assert.True(DuelWorld.Named("BonusEffect").GetComponent<ClipPlayer>()!.IsPlaying);
        Assert.Equal(haptics ? new[] { HapticKind.Success } : [], w.Haptics);

        // Halfway through the count the label must lie strictly between the old purse and the new
        // total, so neither a jump to the end nor a late start passes.
        w.Run(0.75f);
        Assert.InRange(int.Parse(Text("MoneyText"), CultureInfo.InvariantCulture), 501, money - 1);
        w.Run(0.8f);
        Assert.Equal(money.ToString(CultureInfo.InvariantCulture), Text("MoneyText"));
        // At 1.55 seconds the count is complete but the old scene still runs; the reload falls
        // within the next 0.3 seconds.
        Assert.Same(firstLife, DuelWorld.Game);

        w.Run(0.3f);
        Assert.NotSame(firstLife, DuelWorld.Game);
        Assert.True(DuelWorld.InState(EGamestate.Start));
        var stored = DuelWorld.StoredRecord();
        Assert.Equal((3, money), (stored.level, stored.Money));
        // The reloaded game reads the same totals, so the bonus was not booked a second time by
        // the claim.
        Assert.Equal((3, money), (DuelWorld.Player.level, DuelWorld.Player.Money));
    }

    [Fact]
    public void Retrying_after_a_loss_reloads_the_same_level_at_once()
    {
        using var w = new DuelWorld(new PlayerData { level = 2, Money = 500 });
        EnterResult(won: false);
        Assert.True(Shown("BackgroundLose") && Shown("ButtonRetry"));
        Assert.False(Shown("BackgroundWin") || Shown("ButtonClaim") || Shown("BonusPanel"));
        var firstLife = DuelWorld.Game;

        DuelWorld.Named("ButtonRetry").GetComponent<Button>()!.Click();
        // gone at once, so a second press cannot start a second restart
        Assert.False(Shown("ButtonRetry"));
        // the scene is replaced at the end of this frame and starts up in the next
        w.Host.RunFrames(2, DuelWorld.Frame);
        Assert.NotSame(firstLife, DuelWorld.Game);
        Assert.Empty(w.Haptics);
        var stored = DuelWorld.StoredRecord();
        Assert.Equal((2, 500), (stored.level, stored.Money));
    }
}
