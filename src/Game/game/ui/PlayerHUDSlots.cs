/*
 * Creates the slot objects that PlayerHUD drives during a battle and hands them over through its
 * fields. For each slot, Frame makes the panel with icon, glyph and key caption, the loop adds
 * what that kind of slot needs, and Wire adds the button and cooldown layer. The slots hold no
 * item yet: PlayerHUD.OnProcessStart fills them and sizes its cooling flags from the spell array,
 * so Build has to run before it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>Builds the HUD's potion and spell slots along the bottom of the battle screen, and the slot tooltip.</summary>
internal static class PlayerHUDSlotsBuilder
{
    private const float SIZE = 84, GAP = 12;

    public static void Build(Transform root, PlayerHUD hud)
    {
        var potions = new UIPotionSlot[3];
        for (int k = 0; k < potions.Length; k++)
        {
            // Slots step by 84 + 12 = 96, so the three potions sit at x -472, -376 and -280 from
            // the bottom centre. The count must not exceed POTION_ACTIONS, which is indexed here
            // without a check.
            var (go, icon, glyph) = Frame(root, "PotionSlot" + k, new Vector2(-(SIZE + GAP) * (4.5f - k) - 40, 20), PlayerHUD.POTION_ACTIONS[k]);
            var slot = go.AddComponent<UIPotionSlot>();
            // The glyph and quantity are children of the icon and vanish with it, while the key
            // caption hangs on the frame and stays.
            slot.m_content = icon.gameObject;
            slot.m_potionImage = icon;
            slot.m_potionGlyph = glyph;
            slot.m_quantityText = Corner(icon.transform, "Quantity", Anchors.BottomRight, new Vector2(-4, 4));
            Wire(slot, go, slot.UsePotion);
            potions[k] = slot;
        }
        var spells = new UISpellSlot[GameDataSpells.SPELL_SLOTS];
        for (int k = 0; k < spells.Length; k++)
        {
            // The same step of 96 puts four spells at x -84, 12, 108 and 204, leaving a wider gap
            // after the potions. SPELL_SLOTS must not exceed the four SPELL_ACTIONS.
            var (go, icon, glyph) = Frame(root, "SpellSlot" + k, new Vector2((SIZE + GAP) * (k - 1.5f) + 60, 20), PlayerHUD.SPELL_ACTIONS[k]);
            var slot = go.AddComponent<UISpellSlot>();
            slot.m_spellImage = icon;
            slot.m_spellGlyph = glyph;
            slot.m_manaCostText = Corner(icon.transform, "ManaCost", Anchors.BottomRight, new Vector2(-4, 4), UiTheme.TextLight);
            var active = UiBuild.Image(go.transform, "Active", new Color(1f, 0.85f, 0.3f, 0.45f));
            // Negative insets let the highlight reach 5 units beyond the frame on each side, so it
            // shows as a rim around the slot.
            active.rectTransform.Fill(-5, -5, -5, -5);
            active.cornerRadius = 12;
            slot.m_spellActiveContent = active.gameObject;
            var noMana = UiBuild.Image(go.transform, "NoMana", new Color(0.1f, 0.15f, 0.45f, 0.7f));
            noMana.rectTransform.Fill();
            noMana.cornerRadius = 10;
            var label = HouseStyle.Label(noMana.transform, "", 16, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true).Localise("HUD_NO_MANA");
            label.rectTransform.Fill();
            slot.m_noManaContent = noMana.gameObject;
            // Wire comes after the highlight and the no-mana layer because the cooldown it adds
            // must be the last child to cover them.
            Wire(slot, go, slot.ActivateSpell);
            spells[k] = slot;
        }
        hud.m_potionSlots = potions;
        hud.m_spellSlots = spells;

        var tip = HouseStyle.Panel(root, "SlotTooltip");
        // The height is 20 + 84 + 16 = 120: the slots' own offset, their size and a gap of 16.
        tip.rectTransform.Place(Anchors.Bottom, new Vector2(0, 20 + SIZE + 16), new Vector2(560, 92));
        hud.m_tooltipText = HouseStyle.Label(tip.transform, "", 18, TextAnchor.MiddleCenter, UiTheme.TextLight, name: "TooltipText");
        hud.m_tooltipText.rectTransform.Fill(12, 8, 12, 8);
        hud.m_tooltip = tip.gameObject;
        // Stays hidden until PlayerHUD.UpdateTooltip finds a slot under the pointer that has text
        // to show.
        tip.gameObject.SetActive(false);
    }

    private static (GameObject go, Image icon, Text glyph) Frame(Transform root, string name, Vector2 at, BattleAction action)
    {
        var frame = HouseStyle.Panel(root, name);
        frame.rectTransform.Place(Anchors.Bottom, at, new Vector2(SIZE, SIZE));
        var icon = UiBuild.Image(frame.transform, "Icon", Color.White);
        icon.rectTransform.Fill(8, 8, 8, 8);
        icon.cornerRadius = SIZE / 2;
        var glyph = HouseStyle.Label(icon.transform, "", 28, TextAnchor.MiddleCenter, UiTheme.Ink, bold: true, name: "Glyph");
        glyph.rectTransform.Fill();
        var keyLabel = Corner(frame.transform, "Key", Anchors.TopLeft, new Vector2(6, -4), UiTheme.Gold);
        KeyCaption.On(keyLabel, action);
        return (frame.gameObject, icon, glyph);
    }

    private static Text Corner(Transform parent, string name, Vector2 anchor, Vector2 at, Color? color = null)
    {
        var t = HouseStyle.Label(parent, "", 18, TextAnchor.MiddleCenter, color ?? UiTheme.TextLight, bold: true, name: name);
        t.rectTransform.Place(anchor, at, new Vector2(30, 24));
        t.effect = TextEffect.Outline;
        return t;
    }

    /// <summary>The button covers the slot; the cooldown sweep lies over everything else.</summary>
    private static void Wire(UIHudSlot slot, GameObject go, Action press)
    {
        var button = go.AddComponent<Button>();
        // A click runs the same method that PlayerHUD calls for the slot's key or pad button.
        button.onClick.AddListener(press);
        slot.m_button = button;
        slot.m_buttonClicker = go.AddComponent<TQ.Audio.ButtonClicker>();
        var cd = UiBuild.Image(go.transform, "Cooldown", new Color(0, 0, 0, 0.6f));
        cd.rectTransform.Fill();
        cd.type = ImageType.Filled;
        cd.fillMethod = FillMethod.Radial360;
        cd.fillOrigin = FillOrigin.Top;
        cd.cornerRadius = 10;
        slot.m_cooldownImage = cd;
        var text = HouseStyle.Label(cd.transform, "", 30, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "CooldownText");
        text.rectTransform.Fill();
        text.effect = TextEffect.Outline;
        slot.m_cooldownText = text;
        // The text is a child of the sweep, so switching this one object shows or hides both.
        slot.m_cooldown = cd.gameObject;
        cd.gameObject.SetActive(false);
    }
}
