namespace Tools;

/// <summary>The built desktop host the tools start as a process, found from the repository they are built in.</summary>
internal static class GameBinary
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Palisade.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        return null;
    }
}
