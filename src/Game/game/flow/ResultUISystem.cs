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
    public const int GameSceneIndex = 0;

    public TextLabel? BonusMoneyText;
    public UIText? MoneyText;
    public int ShowMoney;
    public GameObject? ButtonRetry;
    public GameObject? ButtonClaim;

    public void OnInit()
    {
        ButtonRetry = GameObject.Find("ButtonRetry");
        ButtonClaim = GameObject.Find("ButtonClaim");
        MoneyText = GameObject.Find("MoneyText")?.GetComponent<UIText>();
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
            GameObject.Find("BackgroundLose")?.SetActive(false);
            ButtonRetry?.SetActive(false);
            BonusMoneyText = GameObject.Find("BonusMoneyText")?.GetComponent<TextLabel>();
            ShowMoney = player.Money;
            int bonus = Rng.Range(100, 201);
            if (BonusMoneyText is not null) BonusMoneyText.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
            player.Money = PlayerData.Plus(player.Money, bonus);
            SetHeadline(" Complete");
            GameObject.Find("ConfettiBlock")?.GetComponent<ClipPlayer>()?.Play();
        }
        else
        {
            GameObject.Find("BackgroundWin")?.SetActive(false);
            ButtonClaim?.SetActive(false);
            GameObject.Find("BonusPanel")?.SetActive(false);
            SetHeadline(" Failed");
            // together with the raise below a loss leaves the level count as it was
            if (player.level >= 0) player.level--;
        }
        player.level = PlayerData.Plus(player.level, 1);
        // a quit (or a crash) on this screen must not lose what was just booked
        Bootstrap.SaveGame();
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
        if (GameObject.Find("LevelCompleteText")?.GetComponent<TextLabel>() is { } headline)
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
            GameObject.Find("BonusEffect")?.GetComponent<ClipPlayer>()?.Play();
            yield return new WaitSeconds(1.75f);
        }
        Bootstrap.GameRestart(GameSceneIndex);
    }

    /// <summary>The money counter running to its new value (the result screen's, reused by the shop).</summary>
    public static void CountMoney(object owner, Func<int> get, Action<int> set, int to, Action show) =>
        Tweens.To(get, set, to, 1.5f).SetTarget(owner).OnUpdate(show).OnComplete(show);

    public void UpdateGUI()
    {
        if (MoneyText is not null) MoneyText.Text = ShowMoney.ToString(CultureInfo.InvariantCulture);
    }
}
