using Engine;
using Engine.UI;

namespace TQ.UI
{
    /// <summary>
    /// Keeps a text in the current language: it holds a term (with format values, or a count for a counted
    /// term) and writes its translation into the <see cref="Text"/> beside it, again whenever the language
    /// changes ("OnLanguageChanged") and when it is shown after a change it missed. Code that shows a
    /// value which is not words (a number) sets it with <see cref="SetRaw"/>.
    /// </summary>
    public sealed class LocalisedText : Component
    {
        private enum Kind { None, Term, Format, Plural, Raw }

        private Text? m_text;
        private Kind m_kind;
        private string m_term = "";
        private object?[] m_args = System.Array.Empty<object?>();
        private long m_count;
        private string m_raw = "";
        private int m_generation = -1;
        private EventDelegate? m_onLanguageChanged;
        private bool m_listening;

        /// <summary>The term shown, or empty when the text is raw or unset.</summary>
        public string Term => m_kind is Kind.Term or Kind.Format or Kind.Plural ? m_term : "";
        public bool IsRaw => m_kind == Kind.Raw;
        public Text? Target => m_text ??= GetComponent<Text>();

        /// <summary>The localised text of a label, added on first use.</summary>
        public static LocalisedText Of(Text text) => text.gameObject.GetOrAddComponent<LocalisedText>();

        /// <summary>Shows a term.</summary>
        public LocalisedText SetTerm(string term)
        {
            if (m_kind == Kind.Term && ReferenceEquals(m_term, term) && m_generation == LocalisationManager.Generation) return this;
            m_kind = Kind.Term;
            m_term = term;
            return Refresh();
        }

        /// <summary>Shows a term with format values ("{0}", "{1}"…).</summary>
        public LocalisedText SetFormat(string term, params object?[] args)
        {
            m_kind = Kind.Format;
            m_term = term;
            m_args = args;
            return Refresh();
        }

        /// <summary>Shows a counted term in the form its count takes; the count is "{0}", further values follow.</summary>
        public LocalisedText SetPlural(string term, long count, params object?[] args)
        {
            m_kind = Kind.Plural;
            m_term = term;
            m_count = count;
            m_args = args;
            return Refresh();
        }

        /// <summary>Shows text that is the same in every language (numbers, names).</summary>
        public LocalisedText SetRaw(string text)
        {
            m_kind = Kind.Raw;
            m_raw = text;
            return Refresh();
        }

        /// <summary>Writes the text again in the current language.</summary>
        public LocalisedText Refresh()
        {
            var target = Target;
            m_generation = LocalisationManager.Generation;
            if (target == null) return this;
            target.text = m_kind switch
            {
                Kind.Term => LocalisationManager.GetLocalisedString(m_term),
                Kind.Format => LocalisationManager.Format(m_term, m_args),
                Kind.Plural => LocalisationManager.Plural(m_term, m_count, m_args),
                Kind.Raw => m_raw,
                _ => target.text,
            };
            return this;
        }

        protected override void OnEnable()
        {
            if (EventDispatcher.Instance != null)
            {
                EventDispatcher.AddListener(EventDispatcher.ON_LANGUAGE_CHANGED, m_onLanguageChanged ??= OnLanguageChanged);
                m_listening = true;
            }
            if (m_kind != Kind.None && m_generation != LocalisationManager.Generation) Refresh();
        }

        protected override void OnDisable()
        {
            if (!m_listening) return;
            m_listening = false;
            if (EventDispatcher.Instance != null && m_onLanguageChanged != null)
                EventDispatcher.RemoveListener(EventDispatcher.ON_LANGUAGE_CHANGED, m_onLanguageChanged);
        }

        private void OnLanguageChanged()
        {
            if (m_kind != Kind.None) Refresh();
        }
    }

    /// <summary>Shortcuts for builders: a label or button shows a term instead of a text.</summary>
    public static class LocalisedTextExtensions
    {
        public static Text Localise(this Text text, string term)
        {
            LocalisedText.Of(text).SetTerm(term);
            return text;
        }

        /// <summary>The button's label shows the term.</summary>
        public static Button Localise(this Button button, string term)
        {
            // Buttons are often built under a hidden screen or page, so the label is looked up inactive too.
            var label = button.transform.Find("Label")?.gameObject.GetComponent<Text>() ?? button.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Localise(term);
            return button;
        }
    }
}
