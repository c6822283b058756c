/*
 * Checks the folder rules by reading the source text rather than compiled assemblies. Each C# file
 * under the Game and Engine source folders is stripped, tokenized and recorded once in a lazily
 * built pair of trees that the folder tests share. A rule takes the type names declared in the
 * forbidden folder, drops the ambiguous ones, and searches the tokens of the using folder for the
 * rest, so a failure lists file, line and name. The remaining tests feed small snippets to the
 * scanner itself, because the rules are only as good as its idea of a type use.
 */
namespace Game.Tests.Structure;

/// <summary>
/// The game's folders keep their direction: the framework knows nothing of the game, and the game knows
/// nothing of its developer tools (they use the game; the hosts wire them in).
/// </summary>
public sealed class FolderDependencyTests
{
    private sealed record SourceFile(string RelativePath, List<SourceScan.Token> Tokens, List<string> Declared);

    private sealed class Tree
    {
        public readonly List<SourceFile> Files = new();
        /// <summary>
        /// Filled as a side effect of the TopLevelTypes call in the constructor, so it is complete
        /// only once every file has been read.
        /// </summary>
        public readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);

        public Tree(string root, string relativeTo)
        {
            foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(relativeTo, path).Replace('\\', '/');
                // The path is relative to the parent of the scanned root, so even a top-level
                // output folder has a slash before it: "Game/obj/X.cs" matches "/obj/".
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                // Strip must run first, or words in comments and string text would become name
                // tokens.
                var tokens = SourceScan.Tokenize(SourceScan.Strip(File.ReadAllText(path)));
                Files.Add(new SourceFile(rel, tokens, SourceScan.TopLevelTypes(tokens, Namespaces)));
            }
        }

        /// <summary>
        /// Builds a new set on each call, which lets Uses remove names from the result without
        /// changing the shared tree.
        /// </summary>
        public HashSet<string> DeclaredWhere(Func<string, bool> inFolder) =>
            Files.Where(f => inFolder(f.RelativePath)).SelectMany(f => f.Declared).ToHashSet(StringComparer.Ordinal);
    }

    private static readonly Lazy<(Tree Game, Tree Engine)> Sources = new(() =>
    {
        var src = Path.Combine(Path.GetDirectoryName(DataWorld.RepoAssets)!, "src");
        // Both trees take paths relative to src, so they begin with "Game/" or "Engine/" as the
        // folder prefixes below expect.
        return (new Tree(Path.Combine(src, "Game"), src), new Tree(Path.Combine(src, "Engine"), src));
    });

    private const string FRAMEWORK = "Game/framework/";
    private const string GAME = "Game/game/";
    /// <summary>
    /// Lies inside GAME, so a path with this prefix also matches GAME; a rule about the game alone
    /// has to exclude it.
    /// </summary>
    private const string DEV = "Game/game/dev/";

    /// <summary>Every use, in files of <paramref name="from"/>, of a type declared only in <paramref name="to"/>.</summary>
    private static List<string> Uses(Func<string, bool> from, Func<string, bool> to)
    {
        var (game, engine) = Sources.Value;
        // Matching is by bare name, so a type declared in both the framework and the game folder
        // is dropped here and its uses go unreported.
        var target = game.DeclaredWhere(to);
        // A name also declared on the using side (or in the engine) may well be that other type: not counted.
        target.ExceptWith(game.DeclaredWhere(p => !to(p)));
        target.ExceptWith(engine.DeclaredWhere(_ => true));
        // A name after a dot counts only if what precedes it is a known namespace, hence the
        // namespaces of both trees.
        var namespaces = new HashSet<string>(game.Namespaces.Concat(engine.Namespaces), StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var file in game.Files.Where(f => from(f.RelativePath)))
            foreach (var use in SourceScan.TypeUses(file.Tokens, target, namespaces))
                found.Add($"{file.RelativePath}:{use.Line} uses {use.Text}");
        return found;
    }

    /// <summary>
    /// Guards against rules that pass on nothing: a wrong prefix would give an empty target set and
    /// so no uses. Moving or renaming a type named here means updating this test.
    /// </summary>
    [Fact]
    public void The_scan_sees_both_sides_of_each_rule()
    {
        var (game, _) = Sources.Value;
        Assert.Contains("Manager", game.DeclaredWhere(p => p.StartsWith(FRAMEWORK)));
        Assert.Contains("GameDataMain", game.DeclaredWhere(p => p.StartsWith(GAME)));
        Assert.Contains("AutoplayBot", game.DeclaredWhere(p => p.StartsWith(DEV)));
        // The desktop host may use the tools: the scan finds that, so an empty list above means something.
        Assert.NotEmpty(SourceScan.TypeUses(SourceScan.Tokenize(SourceScan.Strip(
            File.ReadAllText(Path.Combine(Path.GetDirectoryName(DataWorld.RepoAssets)!, "src/Desktop/HeadlessRun.cs")))),
            game.DeclaredWhere(p => p.StartsWith(DEV)), game.Namespaces));
    }

    [Fact]
    public void The_framework_uses_no_type_of_the_game() =>
        AssertNone(Uses(p => p.StartsWith(FRAMEWORK), p => p.StartsWith(GAME)));

    [Fact]
    public void The_game_uses_no_type_of_its_developer_tools() =>
        AssertNone(Uses(p => p.StartsWith(GAME) && !p.StartsWith(DEV), p => p.StartsWith(DEV)));

    private static void AssertNone(List<string> uses) => Assert.True(uses.Count == 0, string.Join("\n", uses));

    /// <summary>
    /// Each row gives a snippet and the uses expected in source order, repeats included; an empty
    /// string means none.
    /// </summary>
    [Theory]
    [InlineData("var p = new Player();", "Player")]
    [InlineData("class Archer : Player { }", "Player")]
    [InlineData("List<Player> all; Dictionary<int, Player> byId; (int, Player) pair;", "Player Player Player")]
    [InlineData("if (x is Player p) return (Player)y; var t = typeof(Player);", "Player Player Player")]
    [InlineData("int Get() => Player.Count; object O => Player;", "Player Player")]
    [InlineData("var v = Virelo.Player.Instance; var w = TQ.Audio.Player.Instance;", "Player Player")]
    [InlineData("var s = $\"{Player.Name} and {{Player}}\";", "Player")]
    [InlineData("var s = $\"{(ok ? Player.A : 0):0.0}\";", "Player")]
    [InlineData("x switch { Player => 1, _ => 0 };", "Player")]
    [InlineData("public Animation Player; int Player { get; } void Player(int x) { }", "")]
    [InlineData("(SaveValue Player, SaveValue Value)[] entries; void F(Animation Player, int y) { }", "")]
    [InlineData("var e = new Entry { Player = p, Other = 1 }; if (e is { Player: null }) F(Player: 2);", "")]
    [InlineData("var n = state.Player; var m = state?.Player; // Player\n/* Player */ var s = \"Player\" + @\"Player\"\"\";", "")]
    [InlineData("enum Kind { Player, Ranger = 2 }", "")]
    [InlineData("class Player { } record struct Player(int X);", "")]
    public void The_scan_counts_a_name_only_where_it_names_the_type(string code, string expected)
    {
        var tokens = SourceScan.Tokenize(SourceScan.Strip(code));
        var names = new HashSet<string> { "Player" };
        // The whole qualifier must match: "TQ.Audio" makes TQ.Audio.Player a use, while "state" is
        // not listed, so state.Player is a member.
        var namespaces = new HashSet<string> { "Virelo", "TQ.Audio" };
        Assert.Equal(expected, string.Join(" ", SourceScan.TypeUses(tokens, names, namespaces).Select(t => t.Text)));
    }

    [Fact]
    public void The_scan_finds_the_top_level_types_and_namespaces()
    {
        // Only tokenized, never compiled, so it can mix both namespace forms. Nested and G must
        // stay out because a type's brace is open around them, and the "class" constraint must not
        // be read as a declaration.
        const string code = """
            namespace Outer.Inner
            {
                public sealed class A<T> where T : class, new() { private sealed class Nested { } }
                public readonly record struct B(int X);
                internal enum C { One, Two }
                public delegate List<int> D<T>(T value);
                interface E { }
            }
            namespace Second;
            static class F { struct G { } }
            """;
        var namespaces = new HashSet<string>();
        Assert.Equal(new[] { "A", "B", "C", "D", "E", "F" }, SourceScan.TopLevelTypes(SourceScan.Tokenize(SourceScan.Strip(code)), namespaces));
        // Sorted because a hash set promises no order, whereas the type names above come back in
        // source order.
        Assert.Equal(new[] { "Outer.Inner", "Second" }, namespaces.Order());
    }
}
