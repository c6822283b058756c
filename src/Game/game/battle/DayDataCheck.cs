using Engine;

/// <summary>
/// Whether the definitions the battle reads can make a fair day: every enemy kind and the barricade
/// loaded. A day missing them would be lost at the first blow or won with nothing to fight, and pay
/// for it; such a day is refused with the files at fault named.
/// </summary>
public static class DayDataCheck
{
    public const string TERM_NO_ENEMIES = "DAY_DATA_NO_ENEMIES";
    public const string TERM_BAD_ENEMIES = "DAY_DATA_BAD_ENEMIES";
    public const string TERM_BAD_BARRICADE = "DAY_DATA_BAD_BARRICADE";

    /// <summary>A reason a day cannot start: a localisation term and the file or files it names.</summary>
    public readonly record struct Problem(string Term, string Files)
    {
        public string Text => TQ.LocalisationManager.Format(Term, Files);
    }

    /// <summary>Why no day can start with the loaded definitions, or null when one can.</summary>
    public static Problem? Find()
    {
        var enemies = EnemyCatalog.Definitions;
        var folder = DefinitionFolder(EnemyDef.RESOURCE_PATH);
        var unread = Unread(EnemyDef.RESOURCE_PATH, enemies);
        if (unread.Count > 0) return new Problem(TERM_BAD_ENEMIES, string.Join(", ", unread));
        if (enemies.Count == 0) return new Problem(TERM_NO_ENEMIES, folder);

        var barricade = Definitions.Load<ItemBarricadeDef>(GameDataInventory.BARRICADE_PATH);
        if (barricade == null || barricade.GetHealth(1) <= 0)
            return new Problem(TERM_BAD_BARRICADE, DefinitionFolder(GameDataInventory.BARRICADE_PATH) + Definitions.EXTENSION);
        return null;
    }

    /// <summary>The files of a definitions folder that did not give one of the loaded definitions.</summary>
    private static List<string> Unread(string resourcePath, IEnumerable<DefinitionAsset> loaded)
    {
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var def in loaded) read.Add(def.SourceFile);
        var unread = new List<string>();
        foreach (var file in Resources.ListFiles(resourcePath, Definitions.EXTENSION))
        {
            var name = Definitions.AssetName(file);
            if (!read.Contains(name)) unread.Add(name);
        }
        return unread;
    }

    /// <summary>"Definitions/Enemies" as the folder a player finds it in: "definitions/Enemies".</summary>
    private static string DefinitionFolder(string resourcePath) =>
        DefinitionLint.DEFINITIONS_FOLDER + resourcePath[resourcePath.IndexOf('/')..];
}
