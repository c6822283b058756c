using System.Text.Json;
using Engine;

/// <summary>
/// The tunable numbers of one enemy kind, one JSON file per kind under "Definitions/Enemies". The figure
/// (proportions, colours, clips) comes from the race; everything that plays is here.
/// </summary>
public sealed class EnemyDef
{
    public const string RESOURCE_PATH = "Definitions/Enemies";

    public string ID = "";
    /// <summary>Goblin, Orc, Ogre, Troll, Wolf or Ratkin.</summary>
    public string Race = "";
    public Enemy.EEnemyType EnemyType;
    public float Health;
    public float Damage;
    public float Speed;
    public float AttackDistance;
    public float AttackRate;
    public int DifficultyScore;
    public bool CanDodge;
    public int AllowedDodges;
    public float DodgeDuration;
    public int ExperienceReward;
    public int CurrencyReward;
    public int HardCurrencyReward;
    public int HeadDamagePercentage;
    public int TorsoDamagePercentage;
    /// <summary>Size relative to the race's own proportions.</summary>
    public float Scale = 1f;

    /// <summary>Reads a definition; a missing or mistyped field fails with the file and the field named.</summary>
    public static EnemyDef Parse(string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{fileName}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{fileName}: expected an object");
            var d = new EnemyDef
            {
                ID = Str(root, "ID", fileName),
                Race = Str(root, "Race", fileName),
                Health = Num(root, "Health", fileName, min: 0.001f),
                Damage = Num(root, "Damage", fileName, min: 0),
                Speed = Num(root, "Speed", fileName, min: 0),
                AttackDistance = Num(root, "AttackDistance", fileName, min: 0),
                AttackRate = Num(root, "AttackRate", fileName, min: 0.01f),
                DifficultyScore = Int(root, "DifficultyScore", fileName, min: 1),
                CanDodge = Bool(root, "CanDodge", fileName),
                AllowedDodges = Int(root, "AllowedDodges", fileName, min: 0),
                DodgeDuration = Num(root, "DodgeDuration", fileName, min: 0),
                ExperienceReward = Int(root, "ExperienceReward", fileName, min: 0),
                CurrencyReward = Int(root, "CurrencyReward", fileName, min: 0),
                HardCurrencyReward = Int(root, "HardCurrencyReward", fileName, min: 0),
                HeadDamagePercentage = Int(root, "HeadDamagePercentage", fileName, min: 0),
                TorsoDamagePercentage = Int(root, "TorsoDamagePercentage", fileName, min: 0),
                Scale = Num(root, "Scale", fileName, min: 0.1f),
            };
            var type = Str(root, "EnemyType", fileName);
            if (!Enum.TryParse(type, ignoreCase: false, out d.EnemyType) || !Enum.IsDefined(d.EnemyType))
                throw new FormatException($"{fileName}: field 'EnemyType' must be Melee, Range, Support or Boss, not '{type}'");
            return d;
        }
    }

    private static JsonElement Field(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var v)) throw new FormatException($"{file}: missing field '{name}'");
        return v;
    }

    private static string Str(JsonElement root, string name, string file)
    {
        var v = Field(root, name, file);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new FormatException($"{file}: field '{name}' must be a non-empty string");
        return v.GetString()!;
    }

    private static float Num(JsonElement root, string name, string file, float min)
    {
        var v = Field(root, name, file);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"{file}: field '{name}' must be a number");
        if (f < min) throw new FormatException($"{file}: field '{name}' must be at least {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return f;
    }

    private static int Int(JsonElement root, string name, string file, int min)
    {
        var v = Field(root, name, file);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new FormatException($"{file}: field '{name}' must be a whole number");
        if (i < min) throw new FormatException($"{file}: field '{name}' must be at least {min}");
        return i;
    }

    private static bool Bool(JsonElement root, string name, string file)
    {
        var v = Field(root, name, file);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"{file}: field '{name}' must be true or false");
        return v.GetBoolean();
    }

    /// <summary>Every shipped definition, in file-name order; bad files are logged by name and left out.</summary>
    public static List<EnemyDef> LoadAll()
    {
        var list = new List<EnemyDef>();
        foreach (var file in Resources.ListFiles(RESOURCE_PATH, ".json"))
        {
            try { list.Add(Parse(File.ReadAllText(file), Path.GetFileName(file))); }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Log.Error($"[EnemyDef] {RESOURCE_PATH}/{e.Message}");
            }
        }
        return list;
    }

    /// <summary>Copies the numbers onto an enemy component (the template's settings).</summary>
    public void ApplyTo(Enemy e)
    {
        e.m_health = Health;
        e.m_damage = Damage;
        e.m_speed = Speed;
        e.m_attackDistance = AttackDistance;
        e.m_attackRate = AttackRate;
        e.m_difficultyScore = DifficultyScore;
        e.m_enemyType = EnemyType;
        e.m_canDodge = CanDodge;
        e.m_allowedDodges = AllowedDodges;
        e.m_dodgeDuration = DodgeDuration;
        e.m_experienceReward = ExperienceReward;
        e.m_currencyReward = CurrencyReward;
        e.m_hardCurrencyReward = HardCurrencyReward;
    }
}
