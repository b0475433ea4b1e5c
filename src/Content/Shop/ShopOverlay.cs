using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// The shop of figure skins, an overlay over the start screen (not a game state): eight cards to buy or equip,
/// the coin balance that counts down after a purchase, and the result screen's confetti. The start screen's wallet
/// shows the balance and the equipped skin beside it.
/// </summary>
public sealed class ShopOverlay : Component
{
    public SkinSystem? skins;
    public GameObject? panel;
    public UIText? balance;
    public UIText? walletText;
    public UIText? skinName;
    public Image[] skinSwatch = [];
    public ClipPlayer? confetti;
    public AudioSource? click;
    public readonly List<ShopCard> cards = [];

    /// <summary>
    /// The number the shop's balance text shows, which lags behind the player's money while a
    /// purchase counts down.
    /// </summary>
    [NonCopied] int shownMoney;
    /// <summary>
    /// Guards the subscription in Update, so Changed gets this Refresh once and not once per frame.
    /// </summary>
    [NonCopied] bool hooked;

    /// <summary>
    /// Read anew on each use and may be null, so callers fall back to 0 coins and level 0, or do
    /// nothing.
    /// </summary>
    static PlayerData? Player => Bootstrap.playerData;

    protected override void Start()
    {
        if (panel is not null) panel.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        // the skin system is set up with the state machine, after this component's first frame
        if (!hooked && skins?.Store is not null)
        {
            // Until this point the cards keep their built look, because ShopCard.Show returns
            // early without a Store; the Refresh below gives them their first real state.
            skins.Changed += Refresh;
            hooked = true;
            Refresh();
        }
    }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Open()
    {
        click?.Play();
        if (panel is null) return;
        // Opening starts from the real balance, with no count running up to it.
        shownMoney = Player?.Money ?? 0;
        panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        click?.Play();
        // The count must end before Refresh: while a tween runs on this component, Refresh leaves
        // shownMoney alone, and the balance could stay at a half-counted number.
        Tweens.Kill(this);
        panel?.SetActive(false);
        Refresh();
    }

    /// <summary>A tap on a card: buys the skin or equips it.</summary>
    public void Choose(string id)
    {
        // An unknown id, a missing Store or missing player data ends here, before the click sound.
        if (skins?.Store?.Find(id) is not { } skin || Player is not { } player) return;
        click?.Play();
        // Taken before skins.Choose, which spends the coins; afterwards the old balance is gone.
        int before = player.Money;
        var outcome = skins.Choose(skin);
        if (outcome == SkinStore.Outcome.Bought)
        {
            // Puts the old balance back as the count's start, even if a Refresh during Choose has
            // already moved it. Buying Mint (300) with 1000 coins counts the shop's balance from
            // 1000 to 700, while the wallet text goes to 700 at once.
            shownMoney = before;
            ResultUISystem.CountMoney(this, () => shownMoney, v => shownMoney = v, player.Money, ShowBalance);
            confetti?.Play();
            if (player.Vibro) My.Vibro(HapticKind.Success);
        }
        Refresh();
    }

    void ShowBalance()
    {
        if (balance is not null) balance.Text = shownMoney.ToString(CultureInfo.InvariantCulture);
    }

    public void Refresh()
    {
        var player = Player;
        // Only a running count may hold shownMoney away from the real balance; otherwise it is set
        // to that balance here.
        if (!Tweens.IsTweening(this)) shownMoney = player?.Money ?? 0;
        ShowBalance();
        if (walletText is not null) walletText.Text = (player?.Money ?? 0).ToString(CultureInfo.InvariantCulture);
        if (skins is null) return;
        var equipped = skins.Equipped;
        if (skinName is not null) skinName.Text = equipped.Name.ToUpperInvariant();
        ShopArt.PaintSwatch(skinSwatch, equipped, player?.level ?? 0);
        foreach (var card in cards) card.Show(skins, player);
    }
}

/// <summary>One skin in the shop; a tap buys or equips it.</summary>
public sealed class ShopCard : Component
{
    public string skinId = "";
    public ShopOverlay? shop;
    public Image? plate;
    public UIText? label;
    public UIText? price;
    public Image? coin;
    public Image[] swatch = [];

    public void Pressed() => shop?.Choose(skinId);

