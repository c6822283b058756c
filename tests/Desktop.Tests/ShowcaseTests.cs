/*
 * Runs the showcase scene without a window and checks its march and its panel button. Load brings
 * the scene up, and the tests then advance it step by step and read positions, joints and labels
 * from the live objects. Figures and FindButton search the scene's root objects, so the tests
 * depend on component types rather than on object names, apart from the button's "Label" child.
 */
using Art;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The showcase scene (the start screen's backdrop), run headless.</summary>
public class ShowcaseTests
{
    private static HeadlessHost Load()
    {
        // The order matters: the host sets up the engine, the scene is registered before it is
        // asked for, and the steps let the asynchronous load finish.
        var host = new HeadlessHost(seed: 1);
        ShowcaseScene.Register();
        Scenes.LoadAsync(ShowcaseScene.SceneId);
        host.Step(2);
        Assert.True(Scenes.IsLoaded(ShowcaseScene.SceneId));
        return host;
    }

    private static List<RaceFigure> Figures()
    {
        var list = new List<RaceFigure>();
        foreach (var s in Scenes.Loaded)
            foreach (var root in s.GetRootGameObjects()) root.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Goblins_and_orcs_walk_towards_the_barricade_swinging_their_legs_watched_by_the_ranger()
    {
        var host = Load();
        var figures = Figures();
        Assert.Equal(ShowcaseScene.Marchers, figures.Count);
        Assert.Contains(figures, f => f.race == Race.Goblin);
        Assert.Contains(figures, f => f.race == Race.Orc);
        // The ranger must sit under the scene's first root object, and be the one RangerFigure
        // there.
        var ranger = Assert.Single(Scenes.GetSceneByName(ShowcaseScene.SceneId)!.GetRootGameObjects()[0].GetComponentsInChildren<RangerFigure>());
        Assert.NotNull(ranger.weaponAttachment.gameObject.GetComponentInChildren<BowFigure>());
        // The march moves a figure's parent, while the figure's own joints do the walking, so
        // positions are read from the parent.
        var start = figures.ConvertAll(f => f.transform.parent!.position.Z);
        var leg = figures[0].Joint(Art.Joint.LegL)!;
        var swings = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            swings.Add(Math.Sign(leg.localRotation.X)); // legs only pitch, so the sign is the swing's
        }
        for (int i = 0; i < figures.Count; i++)
        {
            float z = figures[i].transform.parent!.position.Z;
            // Each one came nearer, unless it reached the barricade and was sent back to the far end.
            Assert.True(z < start[i] || z > ShowcaseScene.MarchStartZ - 3f, $"figure {i} did not advance ({start[i]} -> {z})");
            Assert.InRange(z, ShowcaseScene.MarchEndZ, ShowcaseScene.MarchStartZ);
        }
        // Both signs must turn up within the 60 steps, which shows the leg swinging through to
        // either side; a 0 in the set does no harm.
        Assert.Contains(1, swings);
        Assert.Contains(-1, swings);
        Assert.NotNull(Camera.main);
        // A figure needs one visible renderer, except beyond Z 40, where it may be out of sight.
        Assert.True(figures.TrueForAll(f => f.gameObject.GetComponentsInChildren<MeshRenderer>().Any(r => r.isVisible) || f.transform.parent!.position.Z > 40));
    }

    [Fact]
    public void Clicking_the_panel_button_halts_the_march_and_relabels_it()
    {
        var host = Load();
        var button = FindButton();
        var label = button.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(ShowcasePanel.HaltLabel, label.text);
        var centre = button.GetComponent<RectTransform>()!.screenRect.center;
        // The button's centre must lie in the quarter of the screen where both coordinates are
        // below half.
        Assert.True(centre.X < Screen.width / 2f && centre.Y < Screen.height / 2f, $"button at {centre}");

        // Moving, pressing and releasing get a step each, so the interface sees the button go down
        // in one frame and up in a later one.
        Input.SetMousePosition(centre);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
        Assert.True(ShowcaseScene.Halted);
        Assert.Equal(ShowcasePanel.MarchLabel, label.text);

        // They stand still, holding their stride.
        var figure = Figures()[0];
        var leg = figure.Joint(Art.Joint.LegL)!;
        // Both values are taken after the halt and compared exactly after 30 more steps, so even a
        // small drift fails.
        var (before, stride) = (figure.transform.parent!.position, leg.localRotation);
        host.Step(30);
        Assert.Equal(before, figure.transform.parent!.position);
        Assert.Equal(stride, leg.localRotation);
    }

    /// <summary>
    /// Assert.Single makes a second button in the scene fail the test, rather than leave it unclear
    /// which one is clicked.
    /// </summary>
    private static Button FindButton()
    {
        var buttons = new List<Button>();
        foreach (var root in Scenes.GetSceneByName(ShowcaseScene.SceneId)!.GetRootGameObjects()) root.GetComponentsInChildren(buttons);
        return Assert.Single(buttons);
    }
}
