using Engine;

namespace Virelo
{
    /// <summary>Clip sets: every clip in a resource folder, in file-name order.</summary>
    public static class MusicClipSets
    {
        /// <summary>
        /// The battle's sets as the loading step preloaded them; a set that was not preloaded is loaded here
        /// (with a development note, since that is a stall the loading step should have taken).
        /// </summary>
        public static AudioClip[] FromLoadingScreen(string resourcePath)
        {
            var preloaded = TQ.SceneManager.LoadingScreen.GetResource(resourcePath);
            if (preloaded != null)
            {
                var clips = preloaded.OfType<AudioClip>().ToArray();
                if (clips.Length > 0) return clips;
            }
            Log.Dev($"[Virelo] '{resourcePath}' was not preloaded; loading it now");
            return Load(resourcePath);
        }

        public const string Prefix140 = "Virelo/random/minor/4-4/140/";
        public const string GuitarPath = "Virelo/random/minor/4-4/100/guitar";

        /// <summary>Loads a set's clips; an empty array (with a log line) when the folder has none.</summary>
        public static AudioClip[] Load(string resourcePath)
        {
            AudioEngine.RegisterLoaders();
            var clips = Resources.LoadAll<AudioClip>(resourcePath).ToArray();
            if (clips.Length == 0) Log.Warn($"[Virelo] no music clips at '{resourcePath}'");
            return clips;
        }
    }
}
