using System.Text.RegularExpressions;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

/// <summary>
/// The interface's colours come from one place: a builder of a panel, popup or dialog that writes
/// its own colour instead of taking the theme's role fails here, with the file and the line.
/// </summary>
public partial class ThemeTests
{
    /// <summary>
    /// Everything that builds or colours the interface. The world's models (props, stations, bills,
    /// the slot machine's cabinet, the city) keep their own colours and are not listed.
    /// </summary>
    private static readonly string[] InterfaceSources =
    [
        "src/BetRunner.Game/UI",
        "src/BetRunner.Game/WidgetLibrary",
        "src/BetRunner.Game/Game/Slot/UI",
        "src/BetRunner.Game/Game/Meta/MetaPanel.cs",
        "src/BetRunner.Game/Game/Meta/MetaPanelBuilder.cs",
        "src/BetRunner.Game/Game/Ads/OverlayUI.cs",
        "src/BetRunner.Game/Game/Ads/DesktopAdService.cs",
        "src/BetRunner.Game/Game/DebugTools",
        "src/BetRunner.Game/Publishing/Web/SocialLoginPanel.cs",
        "src/BetRunner.Game/Game/Finish/GoldenOfferBuilder.cs",
        "src/BetRunner.Game/Game/Leaderboard",
        "src/BetRunner.Game/Game/Progression/ProgressionPanel.cs",
        "src/BetRunner.Game/Game/Progression/ProgressionPanelBuilder.cs",
    ];

    /// <summary>The one file allowed to spell colours out.</summary>
    private const string ThemeFile = "src/BetRunner.Game/UI/Theme.cs";

    // A colour spelled out: from a hex text, built from numbers (also target-typed into a colour),
    // or one of the engine's named colours.
    [GeneratedRegex("""Color\.FromHex\(\s*"|new\s+(?:[\w.]+\.)?Color\s*\(|Color\??\s+\w+\s*=\s*new\s*\(|\bColor\s*=\s*new\s*\(|new\s*\(\s*-?[\d.]+f?\s*,\s*-?[\d.]+f?\s*,\s*-?[\d.]+f?\s*,\s*-?[\d.]+f?\s*\)|\bColor\.(?:White|Black|Clear|Red|Green|Blue|Yellow|Gray)\b""")]
    private static partial Regex ColourLiteral();

    /// <summary>Every colour spelled out in a source text, as (line number, line), comments skipped.</summary>
    public static List<(int Line, string Text)> ColourLiterals(string source)
    {
        var found = new List<(int, string)>();
        var lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var code = lines[i];
            var comment = code.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) code = code[..comment];
            if (ColourLiteral().IsMatch(code)) found.Add((i + 1, lines[i].Trim()));
        }

        return found;
    }

    public static TheoryData<string, bool> Snippets => new()
    {
        { "image.Color = Color.FromHex(\"#1B2340\");", true },
        { "private static readonly Color Panel = new(0.06f, 0.08f, 0.14f, 0.78f);", true },
        { "dim.Color = new Color(0f, 0f, 0f, 0.6f);", true },
        { "OverlayUI.Backdrop(scene, t, new Engine.Rendering.Color(0f, 0f, 0f, 0.7f));", true },
        { "Backdrop(scene, t, new(0f, 0f, 0f, 0.5f));", true },
        { "text.Color = Color.White;", true },
        { "var c = rewarded ? Color.Gray : Theme.Gold;", true },
        { "image.Color = Theme.Chip;", false },
        { "ring.Color = color.WithAlpha(0.85f);", false },
        { "fill = Color.Lerp(_originalFillColor, warningColor, t);", false },
        { "colour = Color.FromHex(colourText); // read from the designer's file", false },
        { "rt.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);", false },
        { "// was Color.FromHex(\"#FFFFFF\") before the theme", false },
        { "var size = new Vector3(1f, 1f, 1f);", false },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_scan_finds_colours_spelled_out_and_passes_colours_taken_from_the_theme(string line, bool spelledOut)
    {
        Assert.Equal(spelledOut, ColourLiterals(line).Count == 1);
    }

    [Fact]
    public void The_scan_names_the_line_of_each_colour_it_finds()
    {
        var found = ColourLiterals("a = Theme.Gold;\n// Color.White\nb = Color.White;\r\nc = 1;\nd = new Color(1, 0, 0);\n");
        Assert.Equal([3, 5], found.Select(f => f.Line));
    }

    [Fact]
    public void No_interface_builder_spells_out_a_colour_of_its_own()
    {
        var root = RepositoryRoot();
        var files = InterfaceSources
            .SelectMany(p =>
            {
                var full = Path.Combine(root, p);
                if (Directory.Exists(full)) return Directory.EnumerateFiles(full, "*.cs", SearchOption.AllDirectories);
                Assert.True(File.Exists(full), $"{p} is listed as an interface source but does not exist");
                return [full];
            })
            .Where(f => Path.GetRelativePath(root, f).Replace('\\', '/') != ThemeFile)
            .ToList();
        Assert.True(files.Count > 20, "the interface's sources were not found under " + root);

        var offences = files
            .SelectMany(f => ColourLiterals(File.ReadAllText(f)).Select(l => $"{Path.GetRelativePath(root, f)}:{l.Line}: {l.Text}"))
            .ToList();
        Assert.True(offences.Count == 0, "colours to take from the theme (UI/Theme.cs) instead:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void The_theme_itself_spells_out_its_colours()
    {
        // The scan's other half: the one place that names colours does name them.
        var theme = File.ReadAllText(Path.Combine(RepositoryRoot(), ThemeFile));
        Assert.True(ColourLiterals(theme).Count > 20);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's root (README.md beside src/) is not above " + AppContext.BaseDirectory);
    }
}
