/*
 * Exercises ResourceLoader on a small content folder that the constructor writes before each test
 * case and Dispose deletes afterwards. A resource is named by its path without extension and is
 * served from a replacement, a read-ahead result or its file. For the read-ahead, Prepare
 * registers a factory, PrefetchJson starts the worker, and LoadJson or TakePrepared then collects
 * each result once. Theories with waitForTheWorker repeat the same checks with and without a head
 * start for the worker, since the outcome must not depend on who gets there first.
 */
using BetRunner.Engine.Content;

namespace BetRunner.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "betrunner-content-" + Guid.NewGuid().ToString("N"));

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Stages"));
        File.WriteAllText(Path.Combine(_root, "Stages", "Straight.json"), "{\"length\": 20, \"name\": \"S\"}");
        File.WriteAllText(Path.Combine(_root, "names.txt"), "Ann\nBo");
        File.WriteAllText(Path.Combine(_root, "Stages", "Broken.json"), "{\"length\": 20,\n \"name\" }");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Resources_are_found_by_path_without_extension()
    {
        var r = new ResourceLoader(_root);
        Assert.Equal("Ann\nBo", r.LoadText("names"));
        Assert.Equal(20, (int)r.LoadJson("Stages/Straight")["length"]!);
        // The names come back sorted and without extension. Listing parses nothing, so the broken
        // document appears as well.
        Assert.Equal(["Stages/Broken", "Stages/Straight"], r.List("Stages"));
    }

    [Fact]
    public void A_replaced_resource_is_served_in_place_of_its_file_and_its_errors_name_the_file()
    {
        var r = new ResourceLoader(_root);
        r.Replace("Stages/Straight", "{\"length\": 35}");
        r.Replace("Stages/Curve", "{\"length\": 5}");
        // This text is held in memory only, yet its parse error must still start with the name of
        // the file it stands for.
        r.Replace("Stages/Broken", "{\"length\": 20, \"name\" }");

        Assert.Equal(35, (int)r.LoadJson("Stages/Straight")["length"]!);
        Assert.Equal("{\"length\": 35}", r.LoadText("Stages/Straight"));
        Assert.True(r.TryLoadText("Stages/Curve", out var curve) && curve.Contains("5", StringComparison.Ordinal));
        Assert.True(r.Exists("Stages/Curve"));
        Assert.Equal("Ann\nBo", r.LoadText("names")); // what is not replaced still comes from its file
        var broken = Assert.Throws<DataFormatException>(() => r.LoadJson("Stages/Broken"));
        Assert.StartsWith("Stages/Broken.json", broken.Message, StringComparison.Ordinal);

        // Another loader on the same folder is untouched: the replacement lives in the loader, not the file.
        Assert.Equal(20, (int)new ResourceLoader(_root).LoadJson("Stages/Straight")["length"]!);
    }

    [Fact]
    public void A_missing_resource_and_bad_json_are_errors_that_name_them()
    {
        var r = new ResourceLoader(_root);
        var missing = Assert.Throws<ResourceNotFoundException>(() => r.LoadText("Stages/Curve"));
        Assert.Contains("Stages/Curve", missing.Message);

        var broken = Assert.Throws<DataFormatException>(() => r.LoadJson("Stages/Broken"));
        Assert.Contains("Stages/Broken.json", broken.Message);
        Assert.Contains("line 2", broken.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Documents_read_ahead_are_the_documents_read_now_and_each_is_handed_out_once(bool waitForTheWorker)
    {
        Directory.CreateDirectory(Path.Combine(_root, "StreamingAssets"));
        File.WriteAllText(Path.Combine(_root, "StreamingAssets", "config.json"), "{\"x\": 1}");
        // The id and the last point differ in each document (Piece05 has id 5 and ends at 6), so
        // handing out the wrong one would show.
        for (var i = 0; i < 40; i++) File.WriteAllText(Path.Combine(_root, "Stages", $"Piece{i:00}.json"), $"{{\"id\": {i}, \"points\": [[0, 0, 0], [0, 0, {i + 1}]]}}");
        var plain = new ResourceLoader(_root);
        var ahead = new ResourceLoader(_root);
        ahead.PrefetchJson();
        // The pause gives the worker time to read ahead. Without it the loads below race the
        // worker, and the results must be the same.
        if (waitForTheWorker) Thread.Sleep(200);

        // Counting down asks for the documents against their name order, so the loads do not
        // simply follow the files one after another.
        for (var i = 39; i >= 0; i--)
        {
            var path = $"Stages/Piece{i:00}";
            Assert.Equal(plain.LoadJson(path).ToJsonString(), ahead.LoadJson(path).ToJsonString());
        }

        // The same error, naming the file and the place, as reading it now.
        var expected = Assert.Throws<DataFormatException>(() => plain.LoadJson("Stages/Broken")).Message;
        Assert.Equal(expected, Assert.Throws<DataFormatException>(() => ahead.LoadJson("Stages/Broken")).Message);

        // Handed out once: a later load reads the file as it is then, and a caller may change what it got.
        var first = ahead.LoadJson("Stages/Straight");
        // This edit and the new file content separate the possible sources: 99 would be the
        // caller's own object, 20 the old read-ahead, and 30 the file as it is now.
        first["length"] = 99;
        File.WriteAllText(Path.Combine(_root, "Stages", "Straight.json"), "{\"length\": 30}");
        Assert.Equal(30, (int)ahead.LoadJson("Stages/Straight")["length"]!);
        Assert.Equal(1, (int)ahead.LoadJson("StreamingAssets/config")["x"]!);
    }

    [Fact]
    public void A_shared_value_is_made_once_per_loader_until_a_resource_is_replaced()
    {
        var r = new ResourceLoader(_root);
        var made = 0;
        object Make() { made++; return new object(); }

        var first = r.Shared("recipes", Make);
        Assert.Same(first, r.Shared("recipes", Make));
        Assert.NotSame(first, r.Shared("other recipes", Make));
        Assert.NotSame(first, new ResourceLoader(_root).Shared("recipes", Make)); // another loader makes its own
        // One for "recipes", one for "other recipes" and one for the second loader. The repeated
        // call reused the first object.
        Assert.Equal(3, made);

        // A replaced resource may be one the value was made from.
        r.Replace("Stages/Straight", "{\"length\": 35}");
        // Replace drops the shared value although this factory reads no resource at all, so the
        // fourth object is made.
        Assert.NotSame(first, r.Shared("recipes", Make));
        Assert.Equal(4, made);
    }

    [Fact]
    public void A_shared_value_whose_making_failed_is_made_again_by_the_next_caller()
    {
        var r = new ResourceLoader(_root);
        // The factory's exception arrives unwrapped and is not remembered: the next call under the
        // same key runs its own factory.
        var e = Assert.Throws<DataFormatException>(() => r.Shared("stage", () => r.LoadJson("Stages/Broken")));
        Assert.Contains("Stages/Broken.json", e.Message);
        var value = r.Shared("stage", () => r.LoadJson("Stages/Straight"));
        Assert.Equal(20, (int)value["length"]!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prepared_value_is_made_by_the_read_ahead_and_handed_out_once(bool waitForTheWorker)
    {
        var r = new ResourceLoader(_root);
        // Records the thread of every making. It is a concurrent queue because the worker and the
        // test thread may both add to it.
        var madeOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        object Make() { madeOn.Enqueue(Environment.CurrentManagedThreadId); return new object(); }
        r.Prepare("table", Make);
        r.Prepare("broken table", () => r.LoadJson("Stages/Broken"));
        r.PrefetchJson();
        if (waitForTheWorker) Assert.True(SpinWait.SpinUntil(() => !madeOn.IsEmpty, TimeSpan.FromSeconds(10)));

        var first = r.TakePrepared("table", Make);
        // Holds in both cases: the value was made once, whether by the worker or by a taker that
        // came first.
        Assert.Single(madeOn);
        // Only after the wait is it certain that the worker made the value, so the thread is
        // checked in that case alone.
        if (waitForTheWorker) Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn.Single());
        // Once: the next taker makes its own.
        Assert.NotSame(first, r.TakePrepared("table", Make));
        Assert.Equal(2, madeOn.Count);

        // A failure on the worker reaches the taker as reading the file now would.
        var expected = Assert.Throws<DataFormatException>(() => new ResourceLoader(_root).LoadJson("Stages/Broken")).Message;
        Assert.Equal(expected, Assert.Throws<DataFormatException>(() => r.TakePrepared("broken table", () => r.LoadJson("Stages/Broken"))).Message);
        // The failure is handed out once too, so this taker runs its own factory and gets 20.
        Assert.Equal(20, (int)r.TakePrepared("broken table", () => r.LoadJson("Stages/Straight"))["length"]!);
    }

    [Fact]
    public void A_prepared_value_is_dropped_when_a_resource_is_replaced_and_made_on_the_spot_without_a_read_ahead()
    {
        // Made from the file before it was replaced: the taker reads the replacement.
        var r = new ResourceLoader(_root);
        var made = 0;
        r.Prepare("length", () =>
        {
            var value = r.LoadJson("Stages/Straight");
            // Counted after the load, so a count of 1 proves that the value was made from the old
            // file. The worker writes the counter while the test thread polls it, hence the
            // Interlocked and Volatile access.
            Interlocked.Increment(ref made);
            return value;
        });
        r.PrefetchJson();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref made) == 1, TimeSpan.FromSeconds(10)));
        r.Replace("Stages/Straight", "{\"length\": 35}");
        // The value with 20 is already prepared at this point. Getting 35 shows that Replace
        // discarded it.
        Assert.Equal(35, (int)r.TakePrepared("length", () => r.LoadJson("Stages/Straight"))["length"]!);

        // No read-ahead: the taker makes the named value itself.
        var plain = new ResourceLoader(_root);
        plain.Prepare("length", () => plain.LoadJson("Stages/Straight"));
        // The factory passed here throws, so 20 can only come from the one registered with
        // Prepare.
        Assert.Equal(20, (int)plain.TakePrepared<System.Text.Json.Nodes.JsonNode>("length", () => throw new InvalidOperationException("the prepared value is the one named"))["length"]!);
    }

    [Fact]
    public void Paths_cannot_leave_the_content_folder()
    {
        var r = new ResourceLoader(_root);
        // Assert.Throws accepts only this exact type, so the path itself must be refused. A
        // ResourceNotFoundException would fail the test.
        Assert.Throws<ArgumentException>(() => r.LoadText("../etc/passwd"));
        Assert.Throws<ArgumentException>(() => r.LoadText("/etc/passwd"));
    }

    [Theory]
    [InlineData("{\"speed\": \"fast\"}", "\"speed\" has the wrong kind")]
    [InlineData("{}", "\"speed\" is missing")]
    public void Field_readers_name_the_source_and_the_field(string json, string expected)
    {
        // The path is only a label for messages here; the JSON comes from the test data and no
        // file is read.
        var obj = JsonDom.AsObject(JsonDom.Parse(json, "Levels/1.json"), "Levels/1.json", "(root)");
        var e = Assert.Throws<DataFormatException>(() => JsonDom.RequireFloat(obj, "speed", "Levels/1.json"));
        Assert.StartsWith("Levels/1.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
