/*
 * Checks how DecalSet hands out indices: equal faces share one, a new face raises Version, and a
 * full set refuses newcomers without forgetting old faces.
 */
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tests.Rendering;

public sealed class DecalSetTests
{
    [Fact]
    public void Equal_faces_share_an_index_and_only_new_faces_ask_for_a_redraw()
    {
        var set = new DecalSet();
        var ink = Color.FromHex("#1E3A2B");
        var paper = Color.FromHex("#E9F5DB");
        var hundred = set.Add(new DecalFace("100", ink, paper));
        var version = set.Version;
        Assert.Equal(hundred, set.Add(new DecalFace("100", ink, paper)));
        // Adding a known face leaves Version alone, so nothing is redrawn for it.
        Assert.Equal(version, set.Version);
        // Another ink is another picture.
        Assert.NotEqual(hundred, set.Add(new DecalFace("100", Color.White, paper)));
        Assert.True(set.Version > version);
    }

    [Fact]
    public void A_full_set_answers_no_face_and_keeps_those_it_has()
    {
        var set = new DecalSet();
        // Indices run from 0 in order of adding, so face "3" must still answer 3 once the set is
        // full.
        for (var i = 0; i < DecalSet.Capacity; i++) Assert.Equal(i, set.Add(new DecalFace(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, Color.White)));
        Assert.Equal(-1, set.Add(new DecalFace("new", Color.White, Color.White)));
        Assert.Equal(3, set.Add(new DecalFace("3", Color.White, Color.White)));
        Assert.Equal(DecalSet.Capacity, set.Faces.Count);
    }
}
