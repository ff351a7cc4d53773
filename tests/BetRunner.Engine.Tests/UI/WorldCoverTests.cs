using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

public class WorldCoverTests
{
    public enum Setup
    {
        /// <summary>A plain full-screen image that is not marked as covering the world.</summary>
        Unmarked,
        Marked,
        /// <summary>The marked backdrop inside a canvas group half faded (a panel's entrance).</summary>
        MarkedInHalfGroup,
        /// <summary>Two marked backdrops: the stronger one counts, they do not add up.</summary>
        TwoMarked,
        /// <summary>The marked backdrop's canvas switched off.</summary>
        CanvasOff,
        /// <summary>The marked backdrop's object switched off.</summary>
        ObjectOff,
    }

    [Theory]
    [InlineData(Setup.Unmarked, 1f)]
    [InlineData(Setup.Marked, 0.0625f)]
    [InlineData(Setup.MarkedInHalfGroup, 0.390625f)]
    [InlineData(Setup.TwoMarked, 0.0625f)]
    [InlineData(Setup.CanvasOff, 1f)]
    [InlineData(Setup.ObjectOff, 1f)]
    public void The_worlds_labels_fade_with_the_strongest_drawn_backdrop_that_covers_the_world(Setup setup, float expected)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Panel");
        var backdrop = f.AddImage("Backdrop", canvas, 0, 0, 1080, 1920, new Color(0f, 0f, 0f, 0.75f));
        backdrop.CoversWorld = setup != Setup.Unmarked;
        // Opaque, on top, but not a backdrop: it never counts.
        f.AddImage("Card", canvas, 100, 100, 800, 800, Color.White);
        switch (setup)
        {
            case Setup.MarkedInHalfGroup:
                canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case Setup.TwoMarked:
                var other = f.AddCanvas("Other", sortOrder: 2);
                f.AddImage("Light Backdrop", other, 0, 0, 1080, 1920, new Color(0f, 0f, 0f, 0.4f)).CoversWorld = true;
                break;
            case Setup.CanvasOff:
                canvas.Enabled = false;
                break;
            case Setup.ObjectOff:
                backdrop.GameObject.SetActive(false);
                break;
        }

        f.Test.Step();
        var drawn = new List<UIElement>();
        f.Ui.CollectElements(drawn, withLeaving: true);
        Assert.Equal(expected, WorldCover.LabelOpacity(drawn), 3);
    }

    [Fact]
    public void With_nothing_drawn_the_labels_keep_their_full_opacity()
    {
        Assert.Equal(1f, WorldCover.LabelOpacity([]));
    }
}
