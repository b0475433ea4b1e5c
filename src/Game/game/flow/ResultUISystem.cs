using System.Collections;
using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The Result state: books the outcome into the player record at once (the next level and a bonus on a win) and
/// stores it, so quitting on the result screen keeps a won level; dresses the screen for a win or a loss, and on
/// the button plays a short celebration and reloads the scene (the restart stores the record again).
/// </summary>
public sealed class ResultUISystem : GameSystem, IIniting
{
    public const int GameSceneIndex = SceneNames.GameSceneIndex;

    public TextLabel? BonusMoneyText;
    public UIText? MoneyText;
    public int ShowMoney;
    public GameObject? ButtonRetry;
    public GameObject? ButtonClaim;
    /// <summary>The win's money before the bonus and what the bonus added, as the breakdown shows them.</summary>
    [NonCopied] public int MoneyBefore, Added;

    public void OnInit()
    {
        ButtonRetry = GameObject.Find(SceneNames.ButtonRetry);
        ButtonClaim = GameObject.Find(SceneNames.ButtonClaim);
        MoneyText = GameObject.Find(SceneNames.MoneyText)?.GetComponent<UIText>();
        ShowMoney = player.Money;
        UpdateGUI();
        if (PracticeSession.Running is { } practice)
        {
            ShowPractice(practice);
            return;
        }
        GameObject.Find("PracticeButtons")?.SetActive(false);
        GameObject.Find("PracticeText")?.SetActive(false);

        if (game.IsVictory)
        {
            GameObject.Find(SceneNames.BackgroundLose)?.SetActive(false);
            ButtonRetry?.SetActive(false);
            BonusMoneyText = GameObject.Find(SceneNames.BonusMoneyText)?.GetComponent<TextLabel>();
            ShowMoney = player.Money;
            int bonus = Rng.Range(100, 201);
            if (BonusMoneyText is not null) BonusMoneyText.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
            MoneyBefore = player.Money;
            player.Money = PlayerData.Plus(player.Money, bonus);
            // near the top of the purse the bonus is cut: the sum shows what was added, so it adds up
            Added = player.Money - MoneyBefore;
            Line("BonusSumText", SumText(MoneyBefore, Added, player.Money));
            SetHeadline(" Complete");
            GameObject.Find(SceneNames.ConfettiBlock)?.GetComponent<ClipPlayer>()?.Play();
        }
        else
        {
            GameObject.Find(SceneNames.BackgroundWin)?.SetActive(false);
            ButtonClaim?.SetActive(false);
            GameObject.Find(SceneNames.BonusPanel)?.SetActive(false);
            SetHeadline(" Failed");
            Line("LossReasonText", LossReason(Bootstrap.GetLastGamestate(), game.LastHit));
            // together with the raise below a loss leaves the level count as it was
            if (player.level >= 0) player.level--;
        }
        player.level = PlayerData.Plus(player.level, 1);
        // a quit (or a crash) on this screen must not lose what was just booked
        Bootstrap.SaveGame();
    }

    /// <summary>"350 + 150 = 500": the money before, the bonus and the new total.</summary>
    public static string SumText(int before, int added, int total) => string.Create(CultureInfo.InvariantCulture, $"{before} + {added} = {total}");

    /// <summary>Why the run was lost, in a few words: the duel that ran out, or what broke the figure on the road.</summary>
    public static string LossReason(EGamestate lostIn, HitKind lastHit) => lostIn switch
    {
        EGamestate.Boss => "The boss outlasted you",
        _ => lastHit switch
        {
            HitKind.Saw => "Cut down by a saw",
            HitKind.Wall => "Stopped by a wall",
            _ => "The figure fell apart",
        },
    };

    static void Line(string name, string text)
    {
        if (GameObject.Find(name)?.GetComponent<UIText>() is { } line) line.Text = text;
    }

    /// <summary>A practice books nothing: its headline says so, and its buttons lead back to the map or to another try.</summary>
    void ShowPractice(PracticePlan practice)
    {
        ButtonRetry?.SetActive(false);
        ButtonClaim?.SetActive(false);
        GameObject.Find("BonusPanel")?.SetActive(false);
        GameObject.Find(game.IsVictory ? "BackgroundLose" : "BackgroundWin")?.SetActive(false);
        if (GameObject.Find("LevelCompleteText")?.GetComponent<TextLabel>() is { } headline)
            headline.Text = practice.Title + (game.IsVictory ? " Complete" : " Failed");
        if (game.IsVictory) GameObject.Find("ConfettiBlock")?.GetComponent<ClipPlayer>()?.Play();
        else Line("LossReasonText", LossReason(Bootstrap.GetLastGamestate(), game.LastHit));
    }

    /// <summary>Bound to the practice result's map button.</summary>
    public void PracticeMapPressed() => PracticeSession.BackToMap();

    /// <summary>Bound to the practice result's retry button: the same practice again.</summary>
    public void PracticeRetryPressed()
    {
        if (PracticeSession.Running is { } plan) PracticeSession.Start(plan);
        else PracticeSession.BackToMap();
    }

    void SetHeadline(string outcome)
    {
        if (GameObject.Find(SceneNames.LevelCompleteText)?.GetComponent<TextLabel>() is { } headline)
            headline.Text = "Level " + ((long)player.level + 1).ToString(CultureInfo.InvariantCulture) + outcome;
    }

    /// <summary>Bound to both result buttons.</summary>
    public void ContinueButtonPressed() => StartSequence(Closing());

    IEnumerator Closing()
    {
        // hidden at once, so the sequence cannot start twice
        ButtonRetry?.SetActive(false);
        ButtonClaim?.SetActive(false);
        if (game.IsVictory)
        {
            CountMoney(this, () => ShowMoney, v => ShowMoney = v, player.Money, UpdateGUI);
            if (player.Vibro) My.Vibro(HapticKind.Success);
            GameObject.Find(SceneNames.BonusEffect)?.GetComponent<ClipPlayer>()?.Play();
            yield return new WaitSeconds(1.75f);
        }
        Bootstrap.GameRestart(SceneNames.GameSceneIndex);
    }

    /// <summary>The money counter running to its new value (the result screen's, reused by the shop).</summary>
    public static void CountMoney(object owner, Func<int> get, Action<int> set, int to, Action show) =>
        Tweens.To(get, set, to, 1.5f).SetTarget(owner).OnUpdate(show).OnComplete(show);

    public void UpdateGUI()
    {
        if (MoneyText is not null) MoneyText.Text = ShowMoney.ToString(CultureInfo.InvariantCulture);
    }
}
