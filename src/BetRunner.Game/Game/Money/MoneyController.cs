using System.Globalization;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Money;

/// <summary>
/// Which bill the runner carries: the richer the balance, the bigger the bill. Holds the values
/// and looks of the 24 denominations, picks the current one from the balance, and hands out bills
/// from the pool and takes them back.
/// </summary>
public sealed class MoneyController : Component
{
    /// <summary>The value of one denomination as a money amount.</summary>
    public sealed record MoneyBill(Money.MoneyAmount moneyAmount, int amount, int exponent);

    public const string ResourcePath = "Money/denominations";
    public const string SourceName = ResourcePath + ".json";

    public List<MoneyBill> bills = [];
    public List<MoneyBill> thresholds = [];
    public List<MoneyBill> thresholdsNewAb = [];

    /// <summary>Indexed by <see cref="Money.MoneyAmount"/>.</summary>
    public List<Material> moneyMaterials = [];

    /// <summary>The printed value of each denomination, indexed like the materials.</summary>
    public List<string> moneyLabels = [];

    /// <summary>The band across each denomination's bill, a deeper shade of its colour; indexed like the materials.</summary>
    public List<Material> bandMaterials = [];

    private int[]? _decals;

    public MoneyPool? moneyPool;
    public ParticlePool? particlePool;
    public GameManager? gameManager;
    public Material? currentMaterial;

    /// <summary>True when the game-wide variant is the new economy; the other threshold list is used then.</summary>
    public bool isNewEconomy;

    private List<MoneyBill> _threshold = [];

    public static Money.MoneyAmount currency { get => State.currency; private set => State.currency = value; }

    public static int currencyAmount { get => State.currencyAmount; private set => State.currencyAmount = value; }

    public static int currencyExponent { get => State.currencyExponent; private set => State.currencyExponent = value; }

    public static MoneyController? Instance { get => State.Instance; private set => State.Instance = value; }

    public static event Action<Money.MoneyAmount>? OnCurrencyChanged
    {
        add => State.OnCurrencyChanged += value;
        remove => State.OnCurrencyChanged -= value;
    }

    /// <summary>The class-wide state of this type, kept in the current game session.</summary>
    private sealed class SessionState
    {
        public Money.MoneyAmount currency = Money.MoneyAmount.One;
        public int currencyAmount;
        public int currencyExponent;
        public MoneyController? Instance;
        public Action<Money.MoneyAmount>? OnCurrencyChanged;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>The current bill's value with its exponent: what one carried bill is worth.</summary>
    public static MoneyValue CurrentBill => new(currencyAmount, currencyExponent);

    /// <summary>The look and printed value of the current bill.</summary>
    public string CurrentLabel => LabelOf(currency);

    public string LabelOf(Money.MoneyAmount moneyAmount)
    {
        var i = (int)moneyAmount;
        return i >= 0 && i < moneyLabels.Count ? moneyLabels[i] : "";
    }

    public Material MaterialOf(Money.MoneyAmount moneyAmount)
    {
        var i = (int)moneyAmount;
        if (i >= 0 && i < moneyMaterials.Count) return moneyMaterials[i];
        return moneyMaterials.Count > 0 ? moneyMaterials[0] : FallbackMaterial;
    }

    private static readonly Material FallbackMaterial = new(Color.FromHex("#7BC96F"), "Bill");

    /// <summary>Reads the denominations from the content data; errors name the file and the field.</summary>
    public void Configure(Denominations data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bills = data.Bills;
        thresholds = data.Thresholds;
        thresholdsNewAb = data.ThresholdsNewAb;
        moneyMaterials = data.Materials;
        moneyLabels = data.Labels;
        bandMaterials = data.BandMaterials;
        _decals = null;
    }

    public Material BandMaterialOf(Money.MoneyAmount moneyAmount)
    {
        var i = (int)(moneyAmount == Money.MoneyAmount.Current ? currency : moneyAmount);
        if (i >= 0 && i < bandMaterials.Count) return bandMaterials[i];
        return bandMaterials.Count > 0 ? bandMaterials[0] : FallbackBandMaterial;
    }