    public void Show(SkinSystem skins, PlayerData? player)
    {
        // Leaves the card as it was when there is no Store yet or the id is not in it.
        if (skins.Store?.Find(skinId) is not { } skin) return;
        bool owned = skins.Store.Owns(skin), equipped = skins.Equipped == skin;
        int money = player?.Money ?? 0;
        if (label is not null) label.Text = skin.Name.ToUpperInvariant();
        if (price is not null)
        {
            // Equipped is tested first, since an equipped skin would otherwise read WEAR. A price
            // of 2000 shows as "2,000" in any system language.
            price.Text = equipped ? "EQUIPPED" : owned ? "WEAR" : skin.Price.ToString("N0", CultureInfo.InvariantCulture);
            // The reddish colour marks a skin that is neither owned nor affordable; having exactly
            // the price counts as affordable.
            price.Color = equipped ? UiKit.Good : owned || money >= skin.Price ? UiKit.Paper : new Color(1f, 0.55f, 0.55f, 1f);
        }
        if (coin is not null) coin.GameObject.SetActive(!owned);
        // With the coin hidden the text moves to the middle; with it shown, x = 15 makes room.
        // Both 15 and -122 repeat the price's position in Build, so change them together.
        if (price is not null && price.GetComponent<UIRect>() is { } at) at.AnchoredPosition = new Vector2(owned ? 0 : 15, -122);
        if (GetComponent<Button>() is { } button)
        {
            var c = equipped ? new Color(0.2f, 0.45f, 0.3f, 1f) : new Color(0.27f, 0.25f, 0.36f, 1f);
            // The button's own colours and the plate's are set together, so the equipped green
            // shows now and also after a press.
            button.NormalColor = c;
            button.PressedColor = Color.Lerp(c, Color.Black, 0.25f);
            if (plate is not null) plate.Color = c;
        }
        ShopArt.PaintSwatch(swatch, skin, player?.level ?? 0);
    }
}

/// <summary>The shop's pieces of interface.</summary>
public static class ShopArt
{
    // a tiny front view of the figure: (column, row from the feet, body part)
    static readonly (int x, int y, GroupType part)[] Cells =
    [
        (0, 0, GroupType.LeftForeleg), (2, 0, GroupType.RightForeleg),
        (0, 1, GroupType.LeftLeg), (2, 1, GroupType.RightLeg),
        (0, 2, GroupType.Pevlis), (1, 2, GroupType.Pevlis), (2, 2, GroupType.Pevlis),
        (-1, 3, GroupType.LeftForearm), (0, 3, GroupType.Spine1), (1, 3, GroupType.Spine2), (2, 3, GroupType.Spine1), (3, 3, GroupType.RightForearm),
        (-1, 4, GroupType.LeftArm), (0, 4, GroupType.Spine3), (1, 4, GroupType.Spine3), (2, 4, GroupType.Spine3), (3, 4, GroupType.RightArm),
        (1, 5, GroupType.Neck),
        (0, 6, GroupType.Head), (1, 6, GroupType.Head), (2, 6, GroupType.Head),
        (0, 7, GroupType.Head), (1, 7, GroupType.Head), (2, 7, GroupType.Head),
    ];

    /// <summary>Cells of a small figure picture, bottom-centred on <paramref name="position"/>.</summary>
    public static Image[] Swatch(Transform parent, Vector2 anchor, Vector2 position, float cell)
    {
        var holder = new GameObject("Swatch", parent);
        // Five cells wide for columns -1 to 3 and eight high for rows 0 to 7; a change to Cells'
        // extent needs a change here.
        UiKit.Place(holder, anchor, position, new Vector2(cell * 5, cell * 8));
        var cells = new Image[Cells.Length];
        for (int i = 0; i < Cells.Length; i++)
        {
            var (x, y, _) = Cells[i];
            // Column 1 is the middle, so it lands on x = 0, and the half cell lifts row 0 to stand
            // on the holder's bottom edge. With cell = 19, column 3 of row 4 sits at (38, 85.5).
            // Drawing at 0.9 of a cell leaves a thin gap between neighbours.
            cells[i] = UiKit.Image(holder.Transform, "Cell" + i, Color.White, new Vector2(0.5f, 0f),
                new Vector2((x - 1) * cell, (y + 0.5f) * cell), new Vector2(cell * 0.9f, cell * 0.9f));
        }
        return cells;
    }

    public static void PaintSwatch(Image[] cells, Skin skin, int level)
    {
        int cycle = ColourCycle.OfLevel(level);
        var lit = skin.Lit[Math.Clamp(cycle, 0, skin.Lit.Length - 1)];
        for (int i = 0; i < cells.Length && i < Cells.Length; i++)
        {
            var t = skin.TintOf(Cells[i].part, Cells[i].y);
            cells[i].Color = new Color(lit.r * t.r, lit.g * t.g, lit.b * t.b, 1f);
        }
    }

