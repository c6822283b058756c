/*
 * Checks what a ranger owns, meaning bows, potions, defences and spells, and whether it survives
 * saving and loading. A typical test loads a record from an empty cloud document, changes its
 * inventory or spell book, saves it, and loads a second record to compare. Other tests seed raw
 * keys to see how a load treats values the game would not write, or save twice into one document
 * to expose leftovers. The DataWorld has to be opened before the first load, and the spell tests
 * use the variant that supplies spells.
 */
using TQ.Save;

namespace Game.Tests.Data;

public class InventoryAndSpellsTests
{
    private const string Tag = GameDataPlayerRanger.SAVE_TAG;

    private static GameDataPlayerRanger Load(SaveFile from)
    {
        var p = new GameDataPlayerRanger();
        p.Load(from);
        return p;
    }

    /// <summary>Saves a record into a fresh cloud document and loads a new record from it.</summary>
    private static GameDataPlayerRanger RoundTrip(GameDataPlayer p, out CloudSaveFile doc)
    {
        doc = new CloudSaveFile();
        p.Save(doc);
        return Load(new CloudSaveFile(doc.ToString()));
    }

    /// <summary>
    /// Picks the list by type: exactly ItemSpellDef searches the spells, ItemWeaponDef or a
    /// subclass the weapons, and anything else the potions. A new kind of item would therefore be
    /// looked up among the potions. Single throws when the id is missing or occurs twice, so a
    /// wrong id fails here and not in a later assertion.
    /// </summary>
    private static T Def<T>(GameDataPlayer p, string id) where T : ItemDef =>
        (typeof(T) == typeof(ItemSpellDef) ? p.spells.spellDefs.Cast<ItemDef>() :
         typeof(ItemWeaponDef).IsAssignableFrom(typeof(T)) ? p.inventory.weaponDefs : p.inventory.potionDefs)
        .OfType<T>().Single(d => d.ID == id);

    // ---- inventory ----

    [Fact]
    public void A_new_inventory_owns_only_the_hunting_bow_and_no_defences()
    {
        using var world = new DataWorld();
        var inv = Load(new CloudSaveFile()).inventory;
        Assert.Equal(1, inv.WeaponsCount);
        Assert.Empty(inv.GetAllPotionItems());
        Assert.Equal(1, inv.barricadeLevel);
        Assert.Equal((1, 1, 1), (inv.TrapsLevel, inv.MinesLevel, inv.ExplosiveBarrelsLevel));
        // The levels read 1 even though nothing is owned, so ownership has to be asked through the
        // Has properties.
        Assert.False(inv.HasTraps || inv.HasMines || inv.HasExplosiveBarrels);
        // The first increase unlocks the traps and leaves the level at 1; it does not go to 2.
        inv.IncreaseTrapsLevel();
        Assert.Equal(1, inv.TrapsLevel);
        Assert.True(inv.HasTraps);
        Assert.NotNull(inv.barricadeDef);
        Assert.False(inv.IsBarricadeMaxLevel);
    }

    [Fact]
    public void Potions_add_up_and_their_slots_survive_a_save()
    {
        using var world = new DataWorld();
        var p = Load(new CloudSaveFile());
        var health = Def<ItemPotionHealthDef>(p, "potion_health");
        var mana = Def<ItemPotionManaDef>(p, "potion_mana");
        p.inventory.AddPotion(health, 2);
        p.inventory.AddPotion(health, 3);
        p.inventory.AddPotion(mana, 1);
        Assert.Equal(5, p.inventory.GetPotionItem("potion_health")!.Quantity);
        p.inventory.EquipPotion(p.inventory.GetPotionItem("potion_health"), 2);
        p.inventory.EquipPotion(p.inventory.GetPotionItem("potion_mana"), 0);
        // Slots run from 0 to 2, so 3 must change nothing, and the mana potion stays in slot 0
        // until the next line.
        p.inventory.EquipPotion(p.inventory.GetPotionItem("potion_mana"), 3); // ignored
        p.inventory.SetPotionSlotEmpty(0); // moved out of its slot

        var back = RoundTrip(p, out var doc).inventory;
        // Read as text with an empty default, so a missing key could not pass for a stored slot.
        // An unslotted potion is written as -1.
        Assert.Equal("2", doc.Read(Tag + ".GameDataInventory.potion_health.PotionSlot", ""));
        Assert.Equal("-1", doc.Read(Tag + ".GameDataInventory.potion_mana.PotionSlot", ""));
        // A potion slot refers to the owned item itself, unlike a spell slot, which holds its own
        // record.
        Assert.Same(back.GetPotionItem("potion_health"), back.GetEquippedPotion(2));
        Assert.Null(back.GetEquippedPotion(0));
        Assert.Equal(1, back.GetPotionItem("potion_mana")!.Quantity);
    }

