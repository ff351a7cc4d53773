/*
 * Reads the prize wheel's settings and builds the wheel from them. WheelData.Parse checks the
 * turns, the duration and each sector, and WheelModel.Build relies on the sector count it
 * enforces. Build lays the wheel out flat in a holder that is tipped upright, so positions under
 * the holder use y for depth towards the runner and z for height. Sector k of the data becomes
 * both the k-th wedge and the k-th reward. At the end a FinishWheel receives the turning part,
 * both pins, the rewards and the changer that lists the golden-turn looks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Bets;
using BetRunner.Game.Bets.Stations;

namespace BetRunner.Game.Finish;

/// <summary>The wheel's designer data (Content/Finish/wheel.json): ten paying sectors and the stop's turns and length.</summary>
public sealed record WheelData(IReadOnlyList<(GateOperation RewardType, float Amount)> Sectors, int Turn, float Duration)
{
    public const string ResourcePath = "Finish/wheel";
    public const string SourceName = ResourcePath + ".json";

    public static WheelData Load(ResourceLoader resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Parse(resources.LoadJson(ResourcePath), SourceName);
    }

    /// <summary>Reads <c>{"turn", "duration", "sectors": [{"rewardType", "amount"} × 10]}</c>; errors name the file and the field.</summary>
    public static WheelData Parse(JsonNode? document, string source)
    {
        var root = JsonDom.AsObject(document, source, "(root)");
        // A missing "turn" means 2 and a missing "duration" means 5 seconds; the range checks
        // apply to the values that result.
        var turn = DataRange.Check(JsonDom.OptionalInt(root, "turn", source, 2), source, "turn", 1, 20, " turns");
        var duration = DataRange.Check(JsonDom.OptionalFloat(root, "duration", source, 5f), source, "duration", 0.5f, 30f, " s");
        var array = JsonDom.AsArray(root["sectors"], source, "sectors");
        // Build indexes the sectors from 0 to SectorCount - 1, so a shorter list would fail there
        // and a longer one would lose entries unnoticed.
        if (array.Count != FinishWheel.SectorCount)
            throw new DataFormatException($"{source}: \"sectors\" has {array.Count} entries; the wheel has exactly {FinishWheel.SectorCount} sectors");
        var sectors = new List<(GateOperation, float)>();
        for (var i = 0; i < array.Count; i++)
        {
            var field = $"sectors[{i}]";
            var o = JsonDom.AsObject(array[i], source, field);
            var text = JsonDom.RequireString(o, "rewardType", $"{source} {field}");
            // TryParse also accepts numbers, so "3" could pass as a defined value; the digit test
            // refuses it. An empty text fails TryParse first, so text[0] is not reached.
            if (!Enum.TryParse<GateOperation>(text, false, out var op) || !Enum.IsDefined(op) || char.IsDigit(text[0]))
                throw new DataFormatException($"{source}: \"{field}.rewardType\" is \"{text}\", not one of {string.Join(", ", Enum.GetNames<GateOperation>())}");
            // A sector that does not pay would leave a golden turn's second stop without an end.
            if (op != GateOperation.MultiplyMoney)
                throw new DataFormatException($"{source}: \"{field}.rewardType\" is \"{text}\"; only MultiplyMoney sectors pay, and a sector that pays nothing would never end the level");
            var amount = JsonDom.RequireFloat(o, "amount", $"{source} {field}");
            // The negated form also refuses NaN, which would slip past both "amount < 1f" and the
            // upper check.
            if (!(amount >= 1f)) throw new DataFormatException($"{source}: \"{field}.amount\" is {amount}; a multiplier must be at least 1");
            if (amount > 10f) throw new DataFormatException($"{source}: \"{field}.amount\" is {amount}; a multiplier must be at most 10");
            sectors.Add((op, amount));
        }

        return new WheelData(sectors, turn, duration);
    }
}

/// <summary>Builds the wheel: an upright disc of ten coloured sectors on a stand, a pin at the top, gold for the golden turn.</summary>
public static class WheelModel
{
    public const float Radius = 2.2f;
    /// <summary>
    /// Leaves the sectors' lowest edge 3.1 - 2.2 = 0.9 above the root.
    /// </summary>
    public const float CentreHeight = 3.1f;

    private static readonly Color[] SectorColors =
    [
        Color.FromHex("#E03131"), Color.FromHex("#F08C00"), Color.FromHex("#FCC419"), Color.FromHex("#66A80F"), Color.FromHex("#0CA678"),
        Color.FromHex("#1098AD"), Color.FromHex("#1C7ED6"), Color.FromHex("#5F3DC4"), Color.FromHex("#AE3EC9"), Color.FromHex("#D6336C"),
    ];

    private static readonly Material Rim = new(Color.FromHex("#343A40"), "Wheel Rim");
    private static readonly Material Peg = new(Color.FromHex("#F8F9FA"), "Wheel Peg");
    private static readonly Material PinRed = new(Color.FromHex("#C92A2A"), "Wheel Pin");
    private static readonly Material GoldA = new(Color.FromHex("#FFD43B"), "Wheel Gold A") { Unlit = true };
    private static readonly Material GoldB = new(Color.FromHex("#F59F00"), "Wheel Gold B") { Unlit = true };
    private static readonly Material GoldRim = new(Color.FromHex("#E8B923"), "Wheel Gold Rim");

    /// <summary>
    /// Nothing is checked or built here; a null data throws when the template is built.
    /// </summary>
    public static Template Template(WheelData data) => new("Finish Wheel", scene => Build(scene, data));

    public static GameObject Build(Scene scene, WheelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var root = scene.CreateObject("Finish Wheel");
        foreach (var side in new[] { -1f, 1f })
            Diorama.Box(scene, root.Transform, "Leg", Rim, new Vector3(side * 0.9f, CentreHeight / 2f, 0.35f), new Vector3(0.25f, CentreHeight, 0.25f), new Vector3(0f, 0f, -side * 14f));

        // The holder faces the runner: its up axis points back along the road, its forward up the sky.
        var holder = Diorama.Group(scene, root.Transform, "Holder", new Vector3(0f, CentreHeight, 0f));
        // Under the holder, local z points up and local y towards the runner. The pin at (0, 0.25,
        // 2.25) therefore ends up at height 3.1 + 2.25 = 5.35 and 0.25 in front of the centre.
        holder.Transform.LocalRotation = MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        var changer = holder.AddComponent<GoldenWheelTurnChanger>();
        var back = Diorama.Cylinder(scene, holder.Transform, "Rim", Rim, new Vector3(0f, -0.06f, 0f), new Vector3(2f * Radius + 0.35f, 0.1f, 2f * Radius + 0.35f));
        changer.changeData.Add(new GoldenWheelTurnChanger.ChangeData(back, GoldRim));

        // Sectors, pegs, labels and hub hang under this group and turn with it; rim, pins and glow
        // belong to the holder and stay still.
        var wheel = Diorama.Group(scene, holder.Transform, "Wheel", Vector3.Zero);
        var rewards = new List<WheelReward>();
        for (var k = 0; k < FinishWheel.SectorCount; k++)
        {
            var sector = Diorama.Group(scene, wheel.Transform, "Sector " + k, Vector3.Zero);
            // Sector 0 starts at the top, under the pin. The minus sign means that turning the
            // wheel by +k sectors brings sector k to the pin.
            sector.Transform.LocalRotation = MathEx.Euler(0f, -k * FinishWheel.SectorDegrees, 0f);
            var look = new Material(SectorColors[k % SectorColors.Length], "Wheel Sector " + k) { Unlit = true };
            const int steps = 6;
            // Half a wedge's width at radius r is r × tan(half the sector angle); for 36 degrees
            // that is about 0.325 r.
            var tan = MathF.Tan(FinishWheel.SectorDegrees / 2f * MathEx.Deg2Rad);
            for (var s = 0; s < steps; s++)
            {
                // Six boxes of growing width approximate the wedge, from 0.12 of the radius
                // (0.264) out to the full 2.2. Each is as wide as the wedge at its outer end, and
                // the extra 0.02 of length makes neighbours overlap so that no seam shows.
                var r0 = Radius * (0.12f + 0.88f * s / steps);
                var r1 = Radius * (0.12f + 0.88f * (s + 1) / steps);
                var mid = (r0 + r1) / 2f;
                var piece = Diorama.Box(scene, sector.Transform, "Slice", look, new Vector3(0f, 0.02f, mid), new Vector3(2f * r1 * tan, 0.04f, r1 - r0 + 0.02f));
                // Alternating by k keeps neighbouring sectors distinct in gold; with an even count
                // this also holds between the last and the first.
                changer.changeData.Add(new GoldenWheelTurnChanger.ChangeData(piece, k % 2 == 0 ? GoldA : GoldB));
            }

            // A peg on the edge towards the next sector: the pin ticks over these.
            var edge = MathEx.Euler(0f, -FinishWheel.SectorDegrees / 2f, 0f);
            Diorama.Cylinder(scene, sector.Transform, "Peg", Peg, Vector3.Transform(new Vector3(0f, 0.12f, Radius * 0.97f), edge), new Vector3(0.09f, 0.2f, 0.09f));
            var (op, amount) = data.Sectors[k];
            var label = Diorama.Label(scene, sector.Transform, "Label", FinishWheel.Label(amount), new Vector3(0f, 0.15f, Radius * 0.66f), 0.55f, Color.White);
            // Added in sector order, so an index into the rewards is also the index of the wedge
            // that shows the amount.
            rewards.Add(new WheelReward { rewardType = op, amount = amount, text = label });
        }

        Diorama.Cylinder(scene, wheel.Transform, "Hub", GoldRim, new Vector3(0f, 0.1f, 0f), new Vector3(0.5f, 0.2f, 0.5f));

        // Its inner end lies at radius 2.0, inside the peg circle at 2.134, so it can meet the
        // pegs. The fake pin ends at 2.2, just outside them.
        var pin = Diorama.Box(scene, holder.Transform, "Pin", PinRed, new Vector3(0f, 0.25f, Radius + 0.05f), new Vector3(0.22f, 0.12f, 0.5f));
        var ticker = pin.GameObject.AddComponent<PinTicker>();
        ticker.isGameFinish = true;
        // The wheel starts with the fake pin showing and this one inactive; FinishWheel holds
        // both.
        pin.GameObject.SetActive(false);
        var fakePin = Diorama.Box(scene, holder.Transform, "Fake Pin", PinRed, new Vector3(0f, 0.25f, Radius + 0.3f), new Vector3(0.3f, 0.16f, 0.6f));

        // Its radius of 2.65 exceeds the rim's 2.375 and it lies behind the rim, so only a gold
        // ring shows around the edge.
        var glow = Diorama.Cylinder(scene, holder.Transform, "Golden Glow", GoldA, new Vector3(0f, -0.12f, 0f), new Vector3(2f * Radius + 0.9f, 0.05f, 2f * Radius + 0.9f));
        glow.GameObject.SetActive(false);
        changer.activated.Add(glow.GameObject);
        var title = Diorama.Label(scene, root.Transform, "Golden Title", "超级加倍", new Vector3(0f, CentreHeight + Radius + 0.9f, -0.2f), 0.8f, Color.FromHex("#FFD43B"));
        title.GameObject.SetActive(false);
        changer.activated.Add(title.GameObject);

        var finishWheel = root.AddComponent<FinishWheel>();
        finishWheel.wheel = wheel.Transform;
        finishWheel.turn = data.Turn;
        finishWheel.duration = data.Duration;
        finishWheel.pin = pin;
        finishWheel.fakePin = fakePin.Transform;
        finishWheel.wheelRewards = rewards;
        finishWheel.goldenWheelTurnChanger = changer;
        return root;
    }
}