    /// <summary>The start screen's wallet (coins, and the equipped skin beside them), its shop button and the overlay.</summary>
    public static ShopOverlay Build(Transform start, Transform canvas, SkinSystem skins, AudioSource? click)
    {
        var holder = new GameObject("Shop", canvas);
        UIRect.Of(holder);
        var shop = holder.AddComponent<ShopOverlay>();
        shop.skins = skins;
        shop.click = click;

        var wallet = UiKit.Image(start, "WalletPanel", new Color(0, 0, 0, 0.6f), new Vector2(1f, 1f), new Vector2(-200, -110), new Vector2(340, 110));
        UiKit.Image(wallet.Transform, "WalletCoin", Color.White, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(76, 76), UiArt.CoinIcon);
        shop.walletText = UiKit.Text(wallet.Transform, "WalletText", "0", 64f, UiKit.Paper, Centre, new Vector2(35, 0), new Vector2(240, 100));
        var chip = UiKit.Image(start, "SkinPanel", new Color(0, 0, 0, 0.6f), new Vector2(1f, 1f), new Vector2(-555, -110), new Vector2(340, 110));
        shop.skinSwatch = Swatch(chip.Transform, new Vector2(0f, 0.5f), new Vector2(50, 0), 11f);
        shop.skinName = UiKit.Text(chip.Transform, "SkinText", "RUNNER", 46f, UiKit.Paper, Centre, new Vector2(40, 0), new Vector2(250, 90));

        // beside the run button, clear of the figure standing above it; in a landscape window in the corner,
        // level with the run button
        var open = UiKit.Button(start, "ShopButton", "SHOP", Color.Rgb(80, 150, 240), Bottom, new Vector2(345, 520), new Vector2(280, 120), shop, nameof(ShopOverlay.Open));
        ShapeLayout.Add(open.GameObject, new Vector2(1f, 0f), new Vector2(-260, 330));

        // the overlay: a dimmed cover that catches every tap, a plate of cards, the close button
        var panel = UiKit.Panel(holder.Transform, "ShopPanel");
        shop.panel = panel;
        // far larger than the canvas, so it dims (and catches taps on) the whole window in any shape
        var dim = UiKit.Image(panel.Transform, "ShopDim", new Color(0.05f, 0.04f, 0.1f, 0.72f), Centre, Vector2.Zero, new Vector2(20000, 20000));
        dim.RaycastTarget = true;
        var plate = UiKit.Image(panel.Transform, "ShopPlate", new Color(0.13f, 0.12f, 0.19f, 0.97f), Centre, new Vector2(0, 0), new Vector2(1000, 1560));
        plate.RaycastTarget = true;
        var p = plate.Transform;
        UiKit.Text(p, "ShopTitle", "SKIN SHOP", 96f, UiKit.Accent, Top, new Vector2(0, -95), new Vector2(900, 130));
        var purse = UiKit.Image(p, "ShopBalancePanel", new Color(0, 0, 0, 0.35f), Top, new Vector2(0, -215), new Vector2(360, 100));
        UiKit.Image(purse.Transform, "ShopCoin", Color.White, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(76, 76), UiArt.CoinIcon);
        shop.balance = UiKit.Text(purse.Transform, "ShopBalance", "0", 64f, UiKit.Paper, Centre, new Vector2(35, 0), new Vector2(260, 100));

        // the runner's own colours first, so an owned skin can always be swapped back
        var all = skins.catalog;
        for (int i = 0; i < all.Count; i++)
        {
            var skin = all[i];
            int col = i % 3, row = i / 3;
            var pos = new Vector2((col - 1) * 318, 330 - row * 330);
            var b = UiKit.Button(p, "Card_" + skin.Id, "", new Color(0.27f, 0.25f, 0.36f, 1f), Centre, pos, new Vector2(300, 310));
            var card = b.GameObject.AddComponent<ShopCard>();
            card.skinId = skin.Id;
            card.shop = shop;
            card.plate = b.GetComponent<Image>();
            b.Bind(card, nameof(ShopCard.Pressed));
            card.swatch = Swatch(b.Transform, Centre, new Vector2(0, 50), 19f);
            card.label = UiKit.Text(b.Transform, "Name", skin.Name.ToUpperInvariant(), 46f, UiKit.Paper, Centre, new Vector2(0, -70), new Vector2(290, 60));
            card.coin = UiKit.Image(b.Transform, "Coin", Color.White, Centre, new Vector2(-80, -122), new Vector2(46, 46), UiArt.CoinIcon);
            card.price = UiKit.Text(b.Transform, "Price", "0", 42f, UiKit.Paper, Centre, new Vector2(15, -122), new Vector2(200, 56));
            shop.cards.Add(card);
        }
        UiKit.Button(p, "ShopClose", "CLOSE", UiKit.Bad, Bottom, new Vector2(0, 100), new Vector2(420, 130), shop, nameof(ShopOverlay.Close));
        shop.confetti = ResultContent.Confetti(panel.Transform);
        return shop;
    }
}
