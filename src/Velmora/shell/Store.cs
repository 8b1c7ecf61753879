/*
 * Runs the store screen, with the player's preferences as the record of what is owned, selected
 * and unlocked. Build creates the panel and one tile for each pack, OnEnable opens the first tab
 * and redraws the tiles, and OnUpdate polls points, connectivity and the unlock preference, so
 * changes made elsewhere appear without a call. A click on a tile writes the points and
 * preferences first and then redraws the tiles from them. A notice is requested through Notify and
 * ShouldNotify, and the update loop opens it, times it and closes it.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>
/// The store: the offer to unlock the time trial with a rewarded advertisement, and the letter-picture packs,
/// bought with points and chosen for the letter picker. Prices come from the pack table; pack 0 is free and always owned.
/// </summary>
public sealed class Store : Component
{
    public const string PanelName = "pnl_Store";

    public const string PackPrefix = "alphapack";

    public Button? rewardAdButton;
    public Label? txtTotalPts;
    public Label? txtTotalHintPts;
    public Label? txtNotify;
    public GameObject? unlockTimeTrial;
    public GameObject? noInternet;
    public GameObject? store;
    public GameObject? alphapack;
    public GameObject? notify;
    public GameObject? shop;
    /// <summary>
    /// ActiveImage, Alphacoin and Cost run in parallel: index i in each belongs to pack i. PackTile
    /// appends to all three together, so tiles must be built in pack order.
    /// </summary>
    public List<GameObject> ActiveImage = new();
    public List<GameObject> Alphacoin = new();
    public List<Label> Cost = new();
    /// <summary>
    /// How long a notice stays, in the unit of Time.DeltaTime; notifyTimer is refilled from it.
    /// </summary>
    public float notifyCountDownTimer = 3f;
    /// <summary>
    /// Time left for the notice. At zero or below, the next countdown closes the notice, drops the
    /// request and refills the timer.
    /// </summary>
    public float notifyTimer;

    /// <summary>Price in points of each pack, in pack order.</summary>
    public int[] packPrices = [];

    public Button? storeTabButton;
    public Button? packTabButton;

    public static Store? instance => GameContext.Current.Instances.Get<Store>();

    /// <summary>
    /// Copied to the label only at the moment the notice opens, so set it no later than
    /// ShouldNotify.
    /// </summary>
    public string Notify { get; set; } = "";
    public bool ShouldNotify { get; set; }

    static GameUtils Utils => GameUtils.Instance;
    /// <summary>
    /// The default count stands in while there is no Master instance.
    /// </summary>
    static int PackCount => Master.instance?.MAX_ALPHA_PACKS ?? GameUtils.DefaultAlphaPacks;

    protected override void OnCreate()
    {
        ClaimSingleInstance(this);
    }

    protected override void OnEnable()
    {
        ShowTabs(true, false);
        RefreshAlphaPacks(PackCount);
        PanelManager.Instance.currentPanel = Find(PanelName);
        ShowPoints();
    }

    protected override void OnUpdate()
    {
        // GoBack does not end this update: the steps below still run, and the countdown then drops
        // a notice that GoBack has just closed.
        if (Input.GetBackKeyDown()) GoBack();
        // The unlock is read from the preference in each update, so the button goes dead whichever
        // code stores the 1.
        if (Utils.GetPrefInt("unlock_timetrial") == 1 && rewardAdButton is not null) rewardAdButton.Interactable = false;
        ShowPoints();
        UpdateOnlineItems();
        // The countdown comes before the showing, and ShouldNotify is read again for the second
        // call, so a notice that runs out in this update is not reopened by it.
        CountDownNotification(ShouldNotify);
        ShowNotification(ShouldNotify);
    }

    /// <summary>
    /// The count is stored as text; an empty, malformed or overflowing value gives 0.
    /// </summary>
    static int HintPoints() =>
        int.TryParse(Utils.GetPrefString("hintCount"), NumberStyles.AllowLeadingSign, CultureInfo.CurrentCulture, out var h) ? h : 0;

    /// <summary>The total points and the hint points, 8 digits each.</summary>
    void ShowPoints()
    {
        if (txtTotalPts is not null) txtTotalPts.Text = Utils.PadNumber(Utils.GetTotalPoints(), 8, '0');
        if (txtTotalHintPts is not null) txtTotalHintPts.Text = Utils.PadNumber(HintPoints(), 8, '0');
    }

    /// <summary>
    /// Switches the contents, the button styles and the label colours together, so the highlighted
    /// tab matches what is shown.
    /// </summary>
    public void ShowTabs(bool showStore, bool showPacks)
    {
        store?.SetActive(showStore);
        alphapack?.SetActive(showPacks);
        if (storeTabButton is not null) storeTabButton.Style = showStore ? ButtonStyle.Primary : ButtonStyle.Secondary;
        if (packTabButton is not null) packTabButton.Style = showPacks ? ButtonStyle.Primary : ButtonStyle.Secondary;
        SetTabInk(storeTabButton, showStore);
        SetTabInk(packTabButton, showPacks);
    }

    static void SetTabInk(Button? tab, bool active)
    {
        if (tab?.Owner.FindChild("Text")?.GetComponent<Label>() is { } l) l.Color = active ? Theme.OnAccent : Theme.Text;
    }

    public void StoreClick() => ShowTabs(true, false);
    public void AlphapackClick() => ShowTabs(false, true);

    /// <summary>
    /// PackKey(3) gives "alphapack3". The same text names the pack's preference, is the value that
    /// marks it as owned, is stored under "alpha" when it is selected, and is the folder of its
    /// preview, so changing the form would lose stored purchases.
    /// </summary>
    public static string PackKey(int i) => PackPrefix + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pack 0 is always owned; another pack once its preference holds its own key.</summary>
    static bool Owned(int i) => i == 0 || Utils.GetPrefString(PackKey(i)) == PackKey(i);

    /// <summary>
    /// Redraws the first count tiles from the preferences. With prices 0, 300 and 500 and pack 1
    /// owned and selected, tile 0 reads "use", tile 1 reads "use" with the active mark, and tile 2
    /// keeps its coin and reads "500". Coins are only hidden here, never shown again.
    /// </summary>
    public void RefreshAlphaPacks(int count)
    {
        string selected = Utils.GetPrefString("alpha");
        // With no stored choice, pack 0 counts as selected.
        if (selected.Length == 0) selected = PackKey(0);
        for (int i = 0; i < count; i++)
        {
            string key = PackKey(i);
            bool isSelected = key == selected;
            if (isSelected)
            {
                At(Alphacoin, i)?.SetActive(false);
                At(ActiveImage, i)?.SetActive(true);
                // A selected pack reads "use" even when its own ownership preference is not set,
                // in line with the click handler, which charges nothing for it.
                SetCost(i, "use");
            }
            else At(ActiveImage, i)?.SetActive(false);
            if (Owned(i))
            {
                At(Alphacoin, i)?.SetActive(false);
                SetCost(i, "use");
            }
            else if (!isSelected) SetCost(i, Price(i).ToString(CultureInfo.CurrentCulture));
        }
    }

    /// <summary>
    /// Gives null outside the list, so a pack without a tile is skipped instead of throwing.
    /// </summary>
    static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    void SetCost(int i, string text)
    {
        if (At(Cost, i) is { } l) l.Text = text;
    }

    /// <summary>The pack's price from the table; a pack the table does not price cannot be bought.</summary>
    int Price(int i) => i == 0 ? 0 : i < packPrices.Length ? packPrices[i] : int.MaxValue;

    /// <summary>Buys or selects the pack of a tile. The points and the pack are saved together, in this frame.</summary>
    public void OnAphapackButtonClick(Button button)
    {
        var name = button.Owner.Name;
        // The pack number is the last character of the tile's name: "btnAlphapack2" gives 2. A
        // single digit is read, so the scheme covers packs 0 to 9, and a digit at or above the
        // pack count is refused.
        if (name.Length == 0 || !char.IsAsciiDigit(name[^1]) || name[^1] - '0' >= PackCount)
        {
            Log.LogWarning("Store: the tile " + name + " names no pack.");
            return;
        }
        int i = name[^1] - '0';
        string key = PackKey(i);
        // An owned or already selected pack costs nothing, so the steps below serve for buying and
        // for selecting alike.
        bool free = Owned(i) || Utils.GetPrefString("alpha") == key;
        int price = free ? 0 : Price(i);
        int pts = Utils.GetTotalPoints();
        // Having exactly the price is enough: 300 points buy a pack of 300 and leave 0. An
        // unpriced pack costs int.MaxValue, so any smaller total stops here, before anything is
        // written.
        if (pts < price) return;
        Utils.SetTotalPoints(pts - price);
        ShowPoints();
        SetCost(i, "use");
        // Storing the key under itself is what Owned tests for; storing it under "alpha" selects
        // the pack.
        Utils.SetPrefString(key, key);
        Utils.SetPrefString("alpha", key);
        // Must follow the writes above, since it reads them back to move the active mark from the
        // old tile to this one.
        RefreshAlphaPacks(PackCount);
    }

    /// <summary>
    /// Only starts the advertisement. The unlock is not stored here; OnUpdate notices it through
    /// the preference.
    /// </summary>
    public void OnUnlockTimeTrialButtonClicked()
    {
        if (Utils.GetPrefInt("unlock_timetrial") == 1) return;
        Utils.StopMusic();
        AdsScript.instance?.ShowRewardedlAd();
    }

    public void OnBackClick() => GoBack();

    public void GoBack()
    {
        if (notify is { ActiveSelf: true })
        {
            // A zero timer makes the next countdown clear ShouldNotify as well; hiding the notice
            // alone would let ShowNotification open it again.
            notifyTimer = 0;
            notify.SetActive(false);
        }
        var panels = PanelManager.Instance;
        panels.Hide(shop);
        // With no panel to return to, the main menu is shown rather than an empty screen.
        var previous = panels.previousPanel ?? MainMenu.instance?.Owner;
        panels.currentPanel = previous;
        panels.Show(previous);
    }

    /// <summary>Online: the unlock offer; offline: the store's own notice. Reads the cached reachability answer.</summary>
    public void UpdateOnlineItems()
    {
        // One answer drives both cards, so exactly one of them is active after each update.
        bool online = ConnectivityCheck.Instance.IsConnected();
        noInternet?.SetActive(!online);
        unlockTimeTrial?.SetActive(online);
    }

    /// <summary>
    /// Time runs only while a notice is pending: from 3, six updates of 0.5 reach 0 and close it.
    /// The test for zero runs without a notice too, which fills the timer from its initial 0 in the
    /// first update.
    /// </summary>
    public void CountDownNotification(bool pending)
    {
        float t = notifyTimer;
        if (pending)
        {
            t -= Time.DeltaTime;
            notifyTimer = t;
        }
        if (t <= 0)
        {
            notify?.SetActive(false);
            ShouldNotify = false;
            notifyTimer = notifyCountDownTimer;
        }
    }

    public void ShowNotification(bool pending)
    {
        // The ActiveSelf test makes the opening happen once for each notice; later updates leave
        // the label alone.
        if (!ShouldNotify || !pending || notify is null || notify.ActiveSelf) return;
        notify.SetActive(true);
        if (txtNotify is not null) txtNotify.Text = Notify;
    }

    /// <summary>The panel "pnl_Store": header, points, two tabs, the unlock offer and the grid of packs.</summary>
    public static GameObject Build(GameObject canvas, int packs, int[] prices)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var s = panel.AddComponent<Store>(x => { x.shop = panel; x.packPrices = prices; });
        UiKit.Header(panel, "Store", s.OnBackClick, "btnStoreBack");

        // The points and the hint points side by side, then the tab bar: two touch-sized tabs on a pill.
        var page = Stack.Page(250, gap: 40);
        var chips = page.Row(110, 2);
        s.txtTotalPts = Chip(panel, "Points", chips[0], Icons.Coin, Theme.Gold);
        s.txtTotalHintPts = Chip(panel, "HintPoints", chips[1], Icons.Bulb, Theme.Accent);
        const float tabH = 120, tabPad = 12;
        // The bar is 120 + 2 * 12 = 144 high and its corner radius is half of that, 72, which
        // rounds the ends fully into a pill.
        var tabs = panel.AddChild("Tabs", page.Next(tabH + 2 * tabPad));
        tabs.AddComponent<Image>(i => { i.Color = Theme.Chip; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = (tabH + 2 * tabPad) / 2; i.RaycastTarget = false; });
        var tabRects = Stack.Split(Stack.Inset(Stack.Local(tabs.Rect), tabPad, tabPad), 2, 0);
        s.storeTabButton = UiKit.Bind(UiKit.Button(tabs, "btnTabStore", tabRects[0], "Store items", ButtonStyle.Primary, textSize: Theme.Row), s.StoreClick);
        s.packTabButton = UiKit.Bind(UiKit.Button(tabs, "btnTabPacks", tabRects[1], "Alpha packs", ButtonStyle.Secondary, textSize: Theme.Row), s.AlphapackClick);
        // Both tabs' contents start at this height, since ShowTabs shows one in place of the
        // other.
        float top = page.Y;

        // Store items: the unlock offer online, the store's own notice offline.
        var items = panel.AddChild("StoreItems", new RectF(0, top, Theme.CanvasWidth, 1200));
        var tile = UiKit.Card(items, "UnlockTimeTrial", Stack.Page(0).Next(680));
        var inTile = Stack.Local(tile.Rect);
        UiKit.Badge(tile, Anchor.In(inTile, 150, 150, AnchorPoint.Top, 0, 55).Center, Icons.Stopwatch, 150)
            .AddComponent<QzScaleTween>(t => { t.delay = 0.3f; t.scaleSize = new Vec2(1.08f, 1.08f); t.animatTime = 0.8f; });
        // The title takes 230 to 320 and the body 320 to 450, as the gap is 0.
        var offer = Stack.InCard(top: 230, gap: 0);
        UiKit.Label(tile, "txtUnlockTitle", offer.Next(90), "Unlock Time trial", Theme.Body, bold: true);
        UiKit.Label(tile, "txtUnlockBody", offer.Next(130), "Watch an advertisement to unlock the time trial for good.", Theme.LabelSize, color: Theme.LabelText, wrap: true);
        // The button stands at the foot of the tile, below the two lines of the offer with a gap.
        s.rewardAdButton = UiKit.CardButton(tile, "btnWatchAd", Anchor.In(inTile, 0, Theme.ButtonHeight, AnchorPoint.Bottom, 0, 48).Y,
            "Watch ad", s.OnUnlockTimeTrialButtonClicked, ButtonStyle.Primary, Icons.Film);
        s.unlockTimeTrial = tile;
        var offline = UiKit.Card(items, "StoreNoInternet", Stack.Page(0).Next(300));
        UiKit.Badge(offline, Anchor.In(Stack.Local(offline.Rect), 110, 110, AnchorPoint.Top, 0, 45).Center, Icons.Signal, 110);
        UiKit.Label(offline, "txtStoreOffline", Stack.InCard(top: 170).Next(100), "No internet connection", Theme.Row, bold: true, color: Theme.LabelText);
        // Starts hidden at the same place as the unlock card; UpdateOnlineItems then swaps the
        // two.
        offline.SetActive(false);
        s.noInternet = offline;
        s.store = items;

        // Alpha packs: a grid of tiles, each a button whose name ends in its pack's digit.
        var packsTab = panel.AddChild("AlphaPacks", new RectF(Theme.Margin, top, Theme.Column, 1780 - top));
        var content = packsTab.AddChild("Content");
        packsTab.AddComponent<ScrollList>(l => { l.Content = content; l.Layout = ScrollLayout.Grid; l.Columns = 2; l.CellSize = new Vec2(Theme.Half, 500); l.Spacing = Theme.Gutter; });
        for (int i = 0; i < packs; i++) PackTile(s, content, i);
        packsTab.SetActive(false);
        s.alphapack = packsTab;

        // The notice of an unlock lies at the foot, above the banner advertisement.
        var banner = UiKit.Card(panel, "Notify", Anchor.In(Theme.Screen, Theme.Column, 130, AnchorPoint.Bottom, 0, 90), Theme.Accent);
        s.txtNotify = UiKit.Label(banner, "txtNotify", Stack.Inset(Stack.Local(banner.Rect), 24, 0), "", Theme.Row, bold: true, color: Theme.OnAccent);
        banner.SetActive(false);
        s.notify = banner;
        return panel;
    }

    static Label Chip(GameObject panel, string name, RectF rect, string icon, Color iconColor)
    {
        var chip = panel.AddChild(name, rect);
        chip.AddComponent<Image>(i => { i.Color = Theme.Chip; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = rect.Height / 2; i.RaycastTarget = false; });
        var parts = Stack.Columns(new RectF(32, 0, rect.Width - 62, rect.Height), 18, 60, 0);
        chip.AddChild("Icon", Stack.Centre(parts[0], 60, 60)).AddComponent<Icon>(i => { i.Name = icon; i.Color = iconColor; });
        return UiKit.Label(chip, "txt" + name, parts[1], "00000000", Theme.Body, bold: true, align: HAlign.Right);
    }

    static void PackTile(Store s, GameObject content, int i)
    {
        var key = PackKey(i);
        // The name must end in the pack's digit, because the click handler finds the pack by it:
        // "alphapack2" becomes "btnAlphapack2".
        var o = content.AddChild("btn" + char.ToUpperInvariant(key[0]) + key[1..], new RectF(0, 0, Theme.Half, 500));
        var button = o.AddComponent<Button>(b => b.Style = ButtonStyle.Secondary);
        button.OnClick.AddListener(() => Master.instance?.OnButtonClick());
        button.OnClick.AddListener(() => s.OnAphapackButtonClick(button));
        var preview = GameContext.Current.Assets.LoadTexture(key + "/a");
        // Top to bottom: the preview, the pack's name, and its price after a coin; the active mark in the corner.
        var tile = new Stack(0, 40, Theme.Half, 20);
        var shown = Stack.Centre(tile.Next(240), 240, 240);
        var pic = UiKit.Picture(o, "Preview", shown, preview);
        // Without a preview texture the tile shows a coloured square with a plain "A", so the pack
        // can still be seen and chosen.
        if (preview is null)
        {
            pic.Color = Theme.TileTop;
            pic.Shape = ImageShape.RoundedRectangle;
            pic.CornerRadius = 38;
            UiKit.Label(pic.Owner, "Letter", Stack.Local(pic.Owner.Rect), "A", 130, bold: true, color: Theme.TileInk);
        }
        // The shown number counts from 1 and the key from 0: "Pack 1" is "alphapack0".
        UiKit.Label(o, "txtPackName", tile.Next(70), "Pack " + (i + 1).ToString(CultureInfo.CurrentCulture), Theme.LabelSize, bold: true);
        tile.Space(-10);
        // The price starts under the preview's left edge.
        var price = Stack.Columns(tile.Next(80) with { X = shown.X, Width = 264 }, 8, 56, 200);
        // The price row's width of 264 is the coin's 56, a gap of 8 and the label's 200.
        var coin = o.AddChild("Coin", Stack.Centre(price[0], 56, 56));
        coin.AddComponent<Icon>(c => { c.Name = Icons.Coin; c.Color = Theme.Gold; });
        var cost = UiKit.Label(o, "txtCost", price[1], "", Theme.Row, bold: true, align: HAlign.Left);
        var marker = UiKit.Badge(o, Anchor.In(Stack.Local(o.Rect), 72, 72, AnchorPoint.TopRight, 14, 14).Center, Icons.Check, 72);
        marker.Name = "Active";
        // Hidden, and with an empty cost label, until RefreshAlphaPacks fills in the tile's state.
        marker.SetActive(false);
        s.Alphacoin.Add(coin);
        s.Cost.Add(cost);
        s.ActiveImage.Add(marker);
    }
}
