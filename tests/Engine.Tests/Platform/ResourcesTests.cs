/*
 * Checks how Resources finds and loads definition files, against a temporary asset folder built
 * for each test case. xUnit creates a new instance per case, so the constructor lays out the files
 * and Dispose removes them. The assets directory and the resource cache are static state, so both
 * are reset on the way in and on the way out.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "palisade-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old directory before
    /// it is overwritten.
    /// </summary>
    private readonly string m_previousAssets = Paths.AssetsDirectory;

    private sealed class Def { public string id = ""; }

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "definitions", "Things"));
        File.WriteAllText(Path.Combine(m_root, "definitions", "Things", "b.json"), "{\"id\":\"b\"}");
        File.WriteAllText(Path.Combine(m_root, "definitions", "Things", "a.json"), "{\"id\":\"a\"}");
        // Truncated JSON makes JsonDocument.Parse throw inside the loader, which gives LoadAll one
        // file that fails.
        File.WriteAllText(Path.Combine(m_root, "definitions", "Things", "broken.json"), "{\"id\":");
        Paths.AssetsDirectory = m_root;
        Resources.ClearCache();
        Resources.RegisterLoader<Def>(f =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(f));
            return new Def { id = doc.RootElement.GetProperty("id").GetString()! };
        }, ".json");
    }

    public void Dispose()
    {
        Paths.AssetsDirectory = m_previousAssets;
        Resources.ClearCache();
        Directory.Delete(m_root, true);
    }

    [Fact]
    public void Paths_match_folders_case_insensitively_and_load_in_name_order()
    {
        Assert.Equal("a", Resources.Load<Def>("Definitions/things/A")!.id);
        using var log = Log.StartCapture();
        var all = Resources.LoadAll<Def>("Definitions/Things");
        Assert.Equal(new[] { "a", "b" }, all.Select(d => d.id));
        Assert.True(log.Contains("broken.json")); // the bad file is named, the good ones still load
    }

    [Theory]
    [InlineData("Definitions/Things/missing")]
    [InlineData("Nowhere/at/all")]
    [InlineData("../definitions/Things/a")]
    [InlineData("Definitions/../../etc/passwd")]
    public void Missing_or_escaping_paths_log_and_return_null(string path)
    {
        using var log = Log.StartCapture();
        Assert.Null(Resources.Load<Def>(path));
        // The log must hold the path exactly as the caller passed it.
        Assert.True(log.Contains(path));
    }

    [Fact]
    public void A_type_without_a_loader_is_reported()
    {
        using var log = Log.StartCapture();
        // a.json exists, so the null comes from the missing string loader and not from a missing
        // file.
        Assert.Null(Resources.Load<string>("Definitions/Things/a"));
        Assert.True(log.Contains("no loader"));
    }
}
