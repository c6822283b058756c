using Engine;
using TQ;
using TQ.SceneManager;

namespace Game.Tests.SceneFlow;

/// <summary>A screen that writes every hook it receives into the world's journal.</summary>
public class JournalScreen : UIScreen
{
    public static List<string>? Journal;
    /// <summary>When false, the back key is only recorded (the screen stays open).</summary>
    public static bool BackCloses = true;

    private void Note(string what) => Journal?.Add($"{name}:{what}");
    public override void OnLoaded() { base.OnLoaded(); Note("Loaded"); }
    public override void OnAboutToUnload() { base.OnAboutToUnload(); Note("AboutToUnload"); }
    public override void OnShowStart() { base.OnShowStart(); Note("ShowStart"); }
    public override void OnShowComplete() { base.OnShowComplete(); Note("ShowComplete"); }
    public override void OnHideStart() { base.OnHideStart(); Note("HideStart"); }
    public override void OnHideComplete() { base.OnHideComplete(); Note("HideComplete"); }
    public override void OnKeyBack() { Note("Back"); if (BackCloses) base.OnKeyBack(); }
}

public sealed class JournalPersistent : PersistentScene
{
    public override void OnLoaded() => JournalScreen.Journal?.Add($"{name}:Loaded");
    public override void OnAboutToUnload() => JournalScreen.Journal?.Add($"{name}:AboutToUnload");
}

public sealed class JournalLoadingScreen : LoadingScreen
{
    public override void OnKeyBack() { JournalScreen.Journal?.Add($"{name}:Back"); base.OnKeyBack(); }
}

/// <summary>
/// A fresh engine world with a scene manager whose loading scene is loaded, plus helpers to register
/// journaling scenes and step frames.
/// </summary>
public sealed class SceneWorld : IDisposable
{
    public const string LOADING = "t_loading";
    public readonly HeadlessHost Host;
    public readonly List<string> Journal = new();
    public readonly Manager Manager;

    public SceneWorld()
    {
        Host = GameStatics.NewHeadlessWorld(seed: 1);
        JournalScreen.Journal = Journal;
        JournalScreen.BackCloses = true;
        Scenes.Register(LOADING, _ => SceneRoots.CreateScreen<JournalLoadingScreen>(LOADING, 1000));
        var go = new GameObject("manager");
        go.SetActive(false);
        Manager = go.AddComponent<Manager>();
        Manager.m_loadingSceneName = LOADING;
        go.SetActive(true);
        Assert.True(Host.RunUntil(() => Manager.LoadedPersistentScenes, 1f), "the loading scene did not load");
    }

    public LoadingScreen Loading => Manager.LoadingScene!;

    public void Screen(string name) => Scenes.Register(name, _ => SceneRoots.CreateScreen<JournalScreen>(name));
    public void Persistent(string name) => Scenes.Register(name, _ => SceneRoots.Create<JournalPersistent>(name));

    /// <summary>Loads the scenes through the manager and waits until they are all in.</summary>
    public void Load(params string[] names)
    {
        foreach (var n in names) Manager.LoadScene(n);
        Assert.True(Host.RunUntil(() => names.All(TQ.SceneManager.Manager.IsSceneLoaded), 2f), "scenes did not load");
    }

    public void Frames(int n = 1) => Host.Step(n);

    public bool RunUntil(Func<bool> condition, float seconds = 5f) => Host.RunUntil(condition, seconds);

    /// <summary>Journal lines of one kind ("AboutToUnload"), scene names only, in order.</summary>
    public List<string> Events(string kind) =>
        Journal.Where(l => l.EndsWith(":" + kind)).Select(l => l[..l.IndexOf(':')]).ToList();

    public void Dispose()
    {
        JournalScreen.Journal = null;
        Loop.Reset();
    }
}
