using System.Text.Json;

/// <summary>
/// Checks a whole definitions tree the way the game would meet it: every file loads (fields, types and
/// the sane ranges of <see cref="DefinitionRanges"/>), sits where a loader reads the kind it holds, has
/// an identifier of its own, and every name it refers to resolves: templates, localisation terms and
/// other definitions by identifier. A kind of reference is known from how the class reads the field, so
/// a new kind of definition is checked without being listed here.
/// </summary>
public sealed class DefinitionLint
{
    /// <summary>Where the game loads definitions from, and the kind it expects there.</summary>
    public static readonly IReadOnlyList<(string resourcePath, Type kind)> Sources = new (string, Type)[]
    {
        (EnemyDef.RESOURCE_PATH, typeof(EnemyDef)),
        (GameDataInventory.BOWS_PATH, typeof(ItemWeaponDef)),
        (GameDataInventory.POTIONS_PATH, typeof(ItemPotionDef)),
        (GameDataInventory.BARRICADE_PATH, typeof(ItemBarricadeDef)),
        (GameDataInventory.TRAP_PATH, typeof(ItemTrapDef)),
        (GameDataInventory.MINE_PATH, typeof(ItemMineDef)),
        (GameDataInventory.BARREL_PATH, typeof(ItemExplosiveBarrelDef)),
        (GameDataSpells.SPELLS_PATH, typeof(ItemSpellDef)),
        (GameDataQuests.QUESTS_PATH, typeof(QuestDef)),
        (ZoneDef.RESOURCE_PATH, typeof(ZoneDef)),
        (StoreCatalog.PRICES_PATH, typeof(StorePriceListDef)),
        (DeviceProfilesDef.RESOURCE_PATH, typeof(DeviceProfilesDef)),
    };

    public const string DEFINITIONS_FOLDER = "definitions";
    public const string TERMS_FILE = "localisation/en.json";

    private readonly string m_assets;
    private readonly Func<string, bool> m_isTemplate;

    /// <param name="assetsDirectory">The folder holding "definitions" and "localisation".</param>
    /// <param name="isTemplate">Whether a template of that name exists; the registered templates by default.</param>
    public DefinitionLint(string assetsDirectory, Func<string, bool>? isTemplate = null)
    {
        m_assets = assetsDirectory;
        m_isTemplate = isTemplate ?? Engine.Templates.IsRegistered;
    }

    /// <summary>Every problem found, one line each, naming the file and the field; empty when all is well.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        var root = Path.Combine(m_assets, DEFINITIONS_FOLDER);
        var assets = new List<DefinitionAsset>();
        if (!Directory.Exists(root)) { problems.Add($"{DEFINITIONS_FOLDER}: the folder is missing"); return problems; }

        var files = Directory.GetFiles(root, "*" + Definitions.EXTENSION, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(m_assets, file).Replace('\\', '/');
            DefinitionAsset asset;
            try { asset = Definitions.ParseFile(file, name); }
            catch (DefinitionException e) { problems.Add(e.Message); continue; }
            CheckPlace(asset, name, problems);
            assets.Add(asset);
        }

        CheckIdentifiers(assets, problems);
        var terms = LoadTerms(problems);
        foreach (var asset in assets)
            foreach (var reference in asset.References)
                if (Unresolved(reference, assets, terms) is { } problem)
                    problems.Add($"{asset.SourceFile}: field '{reference.Field}': {problem}");
        return problems;
    }

    /// <summary>A file the game never reads, or reads as the wrong kind, is as good as missing.</summary>
    private static void CheckPlace(DefinitionAsset asset, string name, List<string> problems)
    {
        var withoutExtension = name[..^Definitions.EXTENSION.Length];
        var resourcePath = "Definitions" + withoutExtension[DEFINITIONS_FOLDER.Length..];
        var folder = resourcePath[..resourcePath.LastIndexOf('/')];
        foreach (var (path, kind) in Sources)
        {
            if (!path.Equals(resourcePath, StringComparison.OrdinalIgnoreCase) && !path.Equals(folder, StringComparison.OrdinalIgnoreCase))
                continue;
            if (!kind.IsInstanceOfType(asset))
                problems.Add($"{name}: field 'type': {asset.GetType().Name} where the game loads {kind.Name} from {path}");
            return;
        }
        problems.Add($"{name}: no part of the game loads definitions from {folder}");
    }

    /// <summary>Identifiers are unique within a family (all items share one, as saves and rewards name them).</summary>
    private static void CheckIdentifiers(List<DefinitionAsset> assets, List<string> problems)
    {
        var seen = new Dictionary<(Type, string), DefinitionAsset>();
        foreach (var asset in assets)
        {
            if (asset.ID.Length == 0) continue;
            var key = (Family(asset.GetType()), asset.ID);
            if (seen.TryGetValue(key, out var first))
                problems.Add($"{asset.SourceFile}: field 'id': '{asset.ID}' is already the id of {first.SourceFile}");
            else seen[key] = asset;
        }
    }

    private static Type Family(Type type)
    {
        while (type.BaseType != null && type.BaseType != typeof(DefinitionAsset)) type = type.BaseType;
        return type;
    }

    private string? Unresolved(DefinitionReference reference, List<DefinitionAsset> assets, HashSet<string>? terms)
    {
        switch (reference.Kind)
        {
            case EReferenceKind.Term:
                // An unreadable terms file is reported once, not once per term.
                return terms == null || terms.Contains(reference.Value) ? null : $"the term '{reference.Value}' has no text in {TERMS_FILE}";
            case EReferenceKind.Template:
                return m_isTemplate(reference.Value) ? null : $"no template is registered under '{reference.Value}'";
            default:
                var kind = reference.DefinitionType ?? typeof(DefinitionAsset);
                foreach (var a in assets)
                    if (kind.IsInstanceOfType(a) && a.ID == reference.Value) return null;
                return $"no {kind.Name} has the id '{reference.Value}'";
        }
    }

    private HashSet<string>? LoadTerms(List<string> problems)
    {
        var file = Path.Combine(m_assets, TERMS_FILE);
        try
        {
            var terms = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            return new HashSet<string>(terms?.Keys ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            problems.Add($"{TERMS_FILE}: cannot be read: {e.Message}");
            return null;
        }
    }
}
