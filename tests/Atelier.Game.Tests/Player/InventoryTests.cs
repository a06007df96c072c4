/*
 * Checks the part counts a player holds, both in a single UserItemKeyValue table and in
 * UserInventory, which spreads a server packet over one table per kind and builds a packet from
 * them again. The tests feed it packets made by Packet and a lookup, Index, that tells the kind of
 * each name. What matters most is that a round trip loses nothing, even for names that no table
 * can take.
 */
namespace Atelier.Game.Tests;

public class InventoryTests
{
    /// <summary>
    /// Gives null for a name the lookup does not know, which is how FromServerData learns that a
    /// part cannot be filed.
    /// </summary>
    static RingPartCat2? Index(string name) => Info(name)?._cat2;

    static PartCategoryInfo? Info(string name) => name switch
    {
        "sk_sos_str_b_1" => new(RingPartCat1.Shank, RingPartCat2.Shank, name),
        "mt_gold_rose_1" => new(RingPartCat1.Shank, RingPartCat2.ShankMaterial, name),
        "bz_full_cir_1" => new(RingPartCat1.Bezel, RingPartCat2.Bezel, name),
        "ct_obln_pear_1" => new(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, name),
        "fct_ruby_1" => new(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, name),
        "bg_mb_white_1" => new(RingPartCat1.Environment, RingPartCat2.Bg, name),
        "tx_pos_1" => new(RingPartCat1.Engraving, RingPartCat2.TextPosition, name),
        _ => null,
    };

    static PacketUserItemInventory Packet(params (string? name, int amount)[] parts) =>
        new() { parts = parts.Select(p => new PacketUserItem { name = p.name, amount = p.amount }).ToList() };

    /// <summary>
    /// Using the last unit leaves the name in the table with a count of 0. Refused uses, whether
    /// for lack of units, an unknown name or a negative amount, change neither counts nor keys.
    /// </summary>
    [Fact]
    public void Counts_never_go_below_zero_and_a_failed_use_adds_nothing()
    {
        var table = new UserItemKeyValue();
        table.AddItem("fct_ruby_1", 1);
        Assert.True(table.UseItem("fct_ruby_1", 1));
        Assert.Equal(0, table.GetItemCount("fct_ruby_1"));
        Assert.False(table.UseItem("fct_ruby_1", 1));
        Assert.Equal(0, table.GetItemCount("fct_ruby_1"));

        Assert.False(table.UseItem("cc_opal_1", 1));
        Assert.Equal(["fct_ruby_1"], table._itemKey);
        Assert.Equal(0, table.GetItemCount("FCT_RUBY_1")); // names are exact-case

        table.AddItem("fct_ruby_1", 2);
        Assert.False(table.UseItem("fct_ruby_1", -5)); // a negative use would add units
        Assert.Equal(2, table.GetItemCount("fct_ruby_1"));
    }

    /// <summary>
    /// Both an empty string and null count as an empty key. The call logs its own line and returns
    /// false or 0 without throwing.
    /// </summary>
    [Theory]
    [InlineData("add", "Can't add a item to inventory reason why item key is null.")]
    [InlineData("use", "Can't use a item to inventory reason why item key is null.")]
    [InlineData("get", "Can't get a item to inventory reason why item key is null.")]
    public void An_empty_key_logs_and_changes_nothing(string operation, string line)
    {
        using var log = new LogCapture();
        var table = new UserItemKeyValue();
        switch (operation)
        {
            case "add": table.AddItem("", 1); break;
            case "use": Assert.False(table.UseItem(null, 1)); break;
            default: Assert.Equal(0, table.GetItemCount("")); break;
        }
        Assert.Empty(table._itemKey);
        Assert.True(log.Has(line));
    }

    /// <summary>
    /// The name comes with 2 and later with 5. The count stays 2, so the entries are neither summed
    /// nor overwritten.
    /// </summary>
    [Fact]
    public void Login_parts_go_to_their_kind_and_the_first_of_a_twice_listed_name_counts()
    {
        var inventory = new UserInventory();
        inventory.FromServerData(Packet(("bz_full_cir_1", 2), ("fct_ruby_1", 1), ("bz_full_cir_1", 5)), Index);
        Assert.Equal(2, inventory._bezel.GetItemCount("bz_full_cir_1"));
        Assert.Equal(1, inventory._stoneMaterial.GetItemCount("fct_ruby_1"));
        Assert.Equal([("bz_full_cir_1", 2), ("fct_ruby_1", 1)], inventory.ToServerData().parts.Select(p => (p.name!, p.amount)));
    }

    /// <summary>
    /// Two cases end up unfiled: a name the lookup does not know, and tx_pos_1, whose kind is known
    /// but has no table. Both are sent back with their amounts after the filed parts, in the order
    /// they arrived, so saving from this client does not erase them.
    /// </summary>
    [Fact]
    public void Parts_this_client_cannot_file_go_back_to_the_server_unchanged()
    {
        var inventory = new UserInventory();
        inventory.FromServerData(Packet(("sk_future_model_9", 3), ("tx_pos_1", 1), ("ct_obln_pear_1", 1)), Index);
        Assert.Equal(0, inventory._shankModel.GetItemCount("sk_future_model_9"));
        var sent = inventory.ToServerData().parts.Select(p => (p.name, p.amount)).ToList();
        Assert.Equal([("ct_obln_pear_1", 1), ("sk_future_model_9", 3), ("tx_pos_1", 1)], sent);
    }

    /// <summary>
    /// The packet arrives in roughly reverse order to show that the output follows the kinds and
    /// not the arrival. An entry with amount 0 is still sent, and the shank count is 1 from the
    /// packet plus 1 added.
    /// </summary>
    [Fact]
    public void The_server_form_lists_tables_in_kind_order_with_every_entry()
    {
        var inventory = new UserInventory();
        inventory.FromServerData(Packet(("bg_mb_white_1", 1), ("fct_ruby_1", 0), ("ct_obln_pear_1", 2), ("bz_full_cir_1", 1),
            ("mt_gold_rose_1", 4), ("sk_sos_str_b_1", 1)), Index);
        inventory._shankModel.AddItem("sk_sos_str_b_1", 1);
        var sent = inventory.ToServerData().parts.Select(p => (p.name, p.amount)).ToList();
        Assert.Equal([("sk_sos_str_b_1", 2), ("mt_gold_rose_1", 4), ("bz_full_cir_1", 1), ("ct_obln_pear_1", 2), ("fct_ruby_1", 0), ("bg_mb_white_1", 1)], sent);

        // Reading the output back must give the same list, so repeated logins and saves do not
        // drift.
        var again = new UserInventory();
        again.FromServerData(inventory.ToServerData(), Index);
        Assert.Equal(sent, again.ToServerData().parts.Select(p => (p.name, p.amount)));
    }

    /// <summary>
    /// Neither a null packet nor a null part list may clear what is already held.
    /// </summary>
    [Fact]
    public void A_missing_login_record_changes_nothing()
    {
        var inventory = new UserInventory();
        inventory._bezel.AddItem("bz_full_cir_1", 1);
        inventory.FromServerData(null, Index);
        inventory.FromServerData(new PacketUserItemInventory { parts = null! }, Index);
        Assert.Single(inventory.ToServerData().parts);
    }
}
