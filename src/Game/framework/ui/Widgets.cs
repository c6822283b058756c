using System.Numerics;
using Engine;
using Engine.UI;

namespace TQ.UI
{
    /// <summary>One tab of a group: opening it closes the others and shows its page and selected look.</summary>
    public sealed class Tab : Component
    {
        public GameObject? m_page;
        public TabManager? m_manager;
        public GameObject? m_selected, m_unselected;

        public bool IsOpen { get; private set; }

        public void OpenTab()
        {
            m_manager?.CloseAllTabs();
            m_page?.SetActive(true);
            m_unselected?.SetActive(false);
            m_selected?.SetActive(true);
            IsOpen = true;
        }

        public void CloseTab()
        {
            m_page?.SetActive(false);
            m_unselected?.SetActive(true);
            m_selected?.SetActive(false);
            IsOpen = false;
        }
    }

    /// <summary>The tabs of one group; when enabled it reopens its default tab.</summary>
    public sealed class TabManager : Component
    {
        public Tab[] m_tabs = Array.Empty<Tab>();
        public Tab? m_defaultTab;

        protected override void OnEnable()
        {
            CloseAllTabs();
            m_defaultTab?.OpenTab();
        }

        public void CloseAllTabs()
        {
            foreach (var t in m_tabs) t.CloseTab();
        }
    }

    /// <summary>
    /// A tooltip bubble. Besides the toggle of its button, it opens by itself after the pointer rests a moment on
    /// its subject, and places itself beside the subject (above, else below, else to a side) so it never covers it.
    /// </summary>
    public sealed class Tooltip : Component
    {
        public const float HOVER_DELAY = 0.45f;
        public const float GAP = 10f;

        public Text? m_text;
        public GameObject? m_content;
        public TooltipManager? m_tooltipManager;
        /// <summary>The thing explained; the bubble keeps clear of it.</summary>
        public RectTransform? m_subject;

        private float m_hover = -1;
        private bool m_open;

        public bool IsOpen => m_open;

        protected override void Start() => Close();

        public void Open()
        {
            m_open = true;
            m_content?.SetActive(true);
            Place();
            m_tooltipManager?.ShowBlocker();
        }

        public void Close()
        {
            m_open = false;
            m_content?.SetActive(false);
            m_tooltipManager?.HideBlocker();
        }

        public void ToogleTooltip()
        {
            bool wasOpen = m_open;
            m_tooltipManager?.HideAllTooltips();
            if (!wasOpen) Open();
        }

        /// <summary>Shows a text its caller has already put in the player's language.</summary>
        public void SetText(string text)
        {
            if (m_text != null) LocalisedText.Of(m_text).SetRaw(text);
        }

        /// <summary>The pointer rests on (or leaves) the subject: open after a short hover, close on leaving.</summary>
        public void Hover(bool inside)
        {
            if (inside) { if (m_hover < 0) m_hover = 0; }
            else { m_hover = -1; if (m_open) Close(); }
        }

        protected override void Update()
        {
            if (m_hover < 0 || m_open) return;
            m_hover += Time.unscaledDeltaTime;
            if (m_hover >= HOVER_DELAY && m_text != null && m_text.text.Length > 0) Open();
        }

        /// <summary>Above the subject, else below, else beside it; always inside the screen.</summary>
        public void Place()
        {
            if (m_content == null || m_subject == null) return;
            var bubble = m_content.GetComponent<RectTransform>();
            if (bubble == null) return;
            var canvas = bubble.canvas;
            float scale = canvas != null ? canvas.scaleFactor : 1f;
            var s = m_subject.screenRect; // pixels, top-left origin
            var size = bubble.sizeDelta * scale;
            float w = Screen.width, h = Screen.height;
            float x = Math.Clamp(s.center.X - size.X / 2, 0, MathF.Max(0, w - size.X));
            float y;
            if (s.yMin - GAP * scale - size.Y >= 0) y = s.yMin - GAP * scale - size.Y;
            else if (s.yMax + GAP * scale + size.Y <= h) y = s.yMax + GAP * scale;
            else
            {
                y = Math.Clamp(s.center.Y - size.Y / 2, 0, MathF.Max(0, h - size.Y));
                x = s.xMax + GAP * scale + size.X <= w ? s.xMax + GAP * scale : MathF.Max(0, s.xMin - GAP * scale - size.X);
            }
            bubble.anchorMin = bubble.anchorMax = new Vector2(0, 1);
            bubble.pivot = new Vector2(0, 1);
            bubble.anchoredPosition = new Vector2(x / scale, -y / scale);
        }
    }

    /// <summary>The tooltips of one screen and the blocker behind an open one (a click on it closes them).</summary>
    public sealed class TooltipManager : Component
    {
        public Tooltip[]? m_tooltips;
        public GameObject? m_blocker;

        protected override void Start()
        {
            HideAllTooltips();
            HideBlocker();
        }

        public void HideAllTooltips()
        {
            if (m_tooltips == null) return;
            foreach (var t in m_tooltips) t.Close();
        }

        public void ShowBlocker() => m_blocker?.SetActive(true);
        public void HideBlocker() => m_blocker?.SetActive(false);
    }

    /// <summary>The engine's drop-down, telling its <see cref="DropdownEvents"/> when its list opens and closes.</summary>
    public sealed class Dropdown : Engine.UI.Dropdown
    {
        private DropdownEvents? m_events;

        protected override void Awake()
        {
            base.Awake();
            m_events = GetComponent<DropdownEvents>();
        }

        protected override GameObject CreateBlocker(Canvas? rootCanvas)
        {
            m_events?.OnOpened();
            return base.CreateBlocker(rootCanvas);
        }

        protected override void DestroyBlocker(GameObject blocker)
        {
            base.DestroyBlocker(blocker);
            m_events?.OnClosed();
        }
    }

    public sealed class DropdownEvents : Component
    {
        public readonly Hook m_onOpened = new("DropdownEvents.m_onOpened"), m_onClosed = new("DropdownEvents.m_onClosed");
        public void OnOpened() => m_onOpened.Invoke();
        public void OnClosed() => m_onClosed.Invoke();
    }

    /// <summary>A drop target: fires its hook when something dragged is let go over it.</summary>
    public sealed class DropHandler : Component, IDropHandler
    {
        public readonly Hook m_onDropped = new("DropHandler.m_onDropped");
        public void OnDrop(PointerEventData eventData) => m_onDropped.Invoke();
    }

    /// <summary>An area that draws nothing but takes the pointer.</summary>
    public sealed class Touchable : Graphic { }

    /// <summary>Opens a tooltip on hover over the object it sits on.</summary>
    public sealed class TooltipHover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public Tooltip? m_tooltip;
        public void OnPointerEnter(PointerEventData eventData) => m_tooltip?.Hover(true);
        public void OnPointerExit(PointerEventData eventData) => m_tooltip?.Hover(false);
        protected override void OnDisable() => m_tooltip?.Hover(false);
    }
}
