using BetRunner.Game.Tests.Flow;
using BetRunner.Game.UtilityLibrary;

namespace BetRunner.Game.Tests.SaveSystem;

/// <summary>
/// The natively compiled executable cannot make a framework list or table by reflection: a save
/// class member whose list the reader would make that way loads nothing there, though it loads in
/// every test run. So every list a save class of the built game holds must be made by compiled code.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class SaveCollectionsTests
{
    [Fact]
    public void Every_list_of_the_games_save_classes_is_made_by_compiled_code()
    {
        _ = new FlowFixture(); // the installers add their save classes to the game's own
        var lists = 0;
        foreach (var saveClass in SaveManager.SaveClassList)
        {
            foreach (var member in SaveTypeInfo.Of(saveClass).Fields)
            {
                var made = SaveSystemDeserializer.ListMadeFor(member.FieldType);
                if (made is null) continue;
                lists++;
                Assert.True(SaveCollections.IsMadeByCompiledCode(made), $"{saveClass.Name}.{member.Name} is read into a {made}, which only reflection makes");
            }
        }

        Assert.True(lists > 0, "the save classes hold no lists: the check above saw nothing");
    }

    [Theory]
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(List<System.Numerics.Vector3>), true)]
    [InlineData(typeof(Dictionary<string, float>), true)]
    [InlineData(typeof(List<SaveCollectionsTests>), false)]
    public void Compiled_makers_cover_the_value_kinds_a_save_writes(Type type, bool compiled)
    {
        Assert.Equal(compiled, SaveCollections.IsMadeByCompiledCode(type));
        Assert.IsType(type, SaveCollections.New(type));
    }
}