    [Fact]
    public void A_slotted_potion_used_up_in_battle_leaves_its_slot_and_the_next_load()
    {
        using var world = new DataWorld();
        var p = Load(new CloudSaveFile());
        p.inventory.AddPotion(Def<ItemPotionSpeedDef>(p, "potion_speed"), 1);
        var item = p.inventory.GetPotionItem("potion_speed")!;
        p.inventory.EquipPotion(item, 1);
        // The quantity drops on the item directly, without a call to the inventory, so the slot
        // has to be cleared without RemovePotion being used.
        item.ReduceQuantity(1); // drunk in battle

        var doc = new CloudSaveFile();
        p.Save(doc);
        // The default of -9 tells a written 0 or -1 from a missing key. The used-up potion is
        // stored as 0 and unslotted, and the load then skips it.
        Assert.Equal(0, doc.Read(Tag + ".GameDataInventory.potion_speed", -9));
        Assert.Equal(-1, doc.Read(Tag + ".GameDataInventory.potion_speed.PotionSlot", -9));
        Assert.Null(p.inventory.GetEquippedPotion(1));
        Assert.Null(Load(doc).inventory.GetPotionItem("potion_speed"));
    }

    [Fact]
    public void Bows_upgrade_up_to_their_maximum_and_the_equipped_one_is_kept()
    {
        using var world = new DataWorld();
        var p = Load(new CloudSaveFile());
        var bow3 = Def<ItemWeaponDef>(p, "weapon_bow3");
        p.inventory.AddWeapon(bow3);
        // Far more upgrades than there are levels, so the extra calls have to be ignored.
        for (int i = 0; i < 20; i++) p.inventory.UpgradeWeapon(bow3);
        Assert.Equal(bow3.MaxLevel, p.inventory.GetWeaponLevel(bow3));
        Assert.True(p.inventory.IsWeaponMaxLevel(bow3));
        p.inventory.EquipWeapon(bow3);

        var back = RoundTrip(p, out _).inventory;
        Assert.Equal(bow3.MaxLevel, back.GetWeaponLevel(bow3));
        Assert.True(back.IsWeaponEquipped(bow3));
        Assert.Equal(2, back.WeaponsCount);
        // A bow the player does not own is not at its maximum level.
        Assert.False(back.IsWeaponMaxLevel(Def<ItemWeaponDef>(p, "weapon_bow6")));
    }

    [Fact]
    public void Removed_bows_and_potions_do_not_come_back_after_a_save()
    {
        using var world = new DataWorld();
        var p = Load(new CloudSaveFile());
        var bow2 = Def<ItemWeaponDef>(p, "weapon_bow2");
        var potion = Def<ItemPotionDamageDef>(p, "potion_damage");
        p.inventory.AddWeapon(bow2);
        p.inventory.EquipWeapon(bow2);
        p.inventory.AddPotion(potion, 4);
        var doc = new CloudSaveFile();
        p.Save(doc);

        p.inventory.RemoveWeapon(bow2);
        p.inventory.RemovePotion(potion, 4);
        Assert.Equal("weapon_bow1", p.inventory.GetEquippedWeapon()?.ID); // back to the bow every player has
        // The first save left keys for the bow and the potion in this document. A save that wrote
        // only what is owned now would leave them there, and the next load would bring both back.
        p.Save(doc); // the same document, as the cloud save is written again and again

        var back = Load(doc).inventory;
        Assert.False(back.HasWeapon("weapon_bow2"));
        Assert.Null(back.GetPotionItem("potion_damage"));
    }

    [Theory]
    [InlineData("weapon_bow5")]   // known but not owned
    [InlineData("no_such_bow")]
    public void A_stored_bow_the_player_does_not_own_falls_back_to_the_hunting_bow(string stored)
    {
        using var world = new DataWorld();
        var doc = new CloudSaveFile();
        // Only the equipped key is written, with no ownership key beside it, so the load has to
        // check the id against the owned bows.
        doc.Write(Tag + ".GameDataInventory.EquippedWeapon", stored);
        Assert.Equal("weapon_bow1", Load(doc).inventory.GetEquippedWeapon()?.ID);
    }

    [Fact]
    public void Stored_upgrade_levels_stay_within_the_lines()
    {
        using var world = new DataWorld();
        var doc = new CloudSaveFile();
        doc.Write(Tag + ".GameDataInventory.BarricadeLevel", 0);
        doc.Write(Tag + ".GameDataInventory.TrapsLevel", 900);
        doc.Write(Tag + ".GameDataInventory.MinesLevel", -4);
        // This key both grants the bow and sets its level, so 77 gives an owned bow capped at its
        // maximum.
        doc.Write(Tag + ".GameDataInventory.Weapon.weapon_bow2", 77);
        var inv = Load(doc).inventory;
        // Barricades have a floor of 1 because they are there from the start, while a negative
        // mines level means not owned.
        Assert.Equal(1, inv.barricadeLevel);
        Assert.True(inv.IsTrapsMaxLevel);
        Assert.False(inv.HasMines);
        // Relies on the second definition being weapon_bow2, the bow named in the key above.
        Assert.Equal(inv.weaponDefs[1].MaxLevel, inv.GetWeaponLevel(inv.weaponDefs[1]));
    }

