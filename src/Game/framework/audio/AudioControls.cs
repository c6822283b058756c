using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

namespace TQ.Audio
{
    /// <summary>
    /// Builds the music and sound setting rows of a dialog: a name, a speaker toggle (on: sound waves, off: a
    /// cross) and a volume slider, bound to the settings through <see cref="UIMusicControl"/> and
    /// <see cref="UISoundControl"/>.
    /// </summary>
    public static class AudioControls
    {
        public static readonly Vector2 RowSize = new(360, 56);

        /// <param name="labelTerm">The localisation term of the row's name.</param>
        public static UIMusicControl BuildMusicRow(Transform parent, string labelTerm, Vector2 position) =>
            Build<UIMusicControl>(parent, "MusicControl", labelTerm, position);

        public static UISoundControl BuildSoundRow(Transform parent, string labelTerm, Vector2 position) =>
            Build<UISoundControl>(parent, "SoundControl", labelTerm, position);

        private static T Build<T>(Transform parent, string name, string labelTerm, Vector2 position) where T : UIMusicControl, new()
        {
            var row = UiBuild.Rect(parent, name);
            row.Place(Anchors.Top, position, RowSize);
            var go = row.gameObject;
            bool wasActive = go.activeSelf;
            go.SetActive(false); // wired whole before it wakes

            var text = HouseStyle.Label(row.transform, "", UiTheme.BodySize + 2, TextAnchor.MiddleLeft, UiTheme.Parchment, bold: true, name: "Label");
            text.rectTransform.Place(Anchors.Left, new Vector2(0, 0), new Vector2(104, RowSize.Y), pivot: Anchors.Left);
            text.effect = TextEffect.Shadow;
            // Some languages' names of the row are longer than the room beside the toggle.
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = UiTheme.SmallSize - 4;
            text.resizeTextMaxSize = UiTheme.BodySize + 2;
            text.Localise(labelTerm);

            var control = go.AddComponent<T>();
            var button = HouseStyle.Button(row.transform, "", control.Toggle, UiTheme.Button, "Toggle");
            button.GetComponent<RectTransform>()!.Place(Anchors.Left, new Vector2(108, 0), new Vector2(RowSize.Y, RowSize.Y), pivot: Anchors.Left);
            var icon = UiBuild.Image(button.transform, "Icon", UiTheme.Parchment);
            icon.rectTransform.Fill(7, 7, 7, 7);
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            control.m_image = icon;
            control.m_onSprite = SpeakerOn;
            control.m_offSprite = SpeakerOff;
            control.m_slider = Slider(row.transform, new Vector2(180, 0), new Vector2(180, 22));

            go.SetActive(wasActive);
            return control;
        }

        private static Slider Slider(Transform parent, Vector2 position, Vector2 size)
        {
            var back = HouseStyle.Panel(parent, "Slider", UiTheme.WoodDark);
            back.rectTransform.Place(Anchors.Left, position, size, pivot: Anchors.Left);
            back.cornerRadius = size.Y * 0.5f;
            back.shadowSize = 0;
            back.outlineColor = UiTheme.GoldDim;
            back.outlineWidth = 1.5f;
            var slider = back.gameObject.AddComponent<Slider>();
            slider.transition = SelectableTransition.None;
            var area = UiBuild.Rect(back.transform, "Fill Area").Fill(3, 3, 3, 3);
            var fill = UiBuild.Image(area.transform, "Fill", UiTheme.Gold);
            fill.cornerRadius = (size.Y - 6) * 0.5f;
            fill.rectTransform.Fill();
            fill.raycastTarget = false;
            slider.fillRect = fill.rectTransform;
            var handleArea = UiBuild.Rect(back.transform, "Handle Area").Fill();
            var handle = UiBuild.Image(handleArea.transform, "Handle", UiTheme.Parchment);
            handle.rectTransform.sizeDelta = new Vector2(size.Y + 8, 8); // stretched over the track's height, and a little beyond
            handle.cornerRadius = (size.Y + 8) * 0.5f;
            handle.outlineColor = UiTheme.GoldDim;
            handle.outlineWidth = 1.5f;
            handle.raycastTarget = false;
            slider.handleRect = handle.rectTransform;
            return slider;
        }

        // ---- the speaker icons, drawn once in code --------------------------------------------------------

        private static Sprite? s_on, s_off;
        public static Sprite SpeakerOn => s_on ??= Speaker(waves: true);
        public static Sprite SpeakerOff => s_off ??= Speaker(waves: false);

        private const int ICON = 64;

        /// <summary>A white speaker (tinted by the image) with sound waves or a cross, edges smoothed by supersampling.</summary>
        private static Sprite Speaker(bool waves)
        {
            const int ss = 4;
            var rgba = new byte[ICON * ICON * 4];
            for (int y = 0; y < ICON; y++)
                for (int x = 0; x < ICON; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            float px = x + (sx + 0.5f) / ss, py = y + (sy + 0.5f) / ss;
                            if (Inside(px, py, waves)) hits++;
                        }
                    int k = (y * ICON + x) * 4;
                    rgba[k] = rgba[k + 1] = rgba[k + 2] = 255;
                    rgba[k + 3] = (byte)(255 * hits / (ss * ss));
                }
            return Sprite.FromPixels(waves ? "speaker_on" : "speaker_off", ICON, ICON, rgba);
        }

        private static bool Inside(float x, float y, bool waves)
        {
            const float cy = ICON * 0.5f;
            float dy = MathF.Abs(y - cy);
            // Box and cone of the speaker.
            if (x >= 6 && x <= 17 && dy <= 8) return true;
            if (x > 17 && x <= 31 && dy <= 8 + (x - 17) * (16f / 14f)) return true;
            if (waves)
            {
                // Two arcs around the cone's mouth, within ±50 degrees.
                float ax = x - 29, ay = y - cy;
                float r = MathF.Sqrt(ax * ax + ay * ay);
                if (ax <= 0 || MathF.Abs(ay) > ax * 1.19f) return false;
                return (r >= 10 && r <= 14.5f) || (r >= 20 && r <= 24.5f);
            }
            // A cross to the right of the cone.
            float cx = 47, ux = x - cx, uy = y - cy;
            if (MathF.Abs(ux) > 11 || MathF.Abs(uy) > 11) return false;
            return MathF.Abs(ux - uy) <= 3.2f || MathF.Abs(ux + uy) <= 3.2f;
        }
    }
}