    /// <summary>
    /// The printed face of a denomination's bills in the scene's decal set: one picture per
    /// denomination, shared by all its bills (-1 when there is no value to print).
    /// </summary>
    public int DecalOf(Money.MoneyAmount moneyAmount)
    {
        var i = (int)(moneyAmount == Money.MoneyAmount.Current ? currency : moneyAmount);
        if (i < 0 || i >= moneyLabels.Count) return -1;
        if (_decals is null)
        {
            var set = Scene.GetFeature<Engine.Rendering.RenderWorld>().Decals;
            _decals = new int[moneyLabels.Count];
            for (var k = 0; k < _decals.Length; k++)
                _decals[k] = moneyLabels[k].Length == 0 ? -1 : set.Add(new Engine.Rendering.DecalFace(moneyLabels[k], UI.Theme.BillInk, UI.Theme.BillPaper));
        }

        return _decals[i];
    }

    private static readonly Material FallbackBandMaterial = new(Denominations.BandColor(Color.FromHex("#7BC96F")), "Bill Band");

    protected override void Awake()
    {
        Instance = this;
        _threshold = isNewEconomy ? thresholdsNewAb : thresholds;
    }

    protected override void Start()
    {
        MoneySystem.OnMoneyAdded += CheckCurrency;
        MoneySystem.OnMoneySpend += CheckCurrency;
        if (gameManager is not null) gameManager.OnGameStateChanged += OnGameStateChanged;
        if (MoneySystem.Instance is { } system) system.BillExponentProvider = static () => currencyExponent;
        CheckCurrency(0);
    }

    protected override void OnDestroy()
    {
        MoneySystem.OnMoneyAdded -= CheckCurrency;
        MoneySystem.OnMoneySpend -= CheckCurrency;
        if (gameManager is not null) gameManager.OnGameStateChanged -= OnGameStateChanged;
        if (Instance == this) Instance = null;
    }

    /// <summary>The game-wide variant changed: the matching threshold list is used from now on.</summary>
    public void SetNewEconomy(bool newEconomy)
    {
        isNewEconomy = newEconomy;
        _threshold = newEconomy ? thresholdsNewAb : thresholds;
        CheckCurrency(0);
    }

    /// <summary>
    /// Picks the biggest denomination whose threshold the balance can pay. When no threshold can
    /// be paid the bill is <c>One</c>: a bigger bill would lay out money the balance does not hold.
    /// </summary>
    public void CheckCurrency(int spend)
    {
        _ = spend;
        var old = currency;
        var next = Money.MoneyAmount.One;
        var system = MoneySystem.Instance;
        if (system is not null)
        {
            for (var i = _threshold.Count - 1; i >= 0; i--)
            {
                var t = _threshold[i];
                if (!system.IsMoneyExist(t.amount, t.exponent, true)) continue;
                next = t.moneyAmount;
                break;
            }
        }

        currency = next;
        currencyAmount = GetAmount(currency);
        currencyExponent = GetExponent(currency);
        currentMaterial = MaterialOf(currency);
        if (currency != old) State.OnCurrencyChanged?.Invoke(currency);
    }

    public int GetAmount(Money.MoneyAmount moneyAmount)
    {
        foreach (var b in bills)
            if (b.moneyAmount == moneyAmount) return b.amount;
        return 1;
    }

    public int GetExponent(Money.MoneyAmount moneyAmount)
    {
        foreach (var b in bills)
            if (b.moneyAmount == moneyAmount) return b.exponent;
        return 0;
    }

    /// <summary>A bill from the pool under <paramref name="parent"/> with the denomination's look and value.</summary>
    public Money CreateMoney(Transform parent, Money.MoneyAmount moneyAmount)
    {
        if (moneyAmount == Money.MoneyAmount.Current) moneyAmount = currency;
        var pool = moneyPool ?? throw new InvalidOperationException("MoneyController.moneyPool is not set");
        var money = pool.GetObjectFromPool(parent);
        money.controller = this;
        money.SetMaterial(MaterialOf(moneyAmount));
        money.SetAmount(moneyAmount);
        return money;
    }

    public void SendMoneyToPool(Money money, bool isActive) => moneyPool?.SendToPool(money, isActive, true);

    private void OnGameStateChanged(GameState old, GameState now)
    {
        if (now != GameState.Menu) return;
        moneyPool?.DeactivateIdle();
        CheckCurrency(0);
    }
}

/// <summary>The denominations as designer data (Content/Money/denominations.json).</summary>
public sealed class Denominations
{
    public List<MoneyController.MoneyBill> Bills { get; } = [];
    public List<MoneyController.MoneyBill> Thresholds { get; } = [];
    public List<MoneyController.MoneyBill> ThresholdsNewAb { get; } = [];
    public List<Material> Materials { get; } = [];
    public List<string> Labels { get; } = [];
    public List<Material> BandMaterials { get; } = [];

