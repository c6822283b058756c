using Engine;
using Engine.UI;

namespace TQ.Audio
{
    /// <summary>
    /// The click of the interface's buttons. Every button press plays <see cref="GameSounds.BUTTON_CLICK"/>;
    /// a button that wants another sound, or none (a hold-to-zoom button), carries this component.
    /// </summary>
    public sealed class ButtonClicker : Component
    {
        public string m_audioName = GameSounds.BUTTON_CLICK;
        /// <summary>Switched off, the button presses silently.</summary>
        public bool m_soundOn = true;

        private static bool s_installed;

        /// <summary>Makes every button press click; once per process.</summary>
        public static void Install()
        {
            if (s_installed) return;
            s_installed = true;
            Button.AnyPressed += OnAnyPressed;
        }

        private static void OnAnyPressed(Button button)
        {
            var clicker = button.GetComponent<ButtonClicker>();
            if (clicker != null && !clicker.m_soundOn) return;
            string name = clicker?.m_audioName ?? GameSounds.BUTTON_CLICK;
            // Screens built before the sounds are registered (tests, tools) press silently.
            var manager = AudioEngine.Manager;
            if (manager.HasSoundGroup(name)) manager.Play(name);
        }
    }
}