    // ---- spell book ----

    [Fact]
    public void A_new_spell_book_has_no_spells_and_only_the_first_slot()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var spells = Load(new CloudSaveFile()).spells;
        Assert.Equal(3, spells.spellDefs.Count);
        Assert.Equal(0, spells.OwnedSpellsCount);
        Assert.True(spells.HasSpellSlot(0));
        // An open slot without a spell returns a record whose ItemDef is null; an index outside
        // the slots returns null itself.
        Assert.Null(spells.GetEquippedSpell(0)!.ItemDef);
        Assert.False(spells.HasSpellSlot(1) || spells.HasSpellSlot(2) || spells.HasSpellSlot(3));
        Assert.False(spells.HasSpellSlot(4));
        Assert.Null(spells.GetEquippedSpell(-1));
        Assert.True(spells.HasAllSpells(7)); // a tier without spells
    }

    [Fact]
    public void Spells_keep_their_levels_and_slots_and_a_slot_holding_a_spell_counts_as_unlocked()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var p = Load(new CloudSaveFile());
        var fire = Def<ItemSpellDef>(p, "spell_fire");
        var frost = Def<ItemSpellDef>(p, "spell_frost");
        p.spells.AddSpell(fire);
        // A new spell starts at level 1, so two upgrades give the 3 expected after loading.
        p.spells.UpgradeSpell(fire, 2);
        p.spells.AddSpell(frost);
        p.spells.SetSpellMaxLevel(frost);
        // Upgrading past the maximum must change nothing, as the check on frost after loading
        // shows.
        p.spells.UpgradeSpell(frost, 3);
        p.spells.EquipSpell(fire, 2); // slot 2 is still locked

        var doc = new CloudSaveFile();
        p.Save(doc);
        Assert.Equal(2, doc.Read(Tag + ".GameDataSpells.spell_fire.SpellSlot", -9));
        Assert.Equal(-1, doc.Read(Tag + ".GameDataSpells.spell_frost.SpellSlot", -9));
        // The default is true, so reading false proves the key was written: the slot is saved as
        // locked although it holds fire. The load opens it because of the spell, not because of
        // this flag.
        Assert.False(doc.Read(Tag + ".GameDataSpells.SpellSlot2.Owned", true));

        var back = Load(doc).spells;
        Assert.Equal(3, back.GetSpellLevel("spell_fire"));
        Assert.True(back.IsSpellMaxLevel(frost));
        Assert.Equal("spell_fire", back.GetEquippedSpell(2)!.ItemDef?.ID);
        Assert.True(back.HasSpellSlot(2));
        Assert.DoesNotContain(Enumerable.Range(0, 4), i => back.GetEquippedSpell(i)!.ItemDef?.ID == "spell_frost");
        Assert.True(back.HasAllSpells(1));
        // Storm is the only spell not owned, so it is what keeps tier 2 incomplete.
        Assert.False(back.HasAllSpells(2));
    }

    [Fact]
    public void Moving_a_loaded_spell_between_slots_leaves_the_owned_record_alone()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var p = Load(new CloudSaveFile());
        var fire = Def<ItemSpellDef>(p, "spell_fire");
        var storm = Def<ItemSpellDef>(p, "spell_storm");
        p.spells.AddSpell(fire);
        p.spells.UpgradeSpell(fire, 1);
        p.spells.AddSpell(storm);
        p.spells.EquipSpell(fire, 0);

        var back = RoundTrip(p, out _).spells;
        var owned = back.OwnedSpells["spell_fire"];
        // The slot needs its own record. If it shared the owned one, putting storm in the slot
        // would turn the owned fire entry into storm, and emptying the slot would wipe it.
        Assert.NotSame(owned, back.GetEquippedSpell(0));

        // The shop moves another spell into the slot and empties it again.
        back.EquipSpell(storm, 0);
        back.SetSpellSlotEmpty(0);
        Assert.Same(fire, owned.ItemDef);
        Assert.Equal(2, back.GetSpellLevel(fire));
        Assert.True(back.HasSpell("spell_fire"));
        // Emptying a slot removes the spell but keeps the slot unlocked.
        Assert.True(back.HasSpellSlot(0));
    }

    [Fact]
    public void Removed_spells_do_not_come_back_after_a_save()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var p = Load(new CloudSaveFile());
        var fire = Def<ItemSpellDef>(p, "spell_fire");
        p.spells.AddSpell(fire);
        var doc = new CloudSaveFile();
        p.Save(doc);
        p.spells.RemoveSpell(fire);
        // Saving into the same document again must cancel the keys of the removed spell, or the
        // load would return it.
        p.Save(doc);
        Assert.False(Load(doc).spells.HasSpell("spell_fire"));
    }
}