    /// <summary>The band's colour on a bill of colour <paramref name="billColor"/>: the same hue, deeper, so it reads against the bill.</summary>
    public static Color BandColor(Color billColor) => Color.Lerp(billColor, UI.Theme.Ink, 0.4f);

    public static Denominations Load(ResourceLoader resources, IReadOnlyList<string> unitNames)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Parse(resources.LoadJson(MoneyController.ResourcePath), MoneyController.SourceName, unitNames);
    }

    /// <summary>
    /// Reads <c>{"bills": [{moneyAmount, amount, exponent, color}], "thresholds": [...], "thresholdsNewAb": [...]}</c>.
    /// Every denomination needs a bill entry (its look), the thresholds must rise.
    /// </summary>
    public static Denominations Parse(JsonNode? document, string source, IReadOnlyList<string> unitNames)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        var d = new Denominations();
        var billArray = JsonDom.AsArray(root["bills"], source, "bills");
        var colors = new Color?[(int)Money.MoneyAmount.Current];
        for (var i = 0; i < billArray.Count; i++)
        {
            var field = $"bills[{i}]";
            var o = JsonDom.AsObject(billArray[i], source, field);
            var bill = ReadBill(o, source, field);
            if (d.Bills.Any(b => b.moneyAmount == bill.moneyAmount))
                throw new DataFormatException($"{source}: \"{field}.moneyAmount\" repeats \"{bill.moneyAmount}\"");
            var colorText = JsonDom.RequireString(o, "color", $"{source} {field}");
            try { colors[(int)bill.moneyAmount] = Color.FromHex(colorText); }
            catch (Exception e) when (e is FormatException or ArgumentException) { throw new DataFormatException($"{source}: \"{field}.color\" (\"{colorText}\") is not a colour like \"#7BC96F\""); }
            d.Bills.Add(bill);
        }

        for (var i = 0; i < colors.Length; i++)
        {
            var name = (Money.MoneyAmount)i;
            if (colors[i] is not { } c) throw new DataFormatException($"{source}: \"bills\" has no entry for \"{name}\"; every denomination needs its value and colour");
            d.Materials.Add(new Material(c, "Bill " + name));
            d.BandMaterials.Add(new Material(BandColor(c), "Bill Band " + name));
            var bill = d.Bills.First(b => b.moneyAmount == name);
            d.Labels.Add(bill.amount.ToString(CultureInfo.InvariantCulture) + UnitName(unitNames, bill.exponent));
        }

        ReadThresholds(root, "thresholds", source, d.Thresholds);
        ReadThresholds(root, "thresholdsNewAb", source, d.ThresholdsNewAb);
        return d;
    }

    private static string UnitName(IReadOnlyList<string> names, int exponent)
    {
        var i = exponent / 3;
        return i >= 0 && i < names.Count ? names[i] : "";
    }

    private static void ReadThresholds(JsonObject root, string name, string source, List<MoneyController.MoneyBill> into)
    {
        var array = JsonDom.AsArray(root[name], source, name);
        for (var i = 0; i < array.Count; i++)
        {
            var field = $"{name}[{i}]";
            var bill = ReadBill(JsonDom.AsObject(array[i], source, field), source, field);
            if (into.Count > 0 && Value(bill) <= Value(into[^1]))
                throw new DataFormatException($"{source}: \"{field}\" ({bill.amount} at exponent {bill.exponent}) must be above the entry before it: thresholds go from the lowest up");
            into.Add(bill);
        }
    }

    private static double Value(MoneyController.MoneyBill b) => b.amount * Math.Pow(10, b.exponent);

    private static MoneyController.MoneyBill ReadBill(JsonObject o, string source, string field)
    {
        var where = $"{source} {field}";
        var text = JsonDom.RequireString(o, "moneyAmount", where);
        if (!Enum.TryParse<Money.MoneyAmount>(text, false, out var amount) || !Enum.IsDefined(amount) || amount == Money.MoneyAmount.Current || char.IsDigit(text[0]))
            throw new DataFormatException($"{source}: \"{field}.moneyAmount\" is \"{text}\", not a denomination from One to HundredT");
        var value = JsonDom.RequireInt(o, "amount", where);
        if (value is < 1 or > 999) throw new DataFormatException($"{source}: \"{field}.amount\" must be 1 to 999 (bigger values go into the exponent)");
        var exponent = JsonDom.RequireInt(o, "exponent", where);
        if (exponent < 0 || exponent % 3 != 0) throw new DataFormatException($"{source}: \"{field}.exponent\" must be 0 or a positive multiple of 3");
        return new MoneyController.MoneyBill(amount, value, exponent);
    }
}
