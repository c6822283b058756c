using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The showcase scene and the figure kit, run headless.</summary>
public class ShowcaseTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost(seed: 1);
        ShowcaseScene.Register();
        Scenes.LoadAsync(ShowcaseScene.SceneId);
        host.Step(2);
        Assert.True(Scenes.IsLoaded(ShowcaseScene.SceneId));
        return host;
    }

    private static List<FigureRig> Figures()
    {
        var list = new List<FigureRig>();
        foreach (var s in Scenes.Loaded)
            foreach (var root in s.GetRootGameObjects()) root.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void A_dozen_figures_walk_towards_the_barricade_swinging_their_legs()
    {
        var host = Load();
        var figures = Figures();
        Assert.Equal(12, figures.Count);
        Assert.Contains(figures, f => f.design.Name == "goblin");
        Assert.Contains(figures, f => f.design.Name == "orc");
        var start = figures.ConvertAll(f => f.transform.position.Z);
        var leg = figures[0].Find("LegL")!;
        var swings = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            swings.Add(Math.Sign(leg.localRotation.X)); // legs only pitch, so the sign is the swing's
        }
        for (int i = 0; i < figures.Count; i++)
        {
            float z = figures[i].transform.position.Z;
            // Each one came nearer, unless it reached the barricade and was sent back to the far end.
            Assert.True(z < start[i] || z > ShowcaseScene.MarchStartZ - 3f, $"figure {i} did not advance ({start[i]} -> {z})");
            Assert.InRange(z, ShowcaseScene.MarchEndZ, ShowcaseScene.MarchStartZ);
        }
        Assert.Contains(1, swings);
        Assert.Contains(-1, swings);
        Assert.NotNull(Camera.main);
        Assert.True(figures.TrueForAll(f => f.renderers[0].isVisible || f.transform.position.Z > 40));
    }

    [Fact]
    public void Clicking_the_panel_button_halts_the_march_and_relabels_it()
    {
        var host = Load();
        var button = FindButton();
        var label = button.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(ShowcasePanel.HaltLabel, label.text);
        var centre = button.GetComponent<RectTransform>()!.screenRect.center;
        Assert.True(centre.X < Screen.width / 2f && centre.Y < Screen.height / 2f, $"button at {centre}");

        Input.SetMousePosition(centre);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
        Assert.True(ShowcaseScene.Halted);
        Assert.Equal(ShowcasePanel.MarchLabel, label.text);

        var figure = Figures()[0];
        var before = figure.transform.position;
        host.Step(30);
        Assert.Equal(before, figure.transform.position);
    }

    private static Button FindButton()
    {
        var buttons = new List<Button>();
        foreach (var root in Scenes.GetSceneByName(ShowcaseScene.SceneId)!.GetRootGameObjects()) root.GetComponentsInChildren(buttons);
        return Assert.Single(buttons);
    }

    [Fact]
    public void Figure_kit_shares_meshes_per_kind_and_names_bad_specs()
    {
        new HeadlessHost();
        var a = FigureKit.Build(SampleFigures.Orc, null, Vector3.Zero);
        var b = FigureKit.Build(SampleFigures.Orc, null, new Vector3(2, 0, 0), 90);
        Assert.Same(a.renderers[0].mesh, b.renderers[0].mesh);
        Assert.Equal(SampleFigures.Orc.Parts.Count, a.partCount);
        // Feet rest on the ground: the lowest point of the figure is at y = 0.
        float lowest = float.MaxValue;
        foreach (var r in a.renderers) lowest = MathF.Min(lowest, r.bounds.min.Y);
        Assert.InRange(lowest, -0.03f, 0.03f);

        var boss = SampleFigures.Orc.WithScale("orc boss", 1.6f);
        var big = FigureKit.Build(boss, null, Vector3.Zero);
        Assert.Same(a.renderers[0].mesh, big.renderers[0].mesh);
        Assert.Equal(1.6f, big.transform.localScale.X, 4);

        var badParent = new FigureDesign
        {
            Name = "bad", Palette = new Dictionary<string, Color> { ["c"] = Color.White },
            Parts = new[] { new FigurePart("Arm", "Torso", Vector3.Zero, new[] { new FigureShape(FigureShapeKind.Box, Vector3.Zero, Vector3.One, "c") }) },
        };
        Assert.Contains("Torso", Assert.Throws<ArgumentException>(() => FigureKit.Build(badParent, null, Vector3.Zero)).Message);
        var badColour = new FigureDesign
        {
            Name = "bad2", Palette = new Dictionary<string, Color>(),
            Parts = new[] { new FigurePart("Body", null, Vector3.Zero, new[] { new FigureShape(FigureShapeKind.Box, Vector3.Zero, Vector3.One, "fur") }) },
        };
        Assert.Contains("fur", Assert.Throws<ArgumentException>(() => FigureKit.MeshesOf(badColour)).Message);
    }
}
