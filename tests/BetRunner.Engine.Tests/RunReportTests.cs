/*
 * Checks that a run report keeps one provider per key, where a later registration replaces an
 * earlier one, and calls it at each read.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Engine.Tests;

public sealed class RunReportTests
{
    [Fact]
    public void One_key_is_read_from_its_last_provider_at_the_moment_of_asking()
    {
        var report = new RunReport();
        var level = 1;
        // The lambda captures the variable, so changing level later changes what is read.
        report.Add("level", () => level);
        report.Add("balance", () => new JsonObject { ["text"] = "1K" });
        report.Add("level", () => level * 10);

        Assert.Equal(10, report.Read("level")!.GetValue<int>());
        level = 4;
        Assert.Equal(40, report.Read("level")!.GetValue<int>());
        Assert.Equal("1K", report.Read("balance")!["text"]!.GetValue<string>());
        // An unregistered key reads as null instead of throwing.
        Assert.Null(report.Read("worldRank"));
        // The whole report agrees with the single reads.
        Assert.Equal(40, report.Build(0, 0)["level"]!.GetValue<int>());
    }
}
