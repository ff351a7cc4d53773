/*
 * Checks the static SaveManager against an in-memory Preferences store, where each registered
 * class's static fields are kept as one JSON text under the class's key. The tests change static
 * fields, save or load, then compare stored texts, field values, raised events and log lines.
 * Since those fields and the manager's registration are static, the constructor and Dispose both
 * reset them around a test. Tests on the game's own classes call SaveState.Reset with just the
 * store, which registers those instead of the two small test classes. The last tests go through
 * SaveManager as a scene component, which uses the scene's store.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;
using System.Numerics;

namespace BetRunner.Game.Tests.SaveSystem;

[SaveDefinitionClass]
public class FirstSave
{
    /// <summary>
    /// Name, Count and Items start away from their type defaults, so a test can tell a field that
    /// kept its start value ("start", 1, empty list) from one that was cleared (null, 0, null).
    /// </summary>
    public static string? Name = "start";
    public static Suit Suit = Suit.Hearts;
    public static int Count = 1;
    public static List<int> Items = [];
    public static bool On;
}

[SaveDefinitionClass]
public class SecondSave
{
    public static int Value = 5;
}

/// <summary>A save class with a decimal, which has no written form.</summary>
[SaveDefinitionClass]
public class UnwritableSave
{
    /// <summary>
    /// A field the writer can handle stands before the decimal, so a refusal has to cover the whole
    /// class and not just the fields after the bad one.
    /// </summary>
    public static int Count = 1;
    public static decimal Price = 2.5m;
}

/// <summary>A marked class that is deliberately left out of the registered list.</summary>
[SaveDefinitionClass]
public class UnlistedSave
{
    public static int Value;
}

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the save
/// classes and SaveManager hold static state that parallel tests would overwrite for each other.
/// </summary>
[Collection(SaveStateCollection.Name)]
public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test, so texts stored by one test are not
    /// there in the next. Within a test, passing the same store to Reset again keeps the texts
    /// already written.
    /// </summary>
    private readonly Preferences _prefs = Preferences.InMemory();

    public SaveManagerTests()
    {
        // The list order is the order of a pass: the event assertions below expect FirstSave
        // before SecondSave.
        SaveState.Reset(_prefs, [typeof(FirstSave), typeof(SecondSave)]);
        ResetTestClasses();
    }

    public void Dispose()
    {
        // Drops this test's store and class list, so whatever runs next in the process does not
        // work with them.
        SaveState.Reset();
        ResetTestClasses();
    }

    [Fact]
    public void The_game_registers_its_three_classes_in_order_under_their_full_names()
    {
        SaveState.Reset(_prefs);
        Assert.Equal([typeof(RewardedBetSaveData), typeof(MoneySave), typeof(MetaSave)], SaveManager.SaveClassList);
        // The first two classes sit outside a namespace, so their keys are bare names, while
        // MetaSave carries its namespace. Renaming or moving a class changes its key, and texts
        // stored under the old key would no longer be found.
        Assert.Equal(["RewardedBetSaveData", "MoneySave", "Meta.Scripts.MetaSave"], SaveManager.SaveClassList.Select(SaveManager.KeyOf));
    }

    [Fact]
    public void The_save_classes_are_prepared_on_a_worker_without_touching_their_values()
    {
        SaveState.Reset(_prefs);
        MoneySave.moneys = [7, 1, 0];
        MetaSave.Cities = [1];

        // The start-up worker has no game session: reading a save class's values there would throw.
        Exception? failure = null;
        // An exception that escapes a thread ends the test process, so it is caught and handed
        // over in failure. Join has to come before the assertion, or the worker might still be
        // running when failure is read.
        var worker = new Thread(() =>
        {
            try
            {
                SaveManager.PrepareTypes();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failure);

        Assert.Equal([7, 1, 0], MoneySave.moneys);
        Assert.Equal([1], MetaSave.Cities);
        // Saving afterwards shows that the prepared types still write correctly. The test leaves
        // leaderboardMoneys alone, so its expected [] is simply the list as it stands after Reset.
        SaveManager.SaveAllClasses();
        Assert.Equal("{\"moneys\":[7,1,0],\"leaderboardMoneys\":[]}", _prefs.GetString("MoneySave"));
    }

    [Fact]
    public void The_game_classes_write_and_read_the_documented_texts()
    {
        SaveState.Reset(_prefs);
        MoneySave.moneys = [10, 0, 0];
        MetaSave.Cities = [1, 0];
        MetaSave.Buildings = [new Vector3(0, 0, 2), new Vector3(0, 1, 0)];
        RewardedBetSaveData.UnlockedBetItemIds = ["dice"];
        RewardedBetSaveData.ProgressItemId = "horse";
        RewardedBetSaveData.ProgressPercent = 37.5f;
        SaveManager.SaveAllClasses();

        Assert.Equal("{\"moneys\":[10,0,0],\"leaderboardMoneys\":[]}", _prefs.GetString("MoneySave"));
        Assert.Equal("{\"Cities\":[1,0],\"Buildings\":[{\"x\":0,\"y\":0,\"z\":2},{\"x\":0,\"y\":1,\"z\":0}]}", _prefs.GetString("Meta.Scripts.MetaSave"));
        Assert.Equal("{\"UnlockedBetItemIds\":[\"dice\"],\"ProgressItemId\":\"horse\",\"ProgressPercent\":37.5}", _prefs.GetString("RewardedBetSaveData"));

        // The same store is passed in again, so the load below reads the texts that were just
        // written.
        SaveState.Reset(_prefs);
        SaveManager.LoadAllClasses();
        Assert.Equal([10, 0, 0], MoneySave.moneys);
        Assert.Equal([new Vector3(0, 0, 2), new Vector3(0, 1, 0)], MetaSave.Buildings);
        Assert.Equal("horse", RewardedBetSaveData.ProgressItemId);
        Assert.Equal(37.5f, RewardedBetSaveData.ProgressPercent);
    }

    [Fact]
    public void Saving_then_loading_restores_the_fields_and_raises_one_event_each()
    {
        var saved = new List<Type>();
        var loaded = new List<Type>();
        var allSaved = 0;
        var allLoaded = 0;
        // The lists record both how often and in which order the per-class events come; the
        // counters do the same for the two events that close a whole pass.
        SaveManager.OnSaveClassSaved += saved.Add;
        SaveManager.OnSaveClassLoaded += loaded.Add;
        SaveManager.OnAllSaveClassesSaved += () => allSaved++;
        SaveManager.OnAllSaveClassesLoaded += () => allLoaded++;

        // Quotes and a backslash must be escaped on writing and unescaped on reading, so this text
        // fails if either half is missing.
        FirstSave.Name = "with \"quotes\" and \\ backslash";
        FirstSave.Suit = Suit.Spades;
        FirstSave.Items = [4, 5];
        FirstSave.On = true;
        SecondSave.Value = 42;
        SaveManager.SaveAllClasses();

        // Puts the start values back between saving and loading. Without this the assertions would
        // pass on values still in memory, even if the load did nothing.
        ResetTestClasses();
        SaveManager.LoadAllClasses();

        Assert.Equal("with \"quotes\" and \\ backslash", FirstSave.Name);
        Assert.Equal(Suit.Spades, FirstSave.Suit);
        Assert.Equal([4, 5], FirstSave.Items);
        Assert.True(FirstSave.On);
        Assert.Equal(42, SecondSave.Value);
        Assert.Equal([typeof(FirstSave), typeof(SecondSave)], saved);
        Assert.Equal([typeof(FirstSave), typeof(SecondSave)], loaded);
        Assert.Equal(1, allSaved);
        Assert.Equal(1, allLoaded);
    }

    [Fact]
    public void A_null_text_field_is_not_written_and_loading_leaves_it_as_it_was()
    {
        FirstSave.Name = null;
        SaveManager.SaveClass(typeof(FirstSave));
        // Null is what leaves a field out: Suit, Items and On hold zero, empty and false and are
        // still written.
        Assert.Equal("{\"Suit\":0,\"Count\":1,\"Items\":[],\"On\":false}", _prefs.GetString(SaveManager.KeyOf(typeof(FirstSave))));

        // The stored text has no Name member, so the load has nothing to assign and "kept"
        // survives. A null that was saved therefore does not come back as null over a later value.
        FirstSave.Name = "kept";
        SaveManager.LoadClass(typeof(FirstSave));
        Assert.Equal("kept", FirstSave.Name);
    }

    [Fact]
    public void Loading_twice_gives_the_same_values()
    {
        // The members are partial and not in declaration order, so reading goes by name. Items
        // must hold two entries after the second load; a reader that appended to the existing list
        // would give four.
        _prefs.SetString(SaveManager.KeyOf(typeof(FirstSave)), "{\"Items\":[1,2],\"Count\":3}");
        SaveManager.LoadClass(typeof(FirstSave));
        SaveManager.LoadClass(typeof(FirstSave));
        Assert.Equal([1, 2], FirstSave.Items);
        Assert.Equal(3, FirstSave.Count);
    }

    [Fact]
    public void Classes_outside_the_list_are_refused_with_an_error()
    {
        using var log = Log.Capture();
        UnlistedSave.Value = 3;
        SaveManager.SaveClass(typeof(UnlistedSave));
        // The text is put straight into the store so that the load has a readable value to find.
        // Value staying 3 instead of becoming 9 then shows that the refusal comes from the class
        // list and not from an empty store.
        _prefs.SetString(SaveManager.KeyOf(typeof(UnlistedSave)), "{\"Value\":9}");
        SaveManager.LoadClass(typeof(UnlistedSave));

        Assert.Equal(
            [
                "BetRunner.Game.Tests.SaveSystem.UnlistedSave class is can not be saved this type.",
                "BetRunner.Game.Tests.SaveSystem.UnlistedSave class is can not be loaded this type.",
            ],
            log.Messages(LogLevel.Error));
        Assert.Equal("{\"Value\":9}", _prefs.GetString(SaveManager.KeyOf(typeof(UnlistedSave))));
        Assert.Equal(3, UnlistedSave.Value);
    }

    [Fact]
    public void Deleting_stores_the_empty_text_resets_the_fields_and_a_later_load_changes_nothing()
    {
        var deleted = new List<Type>();
        var allDeleted = 0;
        SaveManager.OnSaveClassDeleted += deleted.Add;
        SaveManager.OnAllSaveClassesDeleted += () => allDeleted++;
        SaveManager.SaveAllClasses();

        SaveManager.DeleteAllSaveClasses();

        var key = SaveManager.KeyOf(typeof(FirstSave));
        // Deleting keeps the key and stores an empty text under it, so HasKey alone does not tell
        // whether there is saved data.
        Assert.True(_prefs.HasKey(key));
        Assert.Equal("", _prefs.GetString(key));
        // Fields go to their type defaults, not to their declared start values: Name becomes null
        // instead of "start", and Count 0 instead of 1. Code that uses a list after a delete must
        // expect null.
        Assert.Null(FirstSave.Name);
        Assert.Null(FirstSave.Items);
        Assert.Equal(0, FirstSave.Count);
        Assert.False(FirstSave.On);
        Assert.Equal([typeof(FirstSave), typeof(SecondSave)], deleted);
        Assert.Equal(1, allDeleted);

        var loaded = 0;
        SaveManager.OnSaveClassLoaded += _ => loaded++;
        // 8 is neither the start value nor the cleared one, so any write by the load would show.
        // An empty text counts as nothing to load, and the loaded event stays silent too.
        FirstSave.Count = 8;
        SaveManager.LoadClass(typeof(FirstSave));
        Assert.Equal(8, FirstSave.Count);
        Assert.Equal(0, loaded);
    }

    /// <summary>Stored texts that are valid JSON but not of the shape their save class writes.</summary>
    public static TheoryData<string, string, string> WrongShapes => new()
    {
        { "MoneySave", "5", "(root)" },
        { "MoneySave", "[1,2]", "(root)" },
        { "MoneySave", "\"moneys\"", "(root)" },
        { "MoneySave", "true", "(root)" },
        { "MoneySave", "{\"moneys\":5}", "moneys" },
        { "MoneySave", "{\"moneys\":{\"0\":1}}", "moneys" },
        { "MoneySave", "{\"moneys\":null}", "moneys" },
        { "MoneySave", "{\"moneys\":[1,\"x\",3]}", "moneys[1]" },
        { "MoneySave", "{\"moneys\":[1,null]}", "moneys[1]" },
        { "MoneySave", "{\"moneys\":[1.5]}", "moneys[0]" },
        { "MoneySave", "{\"moneys\":[3000000000]}", "moneys[0]" },
        { "MoneySave", "{\"moneys\":[[1]]}", "moneys[0]" },
        { "MoneySave", "{\"moneys\":[1],\"leaderboardMoneys\":[true]}", "leaderboardMoneys[0]" },
        { "Meta.Scripts.MetaSave", "{\"Cities\":[1,{}]}", "Cities[1]" },
        { "Meta.Scripts.MetaSave", "{\"Buildings\":[5]}", "Buildings[0]" },
        { "Meta.Scripts.MetaSave", "{\"Buildings\":[{\"x\":0,\"y\":\"a\",\"z\":1}]}", "Buildings[0].y" },
        { "Meta.Scripts.MetaSave", "{\"Buildings\":{\"x\":0}}", "Buildings" },
        { "RewardedBetSaveData", "{\"ProgressPercent\":\"lots\"}", "ProgressPercent" },
        { "RewardedBetSaveData", "{\"ProgressPercent\":[1]}", "ProgressPercent" },
        { "RewardedBetSaveData", "{\"ProgressPercent\":1e39}", "ProgressPercent" },
        { "RewardedBetSaveData", "{\"ProgressItemId\":{}}", "ProgressItemId" },
        { "RewardedBetSaveData", "{\"UnlockedBetItemIds\":[\"dice\",[]]}", "UnlockedBetItemIds[1]" },
    };

    /// <summary>
    /// Stores one malformed text among three classes and runs a full pass. The row gives the key,
    /// the text and the path the error must name, such as moneys[1] for the second list entry;
    /// "(root)" stands for the text as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_text_of_the_wrong_shape_is_unreadable_kept_aside_and_never_saved_over(string key, string text, string where)
    {
        SaveState.Reset(_prefs);
        var good = new Dictionary<string, string>
        {
            ["RewardedBetSaveData"] = "{\"UnlockedBetItemIds\":[\"coin\"],\"ProgressPercent\":12.5}",
            ["MoneySave"] = "{\"moneys\":[4,0,0],\"leaderboardMoneys\":[9]}",
            ["Meta.Scripts.MetaSave"] = "{\"Cities\":[1],\"Buildings\":[{\"x\":0,\"y\":1,\"z\":2}]}",
        };
        // The other two classes get good texts, which shows that one bad class does not stop its
        // neighbours from loading.
        foreach (var (k, v) in good) _prefs.SetString(k, k == key ? text : v);
        // Taken after Reset and before the load, these are the texts of the start values, which
        // the unreadable class must still produce afterwards.
        var startTexts = SaveManager.SaveClassList.ToDictionary(SaveManager.KeyOf, SaveSystemSerializer.SerializeType);
        var loaded = new List<Type>();
        SaveManager.OnSaveClassLoaded += loaded.Add;
        using var log = Log.Capture();

        SaveManager.LoadAllClasses();

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(key + " could not be loaded", line.Message, StringComparison.Ordinal);
        // "(root)" is a marker of this table and does not appear in the log, so those rows look
        // for "expected an object" instead of a path.
        Assert.Contains(where == "(root)" ? "expected an object" : where + ": expected", line.Message);
        Assert.Contains("\"" + key + ".unreadable\"", line.Message);
        Assert.Equal(2, loaded.Count);
        // The unreadable class keeps its start values, the others read theirs.
        foreach (var type in SaveManager.SaveClassList)
        {
            var k = SaveManager.KeyOf(type);
            // The comparison is on exact text, so the good texts must be written as the serializer
            // writes them: fields in declaration order, no spaces, null fields left out.
            Assert.Equal(k == key ? startTexts[k] : good[k], SaveSystemSerializer.SerializeType(type));
        }

        // The first save replaces the bad text with the start values. The second shows that a
        // later save does not replace the copy under ".unreadable" with those values.
        SaveManager.SaveAllClasses();
        SaveManager.SaveAllClasses();
        Assert.Equal(text, _prefs.GetString(key + ".unreadable"));
        Assert.Equal(startTexts[key], _prefs.GetString(key));
    }

    [Fact]
    public void A_class_holding_a_kind_the_writer_cannot_write_is_refused_and_its_text_left_alone()
    {
        // Registration accepts this class because it carries the attribute; the decimal is found
        // out when the class is saved.
        SaveState.Reset(_prefs, [typeof(UnwritableSave)]);
        var key = SaveManager.KeyOf(typeof(UnwritableSave));
        _prefs.SetString(key, "{\"Count\":2}");
        var saved = 0;
        SaveManager.OnSaveClassSaved += _ => saved++;
        using var log = Log.Capture();

        SaveManager.SaveClass(typeof(UnwritableSave));

        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(key + " class is can not be saved this type.", errors[0]);
        Assert.Contains("UnwritableSave.Price", errors[1]);
        // The field Count is 1 while the stored text says 2, so an unchanged text proves that not
        // even the writable part was stored.
        Assert.Equal("{\"Count\":2}", _prefs.GetString(key));
        Assert.Equal(0, saved);
    }

    /// <summary>
    /// Three ways to fail: a text cut off inside a list, valid JSON whose Suit is a word where a
    /// number is expected, and a JSON null instead of an object. In the first two, Count is already
    /// 7 when the error comes, so a reader that assigned fields as it went would leave 7 behind.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\":7,\"Items\":[1,")]
    [InlineData("{\"Count\":7,\"Name\":\"changed\",\"Suit\":\"clubs\"}")]
    [InlineData("null")]
    public void An_unreadable_class_is_kept_aside_and_the_pass_goes_on(string unreadable)
    {
        var firstKey = SaveManager.KeyOf(typeof(FirstSave));
        _prefs.SetString(firstKey, unreadable);
        _prefs.SetString(SaveManager.KeyOf(typeof(SecondSave)), "{\"Value\":77}");
        var loaded = new List<Type>();
        var allLoaded = 0;
        SaveManager.OnSaveClassLoaded += loaded.Add;
        SaveManager.OnAllSaveClassesLoaded += () => allLoaded++;
        using var log = Log.Capture();

        SaveManager.LoadAllClasses();

        // The failing class keeps its start values, even the fields read before the error.
        Assert.Equal(1, FirstSave.Count);
        Assert.Equal("start", FirstSave.Name);
        // SecondSave comes after the failing class in the list, so 77 shows that the pass went on
        // past the error.
        Assert.Equal(77, SecondSave.Value);
        Assert.Equal([typeof(SecondSave)], loaded);
        // The closing event comes once even though a class failed, so a subscriber cannot take it
        // as proof that all classes were read.
        Assert.Equal(1, allLoaded);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(firstKey + " could not be loaded", StringComparison.Ordinal) && m.Contains(firstKey + ".unreadable"));

        // The text is kept before anything saves over it.
        SaveManager.SaveAllClasses();
        Assert.Equal(unreadable, _prefs.GetString(firstKey + ".unreadable"));
        Assert.Equal("{\"Name\":\"start\",\"Suit\":0,\"Count\":1,\"Items\":[],\"On\":false}", _prefs.GetString(firstKey));
    }

    [Fact]
    public void An_earlier_different_backup_is_never_overwritten()
    {
        var key = SaveManager.KeyOf(typeof(FirstSave));
        // The first backup name is already taken by another text, so "{newer" has to go under
        // ".unreadable2".
        _prefs.SetString(key + ".unreadable", "{older");
        _prefs.SetString(key, "{newer");
        SaveManager.LoadClass(typeof(FirstSave));
        // The second load meets the same bad text again. It is already kept under ".unreadable2",
        // so no third copy is made; otherwise repeated starts would pile up backups.
        SaveManager.LoadClass(typeof(FirstSave));
        Assert.Equal("{older", _prefs.GetString(key + ".unreadable"));
        Assert.Equal("{newer", _prefs.GetString(key + ".unreadable2"));
        Assert.False(_prefs.HasKey(key + ".unreadable3"));
    }

    [Fact]
    public void With_no_classes_the_passes_log_and_raise_nothing()
    {
        SaveState.Reset(_prefs, []);
        var events = 0;
        SaveManager.OnAllSaveClassesLoaded += () => events++;
        SaveManager.OnAllSaveClassesSaved += () => events++;
        using var log = Log.Capture();
        SaveManager.LoadAllClasses();
        SaveManager.SaveAllClasses();
        // One message from the load pass and one from the save pass make 2.
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == "Could not find any class with SaveDefinitionClass attribute."));
        Assert.Equal(0, events);
    }

    [Fact]
    public void The_debug_log_shows_each_text_and_a_success_line()
    {
        SaveManager.IsShowDebugLog = true;
        using var log = Log.Capture();
        SaveManager.SaveClass(typeof(SecondSave));
        SaveManager.LoadClass(typeof(SecondSave));
        var key = SaveManager.KeyOf(typeof(SecondSave));
        // The order matters: the text comes first and the success line after it, once for saving
        // and once for loading.
        Assert.Equal(["{\"Value\":5}", key + " class has been saved successfully.", "{\"Value\":5}", key + " class has been loaded successfully."], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Registering_an_unmarked_class_is_refused()
    {
        // string does not carry the SaveDefinitionClass attribute, so the mistake shows at
        // registration and not at the first save.
        Assert.Throws<ArgumentException>(() => SaveState.Reset(_prefs, [typeof(string)]));
    }

    [Fact]
    public void The_component_binds_the_scene_store_loads_at_awake_and_refuses_a_second_instance()
    {
        var game = new GameTestScene();
        SaveManager.UseSaveClasses([typeof(FirstSave), typeof(SecondSave)]);
        // Must be stored before the component is added: the load happens inside AddComponent,
        // which is why 31 is expected below without a frame step.
        game.Prefs.SetString(SaveManager.KeyOf(typeof(SecondSave)), "{\"Value\":31}");

        var first = game.Scene.CreateObject("Saves").AddComponent(new SaveManager(isShowDebugLog: true));
        Assert.Same(first, SaveManager.Instance);
        Assert.Same(game.Prefs, SaveManager.Store);
        Assert.True(SaveManager.IsShowDebugLog);
        Assert.Equal(31, SecondSave.Value);

        // Capturing starts after the first component is in place, so its debug lines stay out and
        // the list holds just the second one's error.
        using var log = Log.Capture();
        var second = game.Scene.CreateObject("Second Saves").AddComponent(new SaveManager());
        // The step lets the destruction of the second instance take effect before IsDestroyed is
        // checked. Its removal must not clear Instance, which still points to the first.
        game.Step();
        Assert.Equal(
            ["There is already another instance of SaveManager. You should avoid having two instances of SaveManager at the same time. Destroying second instance that is attached to : Second Saves"],
            log.Messages(LogLevel.Error));
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SaveManager.Instance);

        game.Scene.Destroy(first.GameObject);
        game.Step();
        Assert.Null(SaveManager.Instance);
    }

    [Fact]
    public void The_component_without_auto_load_leaves_the_fields_alone()
    {
        var game = new GameTestScene();
        SaveManager.UseSaveClasses([typeof(FirstSave), typeof(SecondSave)]);
        game.Prefs.SetString(SaveManager.KeyOf(typeof(SecondSave)), "{\"Value\":31}");
        // The initializer runs before AddComponent, so the flag is already off when the component
        // awakes. The field keeps 5 although the store holds 31.
        game.Scene.CreateObject("Saves").AddComponent(new SaveManager { isAutoLoadAtAwake = false });
        Assert.Equal(5, SecondSave.Value);
    }

    /// <summary>
    /// Must cover each field that a test here changes, or the value leaks into the next test
    /// through the static class. Items gets a new list on each call, so a list filled by one test
    /// is not shared with another.
    /// </summary>
    private static void ResetTestClasses()
    {
        FirstSave.Name = "start";
        FirstSave.Suit = Suit.Hearts;
        FirstSave.Count = 1;
        FirstSave.Items = [];
        FirstSave.On = false;
        SecondSave.Value = 5;
        UnlistedSave.Value = 0;
    }
}
