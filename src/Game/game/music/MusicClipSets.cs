using Engine;

namespace Virelo
{
    /// <summary>Loads a clip set (every clip in a resource folder, in file-name order).</summary>
    public static class MusicClipSets
    {
        public const string Prefix140 = "Virelo/random/minor/4-4/140/";
        public const string GuitarPath = "Virelo/random/minor/4-4/100/guitar";

        /// <summary>Returns the set's clips; an empty array (with a log line) when the folder has none.</summary>
        public static AudioClip[] Load(string resourcePath)
        {
            AudioEngine.RegisterLoaders();
            var clips = Resources.LoadAll<AudioClip>(resourcePath).ToArray();
            if (clips.Length == 0) Log.Warn($"[Virelo] no music clips at '{resourcePath}'");
            return clips;
        }
    }
}
