/*
 * Checks the look of a bill: body colour, band colour and the value printed on its face. Bills are
 * made through the fixture's MoneyController and compared with its materials and labels. The face
 * is an index into the scene's shared decal set, so equal indices mean the same picture.
 */
using BetRunner.Engine.Rendering;
using BetRunner.Game.Money;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Money;

/// <summary>A bill shows its value printed on its face and a band in its denomination's colour.</summary>
public sealed class BillLookTests
{
    /// <summary>
    /// Current stands after the real denominations in the enum, so its number serves as their count
    /// and the loop stops before it.
    /// </summary>
    public static TheoryData<Bill.MoneyAmount> Denominations()
    {
        var data = new TheoryData<Bill.MoneyAmount>();
        for (var i = 0; i < (int)Bill.MoneyAmount.Current; i++) data.Add((Bill.MoneyAmount)i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Denominations))]
    public void A_bill_wears_the_band_and_printed_value_of_its_denomination(Bill.MoneyAmount denomination)
    {
        using var f = new HandsFixture();
        var shipped = f.Controller.MaterialOf(denomination).Color;
        var money = f.Controller.CreateMoney(f.Left.Transform, denomination);

        // The type is written with its full name because this class's own Denominations method
        // hides the short one.
        Assert.Equal(global::BetRunner.Game.Money.Denominations.BandColor(shipped), money.bandRenderer!.DrawColor);
        Assert.Equal(shipped, money.renderer!.DrawColor);
        var decals = f.Test.Scene.GetFeature<RenderWorld>().Decals;
        // The index is checked before it is used below, so a bill without a face fails with a
        // clear message.
        Assert.InRange(money.renderer.Decal, 0, decals.Faces.Count - 1);
        Assert.Equal(f.Controller.LabelOf(denomination), decals.Faces[money.renderer.Decal].Text);
    }

    [Fact]
    public void Bills_share_one_printed_face_per_denomination_and_a_reskin_changes_it()
    {
        using var f = new HandsFixture();
        var a = f.Controller.CreateMoney(f.Left.Transform, Bill.MoneyAmount.Hundred);
        var b = f.Controller.CreateMoney(f.Left.Transform, Bill.MoneyAmount.Hundred);
        var c = f.Controller.CreateMoney(f.Left.Transform, Bill.MoneyAmount.OneK);
        Assert.Equal(a.renderer!.Decal, b.renderer!.Decal);
        Assert.NotEqual(a.renderer.Decal, c.renderer!.Decal);
        // Every denomination's face is in the set once, so thousands of bills print from 24 pictures.
        Assert.Equal((int)Bill.MoneyAmount.Current, f.Test.Scene.GetFeature<RenderWorld>().Decals.Faces.Count);

        // The hundred becomes a 1K bill in place and must match c, which was created as one.
        a.ChangeSkin(Bill.MoneyAmount.OneK);
        Assert.Equal(c.renderer.Decal, a.renderer.Decal);
        Assert.Equal(c.bandRenderer!.DrawColor, a.bandRenderer!.DrawColor);
    }

    [Fact]
    public void Bands_of_different_denominations_differ()
    {
        using var f = new HandsFixture();
        // Duplicates collapse in Distinct, so a single pair of equal band colours makes the count
        // fall short.
        var bands = Enumerable.Range(0, (int)Bill.MoneyAmount.Current)
            .Select(i => f.Controller.BandMaterialOf((Bill.MoneyAmount)i).Color).Distinct().Count();
        Assert.Equal((int)Bill.MoneyAmount.Current, bands);
    }
}
